using System.Globalization;
using System.Numerics;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Missions;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Tests.Gameplay;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Missions;

/// <summary>The gameplay fixture dressed by the missions' set pieces, with silent voices; every
/// level array is as long as its record says, so a script that reaches past it faults.</summary>
public static class MissionScene
{
    public const float Dt = 0.02f;

    public static GameplayFixture Build(int level, int vehicle = 1, float dt = Dt)
        => new(level, vehicle, dt: dt, dressing: true);

    public static GameObject ArrivalVolume(GameplayFixture f) => f.Engine.Objects.Single(o => o.CompareTag(PlayerEnterHook.VolumeTag));

    /// <summary>Walks the walker into level 4's arrival volume (the next physics step reports it).</summary>
    public static void WalkIntoArrival(GameplayFixture f)
        => f.Gm.Players[0].Transform.Position = ArrivalVolume(f).Transform.Position;
}

/// <summary>Notes every change of what a level's scripts touch, frame by frame, with the game time
/// at which it was first seen: objects switched on and off, the dialogue line, clips played,
/// banners asked for, animation bools, colliders, path movers, rotators and flags.</summary>
public sealed class SceneRecorder
{
    private readonly GameplayFixture _f;
    private readonly List<(string Key, Func<string> Read)> _watches = new();
    private readonly Dictionary<string, string> _last = new();
    private int _played, _banners;

    public List<(string Event, double At)> Events { get; } = new();

    private static readonly string[] Bools = ["Idle", "Call", "Hit", "Walk", "Work", "Cow_Idle", "Cow_Walk", "Open", "Close"];

    public SceneRecorder(GameplayFixture f, int level)
    {
        _f = f;
        var gm = f.Gm;
        int v = f.Engine.Prefs.GetInt(SaveKeys.Vehicle_No);
        var truck = f.Vehicles[v - 1].GetComponent<Truck_Control>()!;
        Active("black", gm.Black_Panel!);
        Active("text", gm.Text_Panel!);
        Active("hopin", gm.Hopin_Canvas!);
        Active("walker", gm.Players[0]);
        Active("vehicle", f.Vehicles[v - 1]);
        if (v != 4) Active("harvester", f.Vehicles[3]);
        Active("vrig", gm.Vrig_Camera!);
        Active("trolley", truck.Trolley!);
        Active("goat", truck.Goat!);
        Active("farmer", truck.Dummy_Farmer!);
        // Only level 8's scene has a towed tractor.
        if (truck.Dummy_Tractor is { } towed) Active("towed", towed);
        Active("copy", gm.lvl8_Tractor[v - 1]);
        AnimatorBools("trolley", truck.Trolley!);
        var volume = f.Engine.Objects.FirstOrDefault(o => o.CompareTag(PlayerEnterHook.VolumeTag));
        if (volume != null) Active("volume", volume);
        var arr = gm.ObjectsOf(level);
        for (int k = 0; k < arr.Length; k++)
        {
            var el = arr[k];
            string key = $"lvl{level}[{k}]";
            Active(key, el);
            AnimatorBools(key, el);
            if (el.GetComponent<Animator>() is { } anim) Watch($"anim:{key}", () => anim.Enabled ? "on" : "off");
            if (el.GetComponent<BoxCollider>() is { } box) Watch($"collider:{key}", () => box.Enabled ? "on" : "off");
            if (el.GetComponent<CameraRotator>() is { } rot) Watch($"rot:{key}", () => rot.Enabled ? "on" : "off");
            if (el.GetComponent<PathMover>() is { } mover) Watch($"mover:{key}", () => mover.State.ToString());
        }
        Watch("farcam", () => gm.Camera_Distance ? "on" : "off");
        Watch("go", () => CameraRotator._ins is { Go: true } ? "on" : "off");
        Watch("line", () => gm.Changed_text!.Text);
        Sample(true);
    }

    private void Active(string key, GameObject go) => _watches.Add(($"active:{key}", () => go.ActiveSelf ? "on" : "off"));

    private void Watch(string key, Func<string> read) => _watches.Add((key, read));

    private void AnimatorBools(string key, GameObject go)
    {
        if (go.GetComponent<Animator>() is not { } anim) return;
        foreach (var b in Bools)
            _watches.Add(($"{key}.{b}", () => anim.HasBool(b) ? anim.GetBool(b).ToString() : "-"));
    }

    public double Now => _f.Engine.Time.Now;

    /// <summary>Steps frames for <paramref name="seconds"/> of game time, noting changes after each.</summary>
    public void Run(double seconds, Func<bool>? stopWhen = null)
    {
        double end = Now + seconds;
        while (Now < end - 1e-9)
        {
            _f.World.Step();
            Sample(false);
            if (stopWhen != null && stopWhen()) return;
        }
    }

    private void Sample(bool baseline)
    {
        double t = Now;
        foreach (var (key, read) in _watches)
        {
            var value = read();
            if (_last.TryGetValue(key, out var was) && was == value) continue;
            _last[key] = value;
            if (baseline || Describe(key, value) is not { } e) continue;
            Events.Add((e, t));
        }
        var played = ((SilentAudioBackend)AudioSystem.Of(_f.Engine).Backend).Played;
        for (; _played < played.Count; _played++)
            // The script's lines; the countryside's birds and bleats are not its steps.
            if (!baseline && played[_played].Bus == AudioBus.Voice) Events.Add(($"clip:{played[_played].Clip}", t));
        int banners = ((RecordingAdsService)RecordingAdsService.Of(_f.Engine)).Requests.Count(r => r.Request == AdRequest.ShowTopRightBanner);
        if (!baseline && banners > _banners) Events.Add(("banner", t));
        _banners = banners;
    }

    /// <summary>"on:black", "off:lvl1[4]", "line:Ok sir", "lvl1[3].Call=True", "start:lvl4[2]"...</summary>
    private static string? Describe(string key, string value)
    {
        if (key.StartsWith("active:")) return $"{value}:{key[7..]}";
        if (key == "line") return $"line:{value}";
        if (key.StartsWith("mover:"))
            return value switch
            {
                nameof(PathMoverState.Moving) => $"start:{key[6..]}",
                nameof(PathMoverState.Paused) => $"pause:{key[6..]}",
                _ => null, // reaching the end of a path is not a script's doing
            };
        if (key == "go") return value == "on" ? "go" : null; // the rotator ends its own ramp
        return $"{key}={value}";
    }

    /// <summary>Checks the noted events from <paramref name="t0"/> on against a table of
    /// "event@seconds": each must happen once, at its time or up to two frames later (the
    /// zero-second waits that start a routine and its dialogue), and nothing else may happen.
    /// <paramref name="frame"/> is the frame's length in game time.</summary>
    public void AssertTimeline(double t0, IEnumerable<string> expected, double until = double.MaxValue, double frame = MissionScene.Dt)
    {
        double tolerance = 2 * frame + 1e-6;
        var seen = Events.Where(e => e.At >= t0 - 1e-9 && e.At < until - 1e-9)
            .Select(e => (e.Event, At: e.At - t0)).ToList();
        var used = new bool[seen.Count];
        var problems = new List<string>();
        foreach (var row in expected)
        {
            int at = row.LastIndexOf('@');
            var name = row[..at];
            double when = double.Parse(row[(at + 1)..], CultureInfo.InvariantCulture);
            int hit = -1;
            for (int i = 0; i < seen.Count && hit < 0; i++)
                if (!used[i] && seen[i].Event == name && seen[i].At >= when - 1e-6 && seen[i].At <= when + tolerance) hit = i;
            if (hit >= 0) { used[hit] = true; continue; }
            var near = seen.Where(s => s.Event == name).Select(s => s.At.ToString("0.00", CultureInfo.InvariantCulture));
            problems.Add($"'{name}' expected at {when} s, seen at [{string.Join(", ", near)}]");
        }
        for (int i = 0; i < seen.Count; i++)
            if (!used[i]) problems.Add($"unexpected '{seen[i].Event}' at {seen[i].At:0.00} s");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
