using FieldDay.Game.Bots;
using FieldDay.Game.Replay;
using FieldDay.Game.Scenes;
using FieldDay.Platform;

namespace FieldDay.Bench;

/// <summary>What recording costs a frame (bytes allocated while appending every frame of a real
/// run, buffer growth included) and what a replay file weighs per minute of play, at the window's
/// uneven frame times.</summary>
public static class ReplayBench
{
    public const double BytesPerFrameLimit = 16;
    public const double KbPerFiveMinutesLimit = 60;

    public static void Run(Results r)
    {
        BotRunner.ResetStatics();
        var engine = new Engine(new Log(), new MemoryPreferences());
        GameScenes.Register(engine);
        var runner = new HeadlessRunner(engine);
        var jitter = new Random(7);
        var run = BotRunner.PlayIn(runner, 2, afterFrame: () => runner.Dt = jitter.Next(14_500, 19_000) / 1_000_000f);
        BotRunner.ResetStatics();
        if (run.Tape is not { } tape)
        {
            r.Fail("replay", "the bot's run of level 2 was not recorded: " + run.Line);
            return;
        }

        // Append the run's frames again, as the recorder does each frame, and count what that allocates.
        var reader = tape.Recording.Read();
        var frame = new InputFrame();
        var copy = new InputRecording(tape.Recording.Baseline);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = 0;
        while (reader.Next(frame, out float dt))
        {
            copy.Append(frame, dt);
            frames++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var bytes = tape.ToBytes();
        double minutes = tape.Recording.Seconds / 60;
        r.Note("replay", $"level 2 by the bot at uneven frame times (14.5 to 19 ms, whole microseconds): {frames} frames, {tape.Recording.Seconds:0.0} s; {tape.Recording.Length} bytes of frames before compression");
        r.Target("replay", "replay.record_bytes_per_frame", (double)allocated / frames, "B/frame", Bound.AtMost, BytesPerFrameLimit, "buffer doubling included");
        r.Figure("replay", "replay.file_kb_per_minute", bytes.Length / 1024.0 / minutes, "KB/min", $"{bytes.Length} bytes in all");
        r.Target("replay", "replay.file_kb_per_5_minutes", bytes.Length / 1024.0 / minutes * 5, "KB", Bound.AtMost, KbPerFiveMinutesLimit);
    }
}
