namespace FieldDay.Platform;

/// <summary>The screen that edits the settings. The desktop supplies one; it builds itself over
/// whatever scene is current when shown and takes itself down when hidden.</summary>
public interface ISettingsScreen
{
    void Show(SettingsService settings);
    void Hide();
}

/// <summary>
/// The current <see cref="GameSettings"/> of an engine, pushed into the parts they tune: volumes
/// into the mixer, bindings into the input system, the camera feel into <see cref="CameraLook"/>,
/// the ad placeholders into the ads service. The window listens to <see cref="Changed"/> for
/// what only it can apply (size, fullscreen, vsync, frame cap).
/// </summary>
/// <remarks>
/// It also opens and closes the settings screen for the game's buttons. Without a screen (headless
/// runs) opening still records that the screen is up, so the buttons that open it and the
/// bookkeeping around it (pausing, resuming) can be tested. While the screen is up only the
/// menu actions work (<see cref="InputSystem.GameActionsSuspended"/>), and until the end of the
/// frame in which it closed <see cref="HoldsInput"/> tells the game's own menu handlers to leave
/// Esc, Enter and the pad's B to the screen.
/// </remarks>
public sealed class SettingsService : IEngineSystem
{
    private readonly Engine _engine;
    private GameSettings _current = GameSettings.Defaults;
    private string? _appliedBindings;
    private bool? _appliedAdPlaceholders;
    private Action? _onClosed;
    private long _closedFrame = -1;
    private bool _dirty;

    private SettingsService(Engine engine) => _engine = engine;

    public static SettingsService Of(Engine engine)
    {
        var s = engine.GetService<SettingsService>();
        if (s != null) return s;
        s = new SettingsService(engine);
        engine.SetService(s);
        engine.AddSystem(s);
        return s;
    }

    /// <summary>Where the settings are kept; null keeps them for this run only.</summary>
    public SettingsStore? Store { get; set; }

    public GameSettings Current => _current;

    /// <summary>Raised after a change has been applied, with the new settings.</summary>
    public event Action<GameSettings>? Changed;

    public ISettingsScreen? Screen { get; set; }

    public bool IsOpen { get; private set; }

    /// <summary>How many times the screen has been opened, for tests of the buttons that open it.</summary>
    public int TimesOpened { get; private set; }

    /// <summary>True while the screen is up and during the frame it closed in: Esc and Back belong to it then.</summary>
    public bool HoldsInput => IsOpen || _closedFrame == _engine.Time.FrameCount;

    /// <summary>Set by the screen while it waits for a key to bind, so the window's own keys
    /// (fullscreen, screenshot) let that key through to it.</summary>
    public bool CapturingInput { get; set; }

    /// <summary>Changes made since the last save.</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>The font scale subtitles should use (dialogue labels multiply their size by it).</summary>
    public float SubtitleScale => _current.SubtitleScale;

    /// <summary>Reads the store (if any) and applies what it holds.</summary>
    public void Load()
    {
        _current = Store?.Load() ?? GameSettings.Defaults;
        _appliedBindings = null;
        _appliedAdPlaceholders = null;
        _dirty = false;
        Apply();
        RaiseChanged();
    }

    /// <summary>Takes new settings (clamped), applies them and raises <see cref="Changed"/>; nothing
    /// happens when they equal the current ones. They reach the file at the next <see cref="Save"/>.</summary>
    public void Set(GameSettings next)
    {
        next = next.Clamped();
        if (next == _current) return;
        _current = next;
        _dirty = true;
        Apply();
        RaiseChanged();
    }

    public void Update(Func<GameSettings, GameSettings> change) => Set(change(_current));

    /// <summary>Stores the input system's bindings as they are now (after a rebind on the screen).</summary>
    public void CommitBindings()
    {
        var json = InputSystem.Of(_engine).Bindings.ToJson();
        _appliedBindings = json; // already live: no need to read them back
        Set(_current with { BindingsJson = json });
    }

    /// <summary>Pushes the current settings into the engine's parts.</summary>
    public void Apply()
    {
        var s = _current;
        var audio = AudioSystem.Of(_engine);
        audio.MasterVolume = s.MasterVolume;
        audio.SetBusVolume(AudioBus.Music, s.MusicVolume);
        audio.SetBusVolume(AudioBus.Effects, s.EffectsVolume);
        audio.SetBusVolume(AudioBus.Voice, s.VoiceVolume);

        if (s.BindingsJson != _appliedBindings)
        {
            var fresh = Bindings.Defaults();
            if (s.BindingsJson.Length > 0) fresh.LoadJson(s.BindingsJson, _engine.Log);
            InputSystem.Of(_engine).Bindings.CopyFrom(fresh);
            _appliedBindings = s.BindingsJson;
        }

        var look = CameraLook.Of(_engine);
        look.Sensitivity = s.CameraSensitivity;
        look.InvertY = s.InvertCameraY;

        // Only on a change, so a scene that switches the placeholders on for itself keeps them through a volume change.
        if (s.ShowAdPlaceholders != _appliedAdPlaceholders && RecordingAdsService.Of(_engine) is RecordingAdsService ads)
        {
            ads.DrawPlaceholders = s.ShowAdPlaceholders;
            _appliedAdPlaceholders = s.ShowAdPlaceholders;
        }
    }

    /// <summary>Commits the current settings to the store now.</summary>
    public void Save()
    {
        if (Store == null)
        {
            _dirty = false;
            return;
        }
        try
        {
            Store.Save(_current);
            _dirty = false;
        }
        catch (Exception e)
        {
            // The store logs its own file problems; this is only for an unexpected fault.
            _engine.Log.Error($"settings could not be saved: {e.GetType().Name}: {e.Message}", e);
        }
    }

    /// <summary>Brings up the settings screen. <paramref name="onClosed"/> runs when it closes
    /// (not when a scene change takes it down: the scene that asked is gone then).
    /// Asking while it is up does nothing.</summary>
    public void Open(Action? onClosed = null)
    {
        if (IsOpen) return;
        IsOpen = true;
        TimesOpened++;
        _onClosed = onClosed;
        InputSystem.Of(_engine).GameActionsSuspended = true;
        try { Screen?.Show(this); }
        catch (Exception e) { _engine.Log.Error($"the settings screen failed to open: {e.GetType().Name}: {e.Message}", e); }
    }

    /// <summary>Takes the screen down, saves, and runs the opener's callback.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        TakeDown();
        var done = _onClosed;
        _onClosed = null;
        if (done == null) return;
        try { done(); }
        catch (Exception e) { _engine.Log.Error($"closing the settings failed: {e.GetType().Name}: {e.Message}", e); }
    }

    void IEngineSystem.OnSceneUnloaded()
    {
        if (!IsOpen) return;
        _onClosed = null;
        TakeDown();
    }

    private void TakeDown()
    {
        IsOpen = false;
        CapturingInput = false;
        _closedFrame = _engine.Time.FrameCount;
        InputSystem.Of(_engine).GameActionsSuspended = false;
        try { Screen?.Hide(); }
        catch (Exception e) { _engine.Log.Error($"the settings screen failed to close: {e.GetType().Name}: {e.Message}", e); }
        if (_dirty) Save();
    }

    private void RaiseChanged()
    {
        var handler = Changed;
        if (handler == null) return;
        foreach (var d in handler.GetInvocationList())
        {
            try { ((Action<GameSettings>)d)(_current); }
            catch (Exception e) { _engine.Log.Error($"applying the settings failed: {e.GetType().Name}: {e.Message}", e); }
        }
    }
}
