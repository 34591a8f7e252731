using FieldDay.Platform;

namespace FieldDay.Game.Gameplay;

/// <summary>The game's music, files of the music folder (assets/music/, made by tools/make-music.sh).</summary>
public sealed class MusicLibrary(ClipLibrary clips)
{
    public const string MenuTheme = "menu_theme";
    public const string FieldCalm = "field_calm";
    public const string ContestLively = "contest_lively";
    public const string WinSting = "win_sting";
    public const string FailSting = "fail_sting";

    public static bool IsSting(string name) => name is WinSting or FailSting;

    public AudioClip Get(string name) => clips.Get(name);
}

/// <summary>
/// Plays the piece its scene's mood asks for, on the music bus: loops crossfade from one to the
/// next on two sources; a sting plays once over the loop fading out, and nothing follows it. The
/// mood is read each frame (<see cref="Mood"/>), so nothing has to tell the music what happened.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    public AudioSource? A;
    public AudioSource? B;
    public AudioSource? Sting;

    /// <summary>The piece wanted now, by name; null is silence.</summary>
    public Func<string?>? Mood;
    public float Volume = 0.6f;
    public float FadeSeconds = 2.5f;

    private string? _playing;
    private bool _onA;
    private float _level;

    /// <summary>The piece last started (a loop or a sting).</summary>
    public string? Playing => _playing;

    /// <summary>The mood of a level in play: calm for the work, lively for the contest and the
    /// driving route against the clock, a sting for the outcome.</summary>
    public static string GameplayMood(GameManager? gm)
    {
        if (gm is not { IsLive: true }) return MusicLibrary.FieldCalm;
        var stages = gm.Stages;
        if (stages.Has(Stage.Won)) return MusicLibrary.WinSting;
        if (stages.Has(Stage.Failed)) return MusicLibrary.FailSting;
        if (stages.Has(Stage.Contest) || stages.Has(Stage.Checkpoints)) return MusicLibrary.ContestLively;
        return MusicLibrary.FieldCalm;
    }

    public override void Update()
    {
        var want = Mood?.Invoke();
        if (want != _playing) Switch(want);
        float dt = Time.UnscaledDeltaTime;
        float step = dt / MathF.Max(0.05f, FadeSeconds);
        _level = MathF.Min(1f, _level + step);
        var (inc, outg) = _onA ? (A, B) : (B, A);
        bool sting = _playing != null && MusicLibrary.IsSting(_playing);
        // Equal-power crossfade; a sting only fades the loop away under it.
        if (inc != null) inc.Volume = sting ? MathF.Max(0f, inc.Volume - step * Volume) : Volume * MathF.Sin(_level * MathF.PI / 2);
        if (outg != null) outg.Volume = sting ? MathF.Max(0f, outg.Volume - step * Volume) : MathF.Min(outg.Volume, Volume * MathF.Cos(_level * MathF.PI / 2));
    }

    private void Switch(string? want)
    {
        _playing = want;
        if (want == null || Engine.GetService<MusicLibrary>() is not { } library) return;
        var clip = library.Get(want);
        if (MusicLibrary.IsSting(want))
        {
            if (Sting is { IsActiveAndEnabled: true } s) s.PlayOneShot(clip, Volume * 1.3f);
            return;
        }
        _onA = !_onA;
        var next = _onA ? A : B;
        if (next is not { IsActiveAndEnabled: true }) return;
        next.Clip = clip;
        next.Loop = true;
        next.Volume = 0f;
        next.Play();
        _level = 0f;
    }

    /// <summary>A music object of three sources on the music bus, for a scene builder.</summary>
    public static MusicPlayer Build(Engine e, Func<string?> mood)
    {
        var go = e.CreateObject("Music");
        AudioSource Source()
        {
            var s = go.AddComponent<AudioSource>();
            s.Bus = AudioBus.Music;
            return s;
        }
        var m = go.AddComponent<MusicPlayer>();
        m.A = Source();
        m.B = Source();
        m.Sting = Source();
        m.Mood = mood;
        return m;
    }
}
