using FieldDay.Platform;

namespace FieldDay.Game.Frontend;

/// <summary>Leaves the first scene for the menu on its first frame.</summary>
public sealed class Splash : Behaviour
{
    public override void Start() => Engine.Scenes.Load(1);
}

/// <summary>Asks for a rectangle banner and an interstitial while its loading panel shows.</summary>
public sealed class LoadingAds : Behaviour
{
    public override void OnEnable()
    {
        var ads = RecordingAdsService.Of(Engine);
        ads.Request(AdRequest.ShowBottomLeftRectangle);
        ads.Request(AdRequest.ShowInterstitial);
    }

    public override void OnDisable()
    {
        var ads = RecordingAdsService.Of(Engine);
        ads.Request(AdRequest.HideTopLeftBanner);
        ads.Request(AdRequest.HideTopRightBanner);
        ads.Request(AdRequest.HideBottomLeftRectangle);
    }
}

/// <summary>Asks for the corner banners and an interstitial while its panel shows.</summary>
public sealed class Panel_Ads : Behaviour
{
    public override void OnEnable()
    {
        var ads = RecordingAdsService.Of(Engine);
        ads.Request(AdRequest.ShowTopLeftBanner);
        ads.Request(AdRequest.ShowBottomLeftRectangle);
        ads.Request(AdRequest.ShowInterstitial);
    }

    public override void OnDisable()
    {
        var ads = RecordingAdsService.Of(Engine);
        ads.Request(AdRequest.HideTopLeftBanner);
        ads.Request(AdRequest.HideBottomLeftRectangle);
    }
}

/// <summary>Turns its object by fixed angles every frame, whatever the frame's length or the
/// time scale (cutter blades).</summary>
public sealed class Rotation : Behaviour
{
    public float X, Y, Z;

    public override void Update() => Transform.Rotate(new System.Numerics.Vector3(X, Y, Z));
}

/// <summary>A spinner in degrees per second of game time with a ramp on X: <see cref="Go"/>
/// speeds it up to 30, <see cref="Back"/> down to −30, one degree per second each frame.</summary>
public sealed class CameraRotator : Behaviour
{
    public float X, Y, Z;
    public static CameraRotator? _ins;
    public bool Go;
    public bool Back;

    public override void Start()
    {
        if (_ins == null || !_ins.IsLive) _ins = this;
    }

    public override void Update()
    {
        float t = Time.DeltaTime;
        Transform.Rotate(new System.Numerics.Vector3(X * t, Y * t, Z * t));
        if (Go)
        {
            X += 1f;
            if (X >= 30f) Go = false;
        }
        if (Back)
        {
            X -= 1f;
            if (X <= -30f) Back = false;
        }
    }
}
