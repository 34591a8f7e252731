using FieldDay.Platform;

namespace FieldDay.Tests.Settings;

public class AutoQualityTests
{
    /// <summary>Feeds runs of "milliseconds × seconds" (e.g. "30x5" is five seconds of 30 ms frames)
    /// and returns the step after each change, in order.</summary>
    private static (AutoQuality Auto, List<int> Changes) Run(int start, string runs)
    {
        var auto = new AutoQuality(start);
        var changes = new List<int>();
        foreach (var part in runs.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var bits = part.Split('x');
            double ms = double.Parse(bits[0], System.Globalization.CultureInfo.InvariantCulture);
            double seconds = double.Parse(bits[1], System.Globalization.CultureInfo.InvariantCulture);
            for (double t = 0; t < seconds; t += ms / 1000)
                if (auto.Feed(ms / 1000)) changes.Add(auto.Step);
        }
        return (auto, changes);
    }

    [Theory]
    // Frames within the budget at the top: nothing to do.
    [InlineData(3, "10x20", "")]
    // Long frames step down once per two-second window, not every frame, and stop at the bottom.
    [InlineData(3, "30x2.1", "2")]
    [InlineData(3, "30x20", "2 1 0")]
    // Slightly over the budget (17 ms at 60 fps) is within the margin: no change.
    [InlineData(2, "17.5x20", "")]
    // One long frame (a scene load) in a window of short ones changes nothing.
    [InlineData(3, "10x1 400x0.4 10x3", "")]
    // Headroom raises after four seconds of it, one step at a time.
    [InlineData(1, "8x3", "")]
    [InlineData(1, "8x4.5", "2")]
    [InlineData(0, "8x20", "1 2 3")]
    // Frames right at the budget (vsync) show no headroom: a step up is only tried after a long wait.
    [InlineData(1, "16.7x20", "")]
    [InlineData(1, "16.7x31", "2")]
    // Alternating windows of slow and fast never add up to a raise.
    [InlineData(1, "8x2 30x2 8x2 30x2 8x2", "0")]
    public void Frame_times_move_the_step_as_expected(int start, string runs, string expected)
    {
        var (_, changes) = Run(start, runs);
        Assert.Equal(expected, string.Join(" ", changes));
    }

    /// <summary>A machine that runs step 2 at 20 ms and step 1 at 9 ms (or at the vsync interval):
    /// every raise from 1 fails.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_machine_on_the_edge_between_two_steps_settles_instead_of_swapping(bool vsync)
    {
        var auto = new AutoQuality(2);
        double[] msAt = [6, vsync ? 16.7 : 9, 20, 40];
        var raisedAt = new List<double>();
        int changes = 0;
        double time = 0;
        while (time < 600)
        {
            double ms = msAt[auto.Step];
            time += ms / 1000;
            if (!auto.Feed(ms / 1000)) continue;
            changes++;
            if (auto.Step == 2) raisedAt.Add(time);
        }
        // Swapping at every window would be some 300 changes in ten minutes; each failed raise doubles the wait.
        Assert.InRange(changes, 1, 20);
        Assert.True(raisedAt.Count >= 2, "it never tried to raise again");
        Assert.True(raisedAt[^1] - raisedAt[^2] > 100, $"the last two raises came {raisedAt[^1] - raisedAt[^2]:0} s apart");
    }

    [Theory]
    [InlineData(40, 10, 2)]  // one frame in ten at 40 ms: a fine median, but it stutters
    [InlineData(40, 30, 3)]  // one in thirty is under the slowest twentieth: no change
    [InlineData(22, 10, 3)]  // long-ish ones within 1.5× the budget
    public void Frequent_long_frames_step_down_even_when_the_median_is_fine(double longMs, int every, int expected)
    {
        var auto = new AutoQuality(3);
        for (int i = 0; i < 200; i++) auto.Feed(i % every == 0 ? longMs / 1000 : 0.010); // one window
        Assert.Equal(expected, auto.Step);
    }

    [Fact]
    public void Reset_starts_afresh_without_the_back_off_or_a_part_window()
    {
        var (auto, _) = Run(2, "9x4.1 30x2.1 9x1.9");
        Assert.Equal(2.0, auto.Backoff); // the raise to 3 failed
        auto.Reset(1);
        Assert.Equal((1, 1.0), (auto.Step, auto.Backoff));
        // The 1.9 s before the reset do not count toward the next window.
        for (int i = 0; i < 10; i++) Assert.False(auto.Feed(0.030));
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(-1.0)]
    public void Nonsense_frame_times_are_ignored(double seconds)
    {
        var auto = new AutoQuality(3);
        for (int i = 0; i < 10_000; i++) Assert.False(auto.Feed(seconds));
        Assert.Equal(3, auto.Step);
    }

    [Fact]
    public void Feeding_a_frame_allocates_nothing()
    {
        var auto = new AutoQuality(3);
        for (int i = 0; i < 300; i++) auto.Feed(0.03); // through a first decision
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) auto.Feed(i % 2 == 0 ? 0.03 : 0.005);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class QualityPresetTests
{
    [Theory]
    [InlineData(QualityPreset.Low, 3, 100, ShadowQuality.Off, false)]
    [InlineData(QualityPreset.Medium, 0, 100, ShadowQuality.Low, false)]
    [InlineData(QualityPreset.High, 0, 100, ShadowQuality.High, true)]
    [InlineData(QualityPreset.Auto, 0, 50, ShadowQuality.Off, false)]
    [InlineData(QualityPreset.Auto, 99, 100, ShadowQuality.High, true)] // a damaged step is brought into range
    [InlineData(QualityPreset.Custom, 3, 65, ShadowQuality.Off, false)]
    public void The_values_in_force_follow_the_preset(QualityPreset preset, int autoStep, int scale, ShadowQuality shadows, bool multisampled)
    {
        var s = new GameSettings { Quality = preset, RenderScale = 65, Shadows = ShadowQuality.Off, ViewDistance = ViewDistance.Near, CropDensity = 30 };
        var q = s.ResolveQuality(autoStep);
        Assert.Equal((scale, shadows), (q.RenderScalePercent, q.Shadows));
        Assert.Equal(multisampled, q.Multisampled);
    }

    [Fact]
    public void Stepping_down_from_high_lowers_the_scene_s_resolution_only_on_the_last_step()
    {
        var steps = QualityLadder.Steps;
        Assert.All(steps.Skip(1), q => Assert.Equal(RenderQuality.MaxRenderScale, q.RenderScalePercent));
        Assert.True(steps[0].RenderScalePercent < RenderQuality.MaxRenderScale);
        // Multisampled edges are the High look; the steps below it drop them before anything costlier to the eye.
        Assert.Equal([false, false, false, true], steps.Select(q => q.Multisampled));
        Assert.Equal(steps[^1] with { Shadows = ShadowQuality.Low, ViewDistance = ViewDistance.Medium, CropDensityPercent = 75 }, steps[^2]);
    }

    [Fact]
    public void Each_step_of_the_ladder_costs_no_more_than_the_one_above()
    {
        var steps = QualityLadder.Steps;
        Assert.Equal(steps.Count, QualityLadder.Names.Count);
        for (int i = 1; i < steps.Count; i++)
        {
            Assert.True(steps[i].RenderScalePercent >= steps[i - 1].RenderScalePercent);
            Assert.True(steps[i].Shadows >= steps[i - 1].Shadows);
            Assert.True(steps[i].ViewDistance >= steps[i - 1].ViewDistance);
            Assert.True(steps[i].CropDensityPercent >= steps[i - 1].CropDensityPercent);
        }
        Assert.Equal(steps[^1], (GameSettings.Defaults with { Quality = QualityPreset.High }).ResolveQuality(0));
    }
}
