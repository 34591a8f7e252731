/*
 * Exercises three services that hang off an engine: the recorded ad requests, the consent answer
 * and the analytics event log. Each test builds its own TestWorld and reaches a service through
 * its Of(engine) lookup, so no state passes between tests. Only the consent test uses two worlds;
 * they share one MemoryPreferences, which plays the part of the settings file across a restart.
 */
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Services;

public class ServicesTests
{
    [Fact]
    public void Ads_requests_are_recorded_and_corner_slots_follow_show_and_hide()
    {
        var w = new TestWorld();
        var ads = (RecordingAdsService)RecordingAdsService.Of(w.Engine);
        // Of has to return the same instance each time, or requests made through one lookup would
        // be missing from the lists read through another.
        Assert.Same(ads, RecordingAdsService.Of(w.Engine));
        ads.Request(AdRequest.ShowTopLeftBanner);
        ads.Request(AdRequest.ShowBottomLeftRectangle);
        ads.Request(AdRequest.HideTopLeftBanner);
        ads.Request(AdRequest.ShowInterstitial);
        ads.Request(AdRequest.HideTopRightBanner); // hiding what is not shown is harmless
        // Top left was shown and then hidden, which leaves bottom left. The interstitial takes no
        // slot and is counted apart, while Requests keeps all five calls, the hide without effect
        // included.
        Assert.Equal(new[] { AdSlot.BottomLeft }, ads.ShownSlots);
        Assert.Equal(1, ads.Interstitials);
        Assert.Equal(5, ads.Requests.Count);
    }

    [Fact]
    public void Consent_is_asked_once_and_the_answer_is_kept_with_the_settings()
    {
        var file = new MemoryPreferences();
        var progress = new MemoryPreferences();
        var w = new TestWorld();
        w.Engine.Prefs = progress;
        var settings = SettingsService.Of(w.Engine);
        settings.Store = new SettingsStore(file, new Log());
        settings.Load();
        var consent = ConsentService.Of(w.Engine);
        Assert.True(consent.NeedsAsking);
        consent.Answer(granted: false);

        // Saved at once, in the settings and not in the progress.
        Assert.Equal(1, file.GetInt(ConsentService.AnsweredKey));
        Assert.Equal(0, file.GetInt(ConsentService.GrantedKey));
        Assert.False(progress.HasKey(ConsentService.AnsweredKey));
        // The second engine shares nothing with the first but the file, so a refusal found here
        // was read from it. NeedsAsking false beside Granted false shows that "no" counts as an
        // answer.
        var again = new TestWorld();
        SettingsService.Of(again.Engine).Store = new SettingsStore(file, new Log());
        SettingsService.Of(again.Engine).Load();
        Assert.False(ConsentService.Of(again.Engine).NeedsAsking);
        Assert.False(ConsentService.Of(again.Engine).Granted);
    }

    [Fact]
    public void Game_started_is_logged_once_per_run_across_scene_loads()
    {
        var w = new TestWorld();
        ConsentService.Of(w.Engine).Answer(granted: true);
        w.Engine.Scenes.Add("a", e => LocalAnalytics.Of(e).LogEvent("Game_Started"));
        w.Engine.Scenes.Add("b", e => LocalAnalytics.Of(e).LogEvent("Game_Started"));
        w.Engine.Scenes.Load("a"); w.Step();
        w.Engine.Scenes.Load("b"); w.Step();
        w.Engine.Scenes.Load("a"); w.Step();
        Assert.Equal(new[] { "Game_Started" }, LocalAnalytics.Of(w.Engine).Events);
        Assert.Single(w.LogSink.Lines, l => l.Message == "analytics: Game_Started");
    }
}
