using System.Numerics;
using FieldDay.Game.Bots;
using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Replay;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Replay;

/// <summary>The ghost: a level's best run, played headless while the level loads, drawn beside the
/// player at the same game time from Start, touching nothing of the live run.</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class GhostTests
{
    /// <summary>Where the records and best runs live, as the desktop hands them to the run keeper,
    /// and the player's settings.</summary>
    private sealed class Kept
    {
        public readonly MemoryPreferences Records = new();
        public readonly MemoryReplayStore Replays = new();
        public bool GhostOn = true;
        public Engine? Engine;

        public void Compose(Engine e)
        {
            Engine = e;
            RunKeeper.Of(e).Records = new RecordBook(Records);
            RunKeeper.Of(e).Replays = Replays;
            SettingsService.Of(e).Update(s => s with { Ghost = GhostOn });
        }

        public GhostCar? Ghost => Engine?.FindObjectOfType<GhostCar>();
    }

    private static BotResult Win(int level, Kept kept, int vehicle = 1, Action? afterFrame = null, Log? log = null)
    {
        var run = BotRunner.Play(level, new MemoryPreferences(), vehicle: vehicle, compose: kept.Compose, afterFrame: afterFrame, log: log);
        Assert.True(run.Won, run.Line);
        return run;
    }

    /// <summary>The track holds, at each frame's time from Start, the very pose the recorded run's
    /// vehicle had then (the one it drove: the harvester level 9 hands over, none during the
    /// contest), and between two frames it lies between them.</summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(9, 2)]
    [InlineData(10, 3)]
    public void The_track_follows_the_recorded_run_at_its_times_from_Start(int level, int vehicle)
    {
        var kept = new Kept { GhostOn = false };
        var seen = new List<GhostPose>();
        double? startedAt = null;
        void Sample()
        {
            var gm = GameManager.ins!;
            if (startedAt == null && gm.Stages.Has(Stage.Started)) startedAt = gm.Engine.Time.Now;
            if (startedAt is not { } s) return;
            int v = GhostTrack.PlayerVehicle(gm);
            var t = v >= 0 ? gm.Vehicles[v].Transform : gm.Transform;
            seen.Add(new GhostPose(gm.Engine.Time.Now - s, v, t.Position, t.Rotation));
        }
        var run = Win(level, kept, vehicle, Sample);

        var track = GhostTrack.Record(run.Tape!);
        Assert.Equal(seen.Count, track.Poses.Count);
        // Level 9 is harvested with the harvester, whichever vehicle was chosen.
        Assert.Contains(seen, p => p.Vehicle == (level == 9 ? 3 : vehicle - 1));
        if (level == 10) Assert.Contains(seen, p => p.Vehicle == -1);
        for (int i = 0; i < seen.Count; i += 7)
        {
            var want = seen[i];
            bool shown = track.At(want.Seconds, out int v, out var at, out var turned);
            Assert.Equal(want.Vehicle >= 0, shown);
            Assert.Equal(want.Vehicle, v);
            if (!shown) continue;
            Assert.Equal(want.Position, at);
            Assert.Equal(want.Rotation, turned);
        }
        // Half a frame on, between the two frames; before Start, nothing.
        int k = seen.FindIndex(p => p.Vehicle >= 0 && p.Seconds > 5);
        var (a, b) = (seen[k], seen[k + 1]);
        Assert.True(track.At((a.Seconds + b.Seconds) / 2, out _, out var mid, out _));
        Assert.Equal((a.Position + b.Position) / 2, mid, new Vector3Tolerance(1e-3f));
        Assert.False(track.At(-0.5, out _, out _, out _));
    }

    /// <summary>Playing a best run while a live level is under way (another level's, whose scene
    /// registers a controller, vehicle and hubs of its own) leaves the live run's statics as they were.</summary>
    [Fact]
    public void Recording_a_track_leaves_a_live_runs_statics_as_they_were()
    {
        var other = Win(7, new Kept { GhostOn = false }).Tape!;
        var live = new PlayScene(2);
        live.World.Step(120);
        var (gm, truck, feet, paths, level) = (GameManager.ins, Truck_Control.ins, OnFootManager._ins, MyPathManager._instance, Menu.levelnum);
        Assert.NotNull(truck);

        Assert.NotEmpty(GhostTrack.Record(other).Poses);
        Assert.Same(gm, GameManager.ins);
        Assert.Same(truck, Truck_Control.ins);
        Assert.Same(feet, OnFootManager._ins);
        Assert.Same(paths, MyPathManager._instance);
        Assert.Equal(level, Menu.levelnum);
    }

    /// <summary>A live run with the ghost out (another vehicle's best run, so the two part and
    /// cross) plays bit for bit as the same run without it: the ghost has no collider, body or
    /// script, and the replay it came from left the live run's statics alone.</summary>
    [Theory]
    [InlineData(2, 1, 3)]
    [InlineData(6, 4, 1)]
    [InlineData(5, 2, 1)]
    public void A_run_beside_the_ghost_plays_bit_identically_to_one_without(int level, int ghostVehicle, int liveVehicle)
    {
        var kept = new Kept();
        Win(level, kept, ghostVehicle);
        Assert.Null(kept.Ghost);

        // Beside the ghost, noting the frames it was out and how far from the player it went.
        int shown = 0;
        float apart = 0;
        void Watch()
        {
            if (kept.Ghost is not { Showing: >= 0 } g) return;
            shown++;
            var gm = GameManager.ins!;
            int mine = GhostTrack.PlayerVehicle(gm);
            if (mine >= 0) apart = MathF.Max(apart, Vector3.Distance(g.Copies[g.Showing]!.Transform.Position, gm.Vehicles[mine].Transform.Position));
        }
        var beside = Win(level, kept, liveVehicle, Watch);
        var ghost = Assert.IsType<GhostCar>(kept.Ghost);
        Assert.True(shown > 100, $"the ghost was out {shown} frames");
        Assert.True(apart > 3f, $"the ghost never left the player's vehicle ({apart} m)");
        var parts = new List<Component>();
        ghost.GameObject.GetComponentsInChildren(parts, includeInactive: true);
        Assert.All(parts, c => Assert.True(c is MeshRenderer or GhostCar, $"{c.GetType().Name} on {c.GameObject.Name}"));

        var alone = new Kept { GhostOn = false };
        var without = Win(level, alone, liveVehicle);
        Assert.Null(alone.Ghost);
        Assert.Equal(without.Frames, beside.Frames);
        Assert.Equal(without.Stars, beside.Stars);
        Assert.Equal(without.Tape!.Info.Pose, beside.Tape!.Info.Pose);
        Assert.Equal(without.Tape.Info.Milliseconds, beside.Tape.Info.Milliseconds);
    }

    /// <summary>With the setting off no ghost is made (nor its replay played); turned off during a
    /// run, the one out goes.</summary>
    [Fact]
    public void The_setting_off_means_no_ghost_and_turning_it_off_hides_it()
    {
        var kept = new Kept();
        Win(3, kept);
        kept.GhostOn = false;
        Win(3, kept);
        Assert.Null(kept.Ghost);
        Assert.Null(kept.Engine!.GetService<GhostCache>());

        kept.GhostOn = true;
        bool wasOut = false, hidden = false;
        void Toggle()
        {
            if (kept.Ghost is not { } g) return;
            if (!wasOut) { wasOut = g.Showing >= 0; if (wasOut) SettingsService.Of(kept.Engine!).Update(s => s with { Ghost = false }); }
            else hidden |= g.Showing < 0 && g.Copies.All(c => c is not { ActiveSelf: true });
        }
        Win(3, kept, afterFrame: Toggle);
        Assert.True(wasOut);
        Assert.True(hidden);
    }

    public static TheoryData<string> Damages() => new() { "flipped byte", "cut short", "other version", "other level" };

    /// <summary>A best run that cannot be played gives one line, no ghost, and the level plays;
    /// the record and the file stay.</summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_best_run_gives_one_line_and_no_ghost(string damage)
    {
        var kept = new Kept();
        var first = Win(4, kept);
        string name = RunKeeper.ReplayName(4);
        var good = kept.Replays.Raw(name)!;
        byte[] bad = damage switch
        {
            "flipped byte" => Flip(good, good.Length / 2),
            "cut short" => good[..(good.Length * 2 / 3)],
            "other version" => (first.Tape!.Info with { GameVersion = "0.0.1-old" } is var info ? new RunTape(info, first.Tape.Recording) : null)!.ToBytes(),
            _ => Win(7, new Kept()).Tape!.ToBytes(),
        };
        kept.Replays.Save(name, bad);

        var sink = new MemoryLogSink();
        var run = Win(4, kept, log: new Log(sink));
        Assert.Null(kept.Ghost);
        var lines = sink.Lines.Where(l => l.Message.Contains("ghost", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, lines[0].Level);
        Assert.Contains(name, lines[0].Message);
        Assert.Equal(first.Tape!.Info.Pose, run.Tape!.Info.Pose);
        Assert.Equal(bad, kept.Replays.Raw(name));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x5A;
        return copy;
    }

    private sealed class Vector3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        public int GetHashCode(Vector3 v) => 0;
    }
}
