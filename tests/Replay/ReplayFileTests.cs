/*
 * Checks that a recorded run survives being turned into bytes and back, and that unusable bytes
 * are refused with one exact message. The refusal cases damage the bytes of a bot-played level 1
 * tape, which is played once and kept in a static field. The other two tests go the full way
 * round: one replays a whole bot run made at varying frame times, the other compares hand-built
 * input frames field by field.
 */
using FieldDay.Game.Bots;
using FieldDay.Game.Replay;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Tests.Support;
using Xunit.Abstractions;

namespace FieldDay.Tests.Replay;

/// <summary>Replay files: small, and refused in one line when damaged or made by another version.</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class ReplayFileTests(ITestOutputHelper output)
{
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each case; an instance field
    /// would replay the level every time.
    /// </summary>
    private static RunTape? _level1;

    private static RunTape Level1() => _level1 ??= BotRunner.Play(1, new MemoryPreferences()).Tape!;

    /// <summary>
    /// Each first string selects a case of the switch in the test, so the two must be spelled
    /// alike; the second is the whole expected message.
    /// </summary>
    public static TheoryData<string, string> Damage() => new()
    {
        { "a flipped bit in the frames", "level01.fdreplay is damaged (its checksum does not match): refused" },
        { "cut short", "level01.fdreplay is damaged (its checksum does not match): refused" },
        { "cut to the magic", "level01.fdreplay is damaged (cut short): refused" },
        { "a later format", "level01.fdreplay is a replay of format 2; this build reads format 1: refused" },
        { "another game version", "level01.fdreplay was recorded by Field Day 0.0.1; this is 0.1.0: refused" },
        { "not a replay", "level01.fdreplay is not a replay (or is damaged): refused" },
        { "empty", "level01.fdreplay is not a replay (or is damaged): refused" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_mismatched_replay_is_refused_in_one_line(string damage, string line)
    {
        var tape = Level1();
        byte[] bytes = tape.ToBytes();
        switch (damage)
        {
            case "a flipped bit in the frames": bytes[^20] ^= 0x04; break;
            // Losing 100 bytes still leaves enough to reach the checksum, so this expects the
            // checksum message; the 14-byte case below expects "cut short".
            case "cut short": bytes = bytes[..^100]; break;
            case "cut to the magic": bytes = bytes[..14]; break;
            // The checksum is not recomputed here, so the expected message also requires the
            // format to be checked before the checksum.
            case "a later format": bytes[8] = 2; break;
            // Serialized again from a changed copy, so only the version is wrong; the cached tape
            // keeps its own Info for the other cases.
            case "another game version": bytes = (tape with { Info = tape.Info with { GameVersion = "0.0.1" } }).ToBytes(); break;
            case "not a replay": bytes = "{\"version\": 1}"u8.ToArray(); break;
            case "empty": bytes = []; break;
        }
        var refused = Assert.Throws<ReplayRefusedException>(() => RunTape.FromBytes(bytes, "level01.fdreplay"));
        Assert.Equal(line, refused.Message);
    }

    /// <summary>A run played at a desktop's uneven frame times (whole microseconds, as the window
    /// ticks) still replays to the bit, and its file stays well inside 60 KB for five minutes.</summary>
    [Fact]
    public void A_run_at_uneven_frame_times_replays_the_same_and_its_file_is_small()
    {
        BotRunner.ResetStatics();
        var engine = new Engine(new Log(), new MemoryPreferences());
        GameScenes.Register(engine);
        var runner = new HeadlessRunner(engine);
        var jitter = new Random(23);
        // Sets the step for the following frame, from 14.5 ms up to 18.999 ms since the upper
        // bound is exclusive; a draw of 16667 gives 0.016667 s. The fixed seed keeps the sequence
        // repeatable.
        var run = BotRunner.PlayIn(runner, 2, afterFrame: () => runner.Dt = jitter.Next(14_500, 19_000) / 1_000_000f);
        // The replay below must not start from statics left by this run.
        BotRunner.ResetStatics();
        Assert.True(run.Won, run.Line);
        var tape = run.Tape!;

        var bytes = tape.ToBytes();
        double minutes = tape.Recording.Seconds / 60;
        double perMinute = bytes.Length / minutes;
        output.WriteLine($"{bytes.Length} bytes for {tape.Recording.Seconds:0.0} s ({tape.Info.Frames} frames): {perMinute / 1024:0.0} KB a minute");
        // Keeps the per-minute rate meaningful: a very short run would say little about a
        // five-minute file.
        Assert.InRange(minutes, 1.5, 5.5);
        // The limit is 61,440 bytes scaled to the run's length, so a two-minute run may take
        // 24,576.
        Assert.True(perMinute * 5 <= 60 * 1024, $"{perMinute * 5 / 1024:0.0} KB for five minutes");

        var again = ReplayRunner.Play(RunTape.FromBytes(bytes, "uneven"));
        Assert.True(again.Matches, again.Line);
    }

    /// <summary>Every field of the input frame survives the round trip, including the rare ones
    /// (text, pad axes, window size, focus) that no bot touches.</summary>
    [Fact]
    public void Every_part_of_an_input_frame_plays_back_as_recorded()
    {
        var frames = new List<(InputFrame Frame, float Dt)>();
        var f = new InputFrame();
        // Changes accumulate in the one frame f, so each step states only what differs. The list
        // needs a copy, or all entries would be the same object. Text and wheel are cleared
        // afterwards because they belong to a single frame.
        void Add(float dt, Action<InputFrame> change)
        {
            change(f);
            var copy = new InputFrame();
            copy.CopyFrom(f);
            frames.Add((copy, dt));
            f.Text.Clear();
            f.Wheel = 0;
        }
        // Not a whole number of microseconds, unlike the times below, so rounding to microseconds
        // would fail the bit comparison.
        Add(1f / 60f, x => x.Keys.Add(Key.W));
        Add(0.016667f, x => { x.Keys.Add(Key.Space); x.Keys.Remove(Key.W); x.MousePosition = new(12.5f, 700f); x.SetMouse(MouseButton.Right, true); });
        // These characters take two, one and three bytes in UTF-8.
        Add(0.016667f, x => { x.AddText("ëa€"); x.Wheel = -2; x.MouseInWindow = true; });
        Add(0.033f, x => { x.GamepadConnected = true; x.SetPad(GamepadButton.A, true); x.LeftStick = new(0.25f, -1f); x.RightTrigger = 0.5f; });
        Add(0.033f, x => { x.WindowWidth = 1920; x.WindowHeight = 1080; x.DpiScale = 2f; x.WindowFocused = false; });
        Add(0.02f, x => { x.Keys.Clear(); x.WindowFocused = true; x.GamepadConnected = false; });

        var rec = new InputRecording(new InputFrame(), capacity: 16);
        foreach (var (frame, dt) in frames) rec.Append(frame, dt);
        var back = InputRecording.FromBytes(rec.ToBytes());
        var reader = back.Read();
        // Reused for every frame, so text or wheel left over from the third would show up as a
        // mismatch in the fourth.
        var got = new InputFrame();
        foreach (var (frame, dt) in frames)
        {
            Assert.True(reader.Next(got, out float gotDt));
            Assert.Equal(BitConverter.SingleToInt32Bits(dt), BitConverter.SingleToInt32Bits(gotDt));
            // Goes through the whole key range, so a key wrongly held fails as well as a missing
            // one.
            for (int k = 0; k < KeySet.Capacity; k++) Assert.Equal(frame.Keys.Contains((Key)k), got.Keys.Contains((Key)k));
            Assert.Equal(frame.MousePosition, got.MousePosition);
            Assert.Equal(frame.MouseDown(MouseButton.Right), got.MouseDown(MouseButton.Right));
            Assert.Equal(frame.MouseInWindow, got.MouseInWindow);
            Assert.Equal(frame.Wheel, got.Wheel);
            Assert.Equal(frame.Text.ToString(), got.Text.ToString());
            Assert.Equal(frame.GamepadConnected, got.GamepadConnected);
            Assert.Equal(frame.PadDown(GamepadButton.A), got.PadDown(GamepadButton.A));
            Assert.Equal(frame.LeftStick, got.LeftStick);
            Assert.Equal(frame.RightTrigger, got.RightTrigger);
            Assert.Equal((frame.WindowWidth, frame.WindowHeight, frame.DpiScale, frame.WindowFocused), (got.WindowWidth, got.WindowHeight, got.DpiScale, got.WindowFocused));
        }
        // The recording must end after the last appended frame, with nothing extra to read.
        Assert.False(reader.Next(got, out _));
    }
}
