/*
 * Tests small scene components, each in a bare TestWorld holding only the objects it needs: two
 * rotators, the objects that show and hide ads, and the splash loader. Time is driven by counted
 * frames, so results follow from frame length and time scale. CameraRotator keeps a static
 * instance, so the class runs in the collection for tests that share statics.
 */
using System.Numerics;
using FieldDay.Game.Frontend;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Frontend;

[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class SceneComponentTests
{
    [Theory]
    [InlineData(60f, 1f, 120f)]  // 2 degrees a frame at 60 frames a second
    [InlineData(30f, 1f, 60f)]
    [InlineData(60f, 0.001f, 120f)] // the pause does not slow it
    public void Rotation_turns_by_fixed_degrees_per_frame(float fps, float scale, float expected)
    {
        var w = new TestWorld(1f / fps);
        GameObject go = null!;
        w.LoadScene("s", e => { go = e.CreateObject("blades"); go.AddComponent<Rotation>().Y = 2f; });
        var start = go.Transform.Rotation;
        w.Engine.Time.Scale = scale;
        // Runs as many frames as make one second: 60 frames of 2 degrees give 120, 30 give 60.
        // Both stay under the half turn beyond which an angle between two rotations is ambiguous.
        w.Step((int)fps);
        Assert.Equal(expected, MathX.Angle(start, go.Transform.Rotation), 1);
    }

    [Fact]
    public void CameraRotator_ramps_to_thirty_in_thirty_frames_and_nearly_stops_under_pause()
    {
        var w = new TestWorld(1f / 60f);
        CameraRotator._ins = null; // a rotator of an earlier test's scene is still live in its own engine
        CameraRotator spin = null!;
        w.LoadScene("s", e => { spin = e.CreateObject("wheel").AddComponent<CameraRotator>(); spin.Go = true; });
        Assert.Same(spin, CameraRotator._ins);
        w.Step(29);
        Assert.Equal(30f, spin.X);
        Assert.False(spin.Go);
        // Ten further frames show that the speed holds at 30 once Go has switched itself off.
        w.Step(10);
        Assert.Equal(30f, spin.X);

        var before = spin.Transform.Rotation;
        w.Engine.Time.Scale = 0.001f;
        // One second of frames but only 0.001 s of scaled time; a turn under 0.1 degrees shows
        // that this rotator follows the scale, unlike Rotation.
        w.Step(60);
        Assert.True(MathX.Angle(before, spin.Transform.Rotation) < 0.1f);

        spin.Back = true;
        w.Engine.Time.Scale = 1f;
        // From 30 to -30 is 60 steps at the one per frame of the first ramp, so 70 frames leave
        // some spare to show that it stops there.
        w.Step(70);
        Assert.Equal(-30f, spin.X);
        Assert.False(spin.Back);
    }

    [Fact]
    public void Panel_ads_hide_only_their_own_corners_and_loading_ads_hide_all_three()
    {
        var w = new TestWorld();
        GameObject panel = null!, loading = null!;
        w.LoadScene("s", e =>
        {
            panel = e.CreateObject("panel");
            // Switched off before the component is added, so the component first becomes active at
            // the SetActive(true) below, when the ads service can be watched.
            panel.SetActive(false);
            panel.AddComponent<Panel_Ads>();
            loading = e.CreateObject("loading");
            loading.SetActive(false);
            loading.AddComponent<LoadingAds>();
        });
        var ads = (RecordingAdsService)RecordingAdsService.Of(w.Engine);
        ads.Request(AdRequest.ShowTopRightBanner); // the gameplay scene's banner
        panel.SetActive(true);
        Assert.Equal(1, ads.Interstitials);
        panel.SetActive(false);
        Assert.Equal(new[] { AdSlot.TopRight }, ads.ShownSlots);
        loading.SetActive(true);
        Assert.True(ads.IsShown(AdSlot.BottomLeft));
        // The top-right banner came from a separate request, yet it must go too, whereas closing
        // the panel left it alone.
        loading.SetActive(false);
        Assert.Empty(ads.ShownSlots);
    }

    [Fact]
    public void Splash_loads_build_index_one_on_its_first_frame()
    {
        var w = new TestWorld();
        w.Engine.Scenes.Add("Splash", e => e.CreateObject("splash").AddComponent<Splash>());
        w.Engine.Scenes.Add("Menu", e => e.CreateObject("menu"));
        // Scenes are numbered in the order they were added, so 0 is Splash and 1 is Menu.
        w.Engine.Scenes.Load(0);
        w.Step(2);
        Assert.Equal("Menu", w.Engine.Scenes.ActiveName);
    }
}
