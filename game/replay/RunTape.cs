using System.Globalization;
using System.Numerics;
using System.Text;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;

namespace FieldDay.Game.Replay;

/// <summary>What a replay's header says: the versions, the level and the garage's choices, the
/// settings that change play (bindings and camera turn what the keys do), and the outcome the run
/// reached, which playing it again must reach too.</summary>
public sealed record ReplayInfo
{
    public string GameVersion { get; init; } = BuildInfo.Version;
    public int Level { get; init; } = 1;
    public int Vehicle { get; init; } = 1;
    public int Driver { get; init; }
    public float CameraSensitivity { get; init; } = 1f;
    public bool InvertCameraY { get; init; }
    public string BindingsJson { get; init; } = "";

    public bool Won { get; init; }
    public int Stars { get; init; }
    /// <summary>Game seconds from Start to the win, in milliseconds.</summary>
    public int Milliseconds { get; init; }
    public int Damage { get; init; }
    /// <summary>The frame the outcome was shown in: the recording's length.</summary>
    public int Frames { get; init; }
    /// <summary>The frame the countdown started in: watching skips the opening up to it.</summary>
    public int StartFrame { get; init; }
    /// <summary><see cref="Poses.Fingerprint"/> of the last frame.</summary>
    public string Pose { get; init; } = "";

    public RunResult Result => new(Stars, Milliseconds, Damage);

    /// <summary>The settings a replay is played with: the player's own, except what changes play.</summary>
    public GameSettings PlaySettings(GameSettings mine) => mine with
    {
        CameraSensitivity = CameraSensitivity,
        InvertCameraY = InvertCameraY,
        BindingsJson = BindingsJson,
    };

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    public Dictionary<string, string> ToHeader() => new()
    {
        ["game"] = GameVersion,
        ["level"] = I(Level),
        ["vehicle"] = I(Vehicle),
        ["driver"] = I(Driver),
        ["settings.cameraSensitivity"] = CameraSensitivity.ToString("R", CultureInfo.InvariantCulture),
        ["settings.invertCameraY"] = InvertCameraY ? "1" : "0",
        ["settings.bindings"] = BindingsJson,
        ["won"] = Won ? "1" : "0",
        ["stars"] = I(Stars),
        ["milliseconds"] = I(Milliseconds),
        ["damage"] = I(Damage),
        ["frames"] = I(Frames),
        ["startFrame"] = I(StartFrame),
        ["pose"] = Pose,
    };

    /// <exception cref="InvalidDataException">A field is missing or not a number.</exception>
    public static ReplayInfo FromHeader(IReadOnlyDictionary<string, string> h)
    {
        string S(string k) => h.TryGetValue(k, out var v) ? v : throw new InvalidDataException($"no \"{k}\" in the header");
        int N(string k) => int.TryParse(S(k), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new InvalidDataException($"\"{k}\" is not a number");
        return new ReplayInfo
        {
            GameVersion = S("game"),
            Level = N("level"),
            Vehicle = N("vehicle"),
            Driver = N("driver"),
            CameraSensitivity = float.TryParse(S("settings.cameraSensitivity"), NumberStyles.Float, CultureInfo.InvariantCulture, out var c) ? c : throw new InvalidDataException("the camera sensitivity is not a number"),
            InvertCameraY = N("settings.invertCameraY") != 0,
            BindingsJson = S("settings.bindings"),
            Won = N("won") != 0,
            Stars = N("stars"),
            Milliseconds = N("milliseconds"),
            Damage = N("damage"),
            Frames = N("frames"),
            StartFrame = N("startFrame"),
            Pose = S("pose"),
        };
    }
}

/// <summary>A recorded run with its header.</summary>
public sealed record RunTape(ReplayInfo Info, InputRecording Recording)
{
    public byte[] ToBytes() => ReplayFile.Write(Info.ToHeader(), Recording);

    /// <summary>Reads a replay file's bytes, refusing (with one line) a damaged one and one made by
    /// another version of the game, whose physics may differ.</summary>
    /// <exception cref="ReplayRefusedException"/>
    public static RunTape FromBytes(ReadOnlySpan<byte> bytes, string name)
    {
        var (header, recording) = ReplayFile.Read(bytes, name);
        ReplayInfo info;
        try { info = ReplayInfo.FromHeader(header); }
        catch (InvalidDataException e) { throw new ReplayRefusedException($"{name} is damaged ({e.Message}): refused"); }
        if (info.GameVersion != BuildInfo.Version)
            throw new ReplayRefusedException($"{name} was recorded by Field Day {info.GameVersion}; this is {BuildInfo.Version}: refused");
        if (info.Level is < 1 or > Progress.LevelCount || info.Frames != recording.FrameCount)
            throw new ReplayRefusedException($"{name} is damaged (its header does not match its frames): refused");
        return new RunTape(info, recording);
    }
}

/// <summary>Where every vehicle of a scene stands, to the bit.</summary>
public static class Poses
{
    /// <summary>A hash of every vehicle's world position and rotation (in creation order), so two
    /// runs that end apart by one bit of one float read differently.</summary>
    public static string Fingerprint(Engine engine)
    {
        ulong h = 14695981039346656037UL;
        foreach (var (_, p, r) in Vehicles(engine))
        {
            Span<float> v = [p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W];
            foreach (var f in v)
            {
                uint bits = BitConverter.SingleToUInt32Bits(f);
                for (int i = 0; i < 4; i++) h = (h ^ ((bits >> (8 * i)) & 0xFF)) * 1099511628211UL;
            }
        }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    public static IEnumerable<(string Name, Vector3 Position, Quaternion Rotation)> Vehicles(Engine engine)
    {
        foreach (var go in engine.Objects)
            if (go.IsLive && go.GetComponent<VehicleController>() != null)
                yield return (go.Name, go.Transform.Position, go.Transform.Rotation);
    }

    /// <summary>Every vehicle's pose as text with the floats' exact bits, for a test's message.</summary>
    public static string Describe(Engine engine)
    {
        var sb = new StringBuilder();
        foreach (var (name, p, r) in Vehicles(engine))
            sb.Append(CultureInfo.InvariantCulture, $"{name}: {p.X:R},{p.Y:R},{p.Z:R} / {r.X:R},{r.Y:R},{r.Z:R},{r.W:R}\n");
        return sb.ToString();
    }
}
