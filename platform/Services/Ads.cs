namespace FieldDay.Platform;

/// <summary>The requests the game makes of an advertising provider. The provider decides on its
/// own whether anything is shown; the game never depends on the outcome.</summary>
public enum AdRequest
{
    ShowTopLeftBanner,
    ShowTopRightBanner,
    ShowBottomLeftRectangle,
    HideTopLeftBanner,
    HideTopRightBanner,
    HideBottomLeftRectangle,
    ShowInterstitial,
}

public enum AdSlot { TopLeft, TopRight, BottomLeft }

public interface IAdsService
{
    void Request(AdRequest request);
}

/// <summary>The desktop's ads service: shows nothing and sends nothing. It records what the game
/// asked for and which corner slots would be showing, so tests can check the calls and a debug
/// setting can draw labelled placeholders.</summary>
public sealed class RecordingAdsService : IAdsService
{
    private readonly HashSet<AdSlot> _shown = new();
    private readonly Func<double> _clock;

    public RecordingAdsService(Func<double>? clock = null) => _clock = clock ?? (() => 0);

    /// <summary>How many requests <see cref="Requests"/> keeps; the game asks on every menu and
    /// level load, so the oldest quarter goes once the limit is reached.</summary>
    public const int HistoryLimit = 1024;

    /// <summary>The requests in order (the latest <see cref="HistoryLimit"/>).</summary>
    public List<(AdRequest Request, double Time)> Requests { get; } = new();

    /// <summary>When on, the window draws a labelled box where each shown slot would be.</summary>
    public bool DrawPlaceholders { get; set; }

    /// <summary>Count of interstitials asked for; none is ever shown.</summary>
    public int Interstitials { get; private set; }

    public bool IsShown(AdSlot slot) => _shown.Contains(slot);

    public IReadOnlyCollection<AdSlot> ShownSlots => _shown;

    public void Request(AdRequest request)
    {
        if (Requests.Count >= HistoryLimit) Requests.RemoveRange(0, HistoryLimit / 4);
        Requests.Add((request, _clock()));
        switch (request)
        {
            case AdRequest.ShowTopLeftBanner: _shown.Add(AdSlot.TopLeft); break;
            case AdRequest.ShowTopRightBanner: _shown.Add(AdSlot.TopRight); break;
            case AdRequest.ShowBottomLeftRectangle: _shown.Add(AdSlot.BottomLeft); break;
            case AdRequest.HideTopLeftBanner: _shown.Remove(AdSlot.TopLeft); break;
            case AdRequest.HideTopRightBanner: _shown.Remove(AdSlot.TopRight); break;
            case AdRequest.HideBottomLeftRectangle: _shown.Remove(AdSlot.BottomLeft); break;
            case AdRequest.ShowInterstitial: Interstitials++; break;
        }
    }

    /// <summary>The service the game should use on this engine (one is made on first use).</summary>
    public static IAdsService Of(Engine engine)
    {
        var s = engine.GetService<IAdsService>();
        if (s != null) return s;
        var made = new RecordingAdsService(() => engine.Time.UnscaledNow);
        engine.SetService<IAdsService>(made);
        return made;
    }
}

/// <summary>
/// The first-start question about anonymous statistics, asked once. The answer is a setting
/// (<see cref="GameSettings.AnalyticsConsent"/>, kept in settings.json, so a lost or reset
/// progress file does not ask again and a settings reset does); until it is given, and after a
/// no, <see cref="LocalAnalytics"/> writes nothing. The desktop build sends nothing whatever the answer; the dialog says so.
/// </summary>
public sealed class ConsentService
{
    /// <summary>The answer's keys, in settings.json now; earlier builds kept them with the progress.</summary>
    public const string AnsweredKey = "consent.answered";
    public const string GrantedKey = "consent.granted";

    private readonly SettingsService _settings;

    private ConsentService(SettingsService settings) => _settings = settings;

    public static ConsentService Of(Engine engine) => new(SettingsService.Of(engine));

    /// <summary>True until the player has answered once.</summary>
    public bool NeedsAsking => _settings.Current.AnalyticsConsent == null;

    public bool Granted => _settings.Current.AnalyticsConsent == true;

    /// <summary>Takes the answer and saves the settings at once, so it is not asked again after a crash.</summary>
    public void Answer(bool granted)
    {
        _settings.Set(_settings.Current with { AnalyticsConsent = granted });
        _settings.Save();
    }

    /// <summary>
    /// Moves an answer kept in the progress file by an earlier build into the settings: taken only
    /// while the settings file has never held one (its own answer, or a reset, wins), then removed
    /// from the progress either way so it cannot come back. Returns whether an answer was taken.
    /// </summary>
    public static bool MoveFromProgress(IPreferences progress, SettingsService settings)
    {
        if (settings.Store is not { } store) return false;
        if (!progress.HasKey(AnsweredKey) && !progress.HasKey(GrantedKey)) return false;
        bool moved = false;
        if (!store.HoldsConsent && progress.GetInt(AnsweredKey) == 1)
        {
            settings.Set(settings.Current with { AnalyticsConsent = progress.GetInt(GrantedKey) == 1 });
            // The settings first: a crash between the two saves keeps the answer in one file or both.
            settings.Save();
            moved = true;
        }
        progress.DeleteKey(AnsweredKey);
        progress.DeleteKey(GrantedKey);
        progress.Save();
        return moved;
    }
}

/// <summary>Analytics that stay on this machine: events go to the local log, nothing leaves it,
/// and only with the player's consent. An event asked for before the question is answered waits
/// for the answer: a yes writes it, a no drops it. "Game_Started" is logged once per run however
/// many scenes ask for it.</summary>
public sealed class LocalAnalytics
{
    private readonly Log _log;
    private readonly SettingsService _settings;
    private readonly HashSet<string> _oncePerRun = new(StringComparer.Ordinal);
    private readonly List<string> _waiting = new();

    private LocalAnalytics(Log log, SettingsService settings)
    {
        _log = log;
        _settings = settings;
        settings.Changed += OnSettingsChanged;
    }

    /// <summary>The events written to the log, in order.</summary>
    public List<string> Events { get; } = new();

    /// <summary>Events asked for before the consent question was answered.</summary>
    public IReadOnlyList<string> Waiting => _waiting;

    public void LogEvent(string name)
    {
        if (name == "Game_Started" && !_oncePerRun.Add(name)) return;
        switch (_settings.Current.AnalyticsConsent)
        {
            case true: Write(name); break;
            case null: _waiting.Add(name); break;
                // Declined: nothing is written, nor kept for later.
        }
    }

    private void OnSettingsChanged(GameSettings s)
    {
        if (s.AnalyticsConsent == null || _waiting.Count == 0) return;
        if (s.AnalyticsConsent == true)
            foreach (var name in _waiting) Write(name);
        _waiting.Clear();
    }

    private void Write(string name)
    {
        Events.Add(name);
        _log.Info($"analytics: {name}");
    }

    public static LocalAnalytics Of(Engine engine)
    {
        var a = engine.GetService<LocalAnalytics>();
        if (a != null) return a;
        a = new LocalAnalytics(engine.Log, SettingsService.Of(engine));
        engine.SetService(a);
        return a;
    }
}
