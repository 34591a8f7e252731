using FieldDay.Platform;

namespace FieldDay.Tests.Support;

/// <summary>A headless engine with an in-memory log and a fixed-dt runner: build a scene in code,
/// step frames, assert on what happened.</summary>
public sealed class TestWorld
{
    public TestWorld(float dt = 1f / 60f)
    {
        Engine = new Engine(new Log(LogSink));
        Runner = new HeadlessRunner(Engine, dt);
    }

    public MemoryLogSink LogSink { get; } = new();
    public Engine Engine { get; }
    public HeadlessRunner Runner { get; }

    /// <summary>Adds a scene to the build list and loads it (one frame runs).</summary>
    public void LoadScene(string name, Action<Engine> build)
    {
        if (!Engine.Scenes.Contains(name)) Engine.Scenes.Add(name, build);
        Engine.Scenes.Load(name);
        Runner.Step();
    }

    public void Step(int frames = 1) => Runner.Step(frames);
    public bool StepUntil(Func<bool> condition, int maxFrames) => Runner.StepUntil(condition, maxFrames);

    public IEnumerable<string> Errors => LogSink.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);
}

/// <summary>Writes every lifecycle callback into a shared journal, tagged with the frame.</summary>
public class Recorder : Behaviour
{
    public List<string> Journal = new();
    public string Label = "r";

    private void Note(string what) => Journal.Add($"{Label}.{what}@{(GameObjectOrNullSafe ? Engine.Time.FrameCount : -1)}");
    private bool GameObjectOrNullSafe => IsLive;

    public override void Awake() => Note("Awake");
    public override void OnEnable() => Note("OnEnable");
    public override void Start() => Note("Start");
    public override void FixedUpdate() => Note("FixedUpdate");
    public override void Update() => Note("Update");
    public override void LateUpdate() => Note("LateUpdate");
    public override void OnDisable() => Note("OnDisable");
    public override void OnDestroy() => Note("OnDestroy");
}
