/*
 * Checks keyframed transform clips at two levels: a bare ClipTrack sampled at chosen times, and a
 * ClipPlayer driving a child object in a stepped test world. Stem supplies the shared three-key
 * track, and Crop puts it in a clip on a parent whose child bears the track's name. The player
 * tests start the clip, step frames and compare the child's local position with the value worked
 * out from the keys.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Animation;

public class ClipPlayerTests
{
    // A crop that leans over and sinks, keyed at 0, 1 and 3 s.
    private static ClipTrack Stem() => new("Stem",
        new TransformKey(0f, Position: Vector3.Zero, Rotation: Quaternion.Identity),
        new TransformKey(1f, Position: new Vector3(2, 0, 0), Rotation: MathX.Euler(0, 45, 0)),
        new TransformKey(3f, Position: new Vector3(2, -4, 0), Rotation: MathX.Euler(0, 90, 0)));

    /// <summary>
    /// At 2.5 s the track is (2.5 - 1) / (3 - 1) = 0.75 of the way through its second span, so y is
    /// -4 × 0.75 = -3 and yaw is 45 + 0.75 × 45 = 78.75. The rows at -1 and 9 s expect the first
    /// and last key unchanged.
    /// </summary>
    public static TheoryData<float, Vector3, float> Samples => new()
    {
        // time -> position, yaw in degrees
        { -1f, Vector3.Zero, 0f },
        { 0f, Vector3.Zero, 0f },
        { 0.25f, new Vector3(0.5f, 0, 0), 11.25f },
        { 1f, new Vector3(2, 0, 0), 45f },
        { 2f, new Vector3(2, -2, 0), 67.5f },
        { 2.5f, new Vector3(2, -3, 0), 78.75f },
        { 3f, new Vector3(2, -4, 0), 90f },
        { 9f, new Vector3(2, -4, 0), 90f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Keys_interpolate_linearly_in_position_and_spherically_in_rotation_and_hold_outside(float time, Vector3 position, float yaw)
    {
        Stem().Sample(time, out var p, out var r, out var s);
        Assert.True(Vector3.Distance(position, p) < 1e-4f, $"{p} at {time}");
        Assert.True(AnimatorTests.Deg(MathX.Euler(0, yaw, 0), r) < 0.01f, $"yaw at {time}");
        // Stem keys no scale, so the sample must report one; zero would collapse the object.
        Assert.Equal(Vector3.One, s);
    }

    [Fact]
    public void A_track_must_key_each_channel_in_all_its_keys_or_in_none()
    {
        // The second key has a rotation and the first has none, so the track cannot be built, and
        // the message has to name that channel.
        var e = Assert.Throws<ArgumentException>(() => new ClipTrack("Arm",
            new TransformKey(0f, Position: Vector3.Zero),
            new TransformKey(1f, Position: Vector3.One, Rotation: Quaternion.Identity)));
        Assert.Contains("rotation", e.Message);
    }

    private static (TestWorld, ClipPlayer, Transform Stem) Crop(ClipWrap wrap, float dt = 0.1f)
    {
        var w = new TestWorld(dt);
        ClipPlayer player = null!;
        Transform stem = null!;
        w.LoadScene("s", e =>
        {
            var crop = e.CreateObject("crop");
            stem = e.CreateObject("Stem", crop.Transform).Transform;
            player = crop.AddComponent<ClipPlayer>();
            player.AddClip(new TransformClip("Harvest", wrap, Stem()));
        });
        return (w, player, stem);
    }

    [Fact]
    public void Playing_advances_with_scaled_time_and_a_once_clip_stops_on_its_last_key()
    {
        var (w, player, stem) = Crop(ClipWrap.Once);
        w.Engine.Time.Scale = 0.5f;
        Assert.True(player.Play());
        w.Step(20); // 20 frames × 0.1 s × 0.5 = 1 s of clip
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), stem.LocalPosition) < 1e-3f);
        Assert.True(player.IsPlayingClip("Harvest"));

        w.Engine.Time.Scale = 1f;
        // 2.5 s more would put the clip at 3.5 s, past its 3 s end, so the time has to hold at 3
        // and the pose at the last key.
        w.Step(25);
        Assert.False(player.IsPlaying);
        Assert.Equal(new Vector3(2, -4, 0), stem.LocalPosition);
        Assert.Equal(3f, player.ClipTime);
    }

    [Fact]
    public void A_looping_clip_starts_over_and_unknown_clips_are_refused()
    {
        var (w, player, stem) = Crop(ClipWrap.Loop);
        Assert.False(player.Play("Sway"));
        Assert.Contains(w.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Sway"));

        player.Play("Harvest");
        w.Step(35); // 3.5 s: half a second into the second lap
        Assert.True(player.IsPlaying);
        // Half a second into a lap is halfway to the key at x = 2, hence 1.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), stem.LocalPosition) < 1e-3f, $"{stem.LocalPosition}");
    }

    [Fact]
    public void A_copied_crop_plays_on_its_own_stem()
    {
        var (w, player, stem) = Crop(ClipWrap.Once);
        var copy = w.Engine.Instantiate(player.GameObject, new Vector3(10, 0, 0), Quaternion.Identity);
        w.Step();
        copy.GetComponent<ClipPlayer>()!.Play();
        // 1.1 s reaches past the key at 1 s, where x is 2, while the first crop was not started
        // and must keep its stem at zero.
        w.Step(11);
        Assert.True(copy.Transform.Find("Stem")!.LocalPosition.X > 1.9f);
        Assert.Equal(Vector3.Zero, stem.LocalPosition);
        Assert.False(player.IsPlaying);
    }
}
