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

/// <summary>Asks the player once, on first start, whether the game may use their data; the
/// answer is kept in the settings store so the question never comes back. The desktop build
/// collects nothing whatever the answer; the dialog says so.</summary>
public sealed class ConsentService
{
    public const string AnsweredKey = "consent.answered";
    public const string GrantedKey = "consent.granted";

    private readonly IPreferences _settings;

    public ConsentService(IPreferences settings) => _settings = settings;

    /// <summary>True until the player has answered once.</summary>
    public bool NeedsAsking => _settings.GetInt(AnsweredKey) != 1;

    public bool Granted => _settings.GetInt(GrantedKey) == 1;

    public void Answer(bool granted)
    {
        _settings.SetInt(GrantedKey, granted ? 1 : 0);
        _settings.SetInt(AnsweredKey, 1);
        _settings.Save();
    }
}

/// <summary>Analytics that stay on this machine: events go to the local log, nothing leaves it.
/// "Game_Started" is logged once per run however many scenes ask for it.</summary>
public sealed class LocalAnalytics
{
    private readonly Log _log;
    private readonly HashSet<string> _oncePerRun = new(StringComparer.Ordinal);

    public LocalAnalytics(Log log) => _log = log;

    public List<string> Events { get; } = new();

    public void LogEvent(string name)
    {
        if (name == "Game_Started" && !_oncePerRun.Add(name)) return;
        Events.Add(name);
        _log.Info($"analytics: {name}");
    }

    public static LocalAnalytics Of(Engine engine)
    {
        var a = engine.GetService<LocalAnalytics>();
        if (a != null) return a;
        a = new LocalAnalytics(engine.Log);
        engine.SetService(a);
        return a;
    }
}
