/*
 * Tests three MonkeyChecks functions on hand-made input: ControlAvailable and FirstNonFinite on
 * tiny scenes loaded into a TestWorld, and SteadyGrowth on plain lists of heap sizes. These checks
 * return null when there is nothing to report, so the tests turn on null against a name or
 * message.
 */
using System.Numerics;
using FieldDay.Game.Bots;
using FieldDay.Game.Monkey;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Monkey;

/// <summary>The monkey's judgements, each on a small scene: what counts as a control the player
/// still has, a pose gone non-finite, and a heap that keeps growing.</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class MonkeyChecksTests
{
    /// <summary>
    /// Button and Walker are the two usable cases; the other values each spoil one condition, apart
    /// from Nothing, which leaves an empty canvas.
    /// </summary>
    public enum Setup { Button, CoveredButton, DisabledButton, ButtonOnDisplayOnlyLayer, Walker, WalkerWithClockStopped, WalkerNotPlayerControlled, Nothing }

    [Theory]
    [InlineData(Setup.Button, true)]
    [InlineData(Setup.CoveredButton, false)]
    [InlineData(Setup.DisabledButton, false)]
    [InlineData(Setup.ButtonOnDisplayOnlyLayer, false)]
    [InlineData(Setup.Walker, true)]
    [InlineData(Setup.WalkerWithClockStopped, false)]
    [InlineData(Setup.WalkerNotPlayerControlled, false)]
    [InlineData(Setup.Nothing, false)]
    public void A_control_counts_only_when_the_player_can_use_it(Setup setup, bool available)
    {
        BotRunner.ResetStatics();
        var world = new TestWorld();
        InputSystem.Of(world.Engine).UseVirtual();
        world.LoadScene("s", e =>
        {
            var canvas = Ui.CreateCanvas(e, "c");
            switch (setup)
            {
                case Setup.Button or Setup.CoveredButton or Setup.DisabledButton or Setup.ButtonOnDisplayOnlyLayer:
                    var b = Ui.CreateButton(canvas, "b", "b", r => r.Place(UiAnchor.Center, Vector2.Zero, new(200, 80)));
                    if (setup == Setup.DisabledButton) b.Interactable = false;
                    if (setup == Setup.ButtonOnDisplayOnlyLayer) canvas.Interactive = false;
                    // The button itself stays enabled here. Only the black panel, on a canvas
                    // sorted above it, keeps the player from reaching it.
                    if (setup == Setup.CoveredButton) Ui.CreatePanel(Ui.CreateCanvas(e, "cover", sortOrder: 5), "black", Rgba.Black);
                    break;
                case Setup.Walker or Setup.WalkerWithClockStopped or Setup.WalkerNotPlayerControlled:
                    var w = e.CreateObject("walker").AddComponent<Walker>();
                    w.PlayerControlled = setup != Setup.WalkerNotPlayerControlled;
                    if (setup == Setup.WalkerWithClockStopped) e.Time.Scale = 0f;
                    break;
            }
        });
        world.Step(2);

        var what = MonkeyChecks.ControlAvailable(world.Engine, new());
        // Compares both ways, so a control wrongly found fails like one wrongly missed, and the
        // message names what was found.
        Assert.True(available == (what != null), $"{setup}: {what ?? "nothing"}");
    }

    /// <summary>
    /// At 3e38 parent and child offsets each fit in a float, but their sum of 6e38 exceeds its
    /// maximum of about 3.4e38 and becomes infinity. Deactivating the parent takes the child out of
    /// the search too.
    /// </summary>
    [Theory]
    [InlineData(1f, false, null)]
    // Each write is finite, but together they leave the child's world position at infinity.
    [InlineData(3e38f, false, "child")]
    [InlineData(3e38f, true, null)]
    public void A_pose_that_overflows_in_the_world_is_found_on_active_objects(float x, bool inactive, string? found)
    {
        var world = new TestWorld();
        world.LoadScene("s", e =>
        {
            var parent = e.CreateObject("parent");
            parent.Transform.Position = new Vector3(x, 0, 0);
            var child = e.CreateObject("child", parent.Transform);
            child.Transform.LocalPosition = new Vector3(x, 0, 0);
            if (inactive) parent.SetActive(false);
        });

        Assert.Equal(found, MonkeyChecks.FirstNonFinite(world.Engine)?.Name);
        // Nothing was logged, as no single write was non-finite; only the search over world
        // positions reveals the overflow.
        Assert.DoesNotContain(world.LogSink.Lines, l => l.Message.Contains("non-finite"));
    }

    private const long Mb = 1024 * 1024;

    /// <summary>
    /// The fourth row gains 11 MB in all and the second 85, so HeapGrowthLimit has to separate the
    /// two; changing that limit can flip a row.
    /// </summary>
    public static TheoryData<long[], bool> HeapRuns => new()
    {
        // samples in MB, whether that is steady growth
        { [5, 8, 8, 8, 9, 8, 8, 8, 8, 8], false },
        { [5, 10, 20, 30, 40, 50, 60, 70, 80, 90], true },
        // one big scene loaded at the end is not a trend
        { [5, 8, 8, 8, 8, 8, 8, 8, 8, 120], false },
        // rising every time, but by less than the bound
        { [5, 8, 9, 10, 11, 12, 13, 14, 15, 16], false },
        // too few samples to call
        { [5, 100, 200, 300], false },
    };

    [Theory]
    [MemberData(nameof(HeapRuns))]
    public void Only_steady_growth_past_the_bound_counts_as_a_leak(long[] mb, bool leak)
    {
        // Samples are scaled to bytes, 90 becoming 94371840, and judged against the runner's own
        // limit instead of a copy of it.
        var verdict = MonkeyChecks.SteadyGrowth(mb.Select(m => m * Mb).ToList(), MonkeyRunner.HeapGrowthLimit);
        Assert.True(leak == (verdict != null), verdict ?? "no verdict");
    }
}
