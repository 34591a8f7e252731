/*
 * Checks how scenes are registered, loaded, reloaded and refused. TwoScenes registers scenes that
 * each build one object with a Hub and a Recorder, all writing to one journal, so the order of
 * callbacks across a change of scene can be read from it. Load only queues the change, and the
 * next Step applies it, which is why the tests step before they look at the result. Hub.ins is
 * static and outlives each world, so a test that relies on it has to clear it first.
 */
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Core;

public class SceneTests
{
    /// <summary>Registers itself in a static only when it does not hold a live instance.</summary>
    private sealed class Hub : Behaviour
    {
        public static Hub? ins;
        public override void Awake()
        {
            // A destroyed behaviour is still a non-null reference, so without the IsLive test the
            // next scene's Hub could never take the place of a dead one.
            if (ins == null || !ins.IsLive) ins = this;
        }
    }

    private static TestWorld TwoScenes(List<string> journal)
    {
        var w = new TestWorld();
        w.Engine.Scenes.Add("Splash", e => Make(e, "splash", journal));
        // Indexes follow the order of registration, so this scene is number 1. The last argument
        // is a second name: loading "MainMenu" makes "Menu" the active name.
        w.Engine.Scenes.Add("Menu", e => Make(e, "menu", journal), "MainMenu");
        w.Engine.Scenes.Add("GamePlay", e => Make(e, "game", journal));
        return w;

        static void Make(Engine e, string label, List<string> journal)
        {
            var go = e.CreateObject(label);
            go.AddComponent<Hub>();
            var r = go.AddComponent<Recorder>();
            // Label and journal are set before the builder returns, in time for Awake to be
            // recorded in the right place.
            r.Label = label;
            r.Journal = journal;
        }
    }

    [Fact]
    public void Load_applies_at_the_start_of_the_next_frame_and_destroys_the_old_scene()
    {
        var journal = new List<string>();
        var w = TwoScenes(journal);
        Hub.ins = null; // statics outlive engines; start this run clean
        w.Engine.Scenes.Load(0);
        w.Step(2);
        var splashHub = Hub.ins;
        Assert.Equal("Splash", w.Engine.Scenes.ActiveName);

        journal.Clear();
        w.Engine.Scenes.Load("MainMenu");
        Assert.Equal("Splash", w.Engine.Scenes.ActiveName); // nothing changes until the next frame
        Assert.DoesNotContain(journal, j => j.StartsWith("splash.OnDestroy"));
        w.Step();
        Assert.Equal("Menu", w.Engine.Scenes.ActiveName);
        Assert.Equal(1, w.Engine.Scenes.ActiveIndex);
        var order = journal.Select(j => j[..j.IndexOf('@')]).ToList();
        // The old scene is torn down completely before the new one awakes, so the new Hub finds a
        // dead instance and registers itself.
        Assert.Equal(new[] { "splash.OnDisable", "splash.OnDestroy", "menu.Awake", "menu.OnEnable", "menu.Start" }, order.Take(5));
        Assert.False(splashHub!.IsLive);
        Assert.NotSame(splashHub, Hub.ins);      // the new scene registered its own
        Assert.True(Hub.ins!.IsLive);
        Assert.All(w.Engine.Objects, o => Assert.Equal("menu", o.Name));
    }

    [Theory]
    [InlineData("NoSuchScene")]
    [InlineData("")]
    [InlineData("#7")]
    [InlineData("#-1")]
    public void Unknown_scene_is_logged_and_the_current_scene_stays(string target)
    {
        var journal = new List<string>();
        var w = TwoScenes(journal);
        w.Engine.Scenes.Load("Menu");
        w.Step();
        // A leading '#' selects the overload that takes an index: "#7" lies past the three
        // registered scenes and "#-1" below the first.
        bool ok = target.StartsWith('#') ? w.Engine.Scenes.Load(int.Parse(target[1..])) : w.Engine.Scenes.Load(target);
        // A load that was queued despite the error would take effect in this frame.
        w.Step();
        Assert.False(ok);
        Assert.Equal("Menu", w.Engine.Scenes.ActiveName);
        Assert.Contains(w.Errors, m => m.Contains("cannot load scene"));
        Assert.Contains(w.Engine.Objects, o => o.Name == "menu" && o.IsLive);
    }

    [Fact]
    public void Reload_builds_a_fresh_copy_of_the_scene()
    {
        var journal = new List<string>();
        var w = TwoScenes(journal);
        w.Engine.Scenes.Load("GamePlay");
        w.Step();
        // Single throws unless exactly one object exists, so after the reload it also proves that
        // the old one has left the list.
        var first = w.Engine.Objects.Single();
        w.Engine.Scenes.Reload();
        w.Step();
        var second = w.Engine.Objects.Single();
        Assert.NotSame(first, second);
        Assert.False(first.IsLive);
        // The first load and the reload count one each.
        Assert.Equal(2, w.Engine.Scenes.LoadCount);
    }

    [Fact]
    public void A_builder_that_throws_keeps_what_it_built_and_logs()
    {
        var w = new TestWorld();
        w.LoadScene("broken", e =>
        {
            e.CreateObject("made");
            throw new InvalidOperationException("missing model");
        });
        // The exception does not reach the caller, and the objects made before it stay in the
        // scene.
        Assert.Contains(w.Engine.Objects, o => o.Name == "made");
        Assert.Contains(w.Errors, m => m.Contains("building scene 'broken' failed") && m.Contains("missing model"));
    }

    [Fact]
    public void Duplicate_scene_names_are_rejected()
    {
        var w = new TestWorld();
        w.Engine.Scenes.Add("Menu", _ => { });
        // "Other" is new and only the second name clashes, so names and aliases share one set.
        Assert.Throws<ArgumentException>(() => w.Engine.Scenes.Add("Other", _ => { }, "Menu"));
    }
}
