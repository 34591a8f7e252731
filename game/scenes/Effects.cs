using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Game.Scenes;

/// <summary>The particle effects the gameplay scene uses, each a small preset on its own object.</summary>
internal static class Effects
{
    /// <summary>The most exhaust smoke ever covers what is behind it.</summary>
    public const float SmokeOpacity = 0.28f;

    /// <summary>
    /// Hands back the component for tuning and the object through the out parameter, because the
    /// presets need both.
    /// </summary>
    private static ParticleSystem Make(Engine e, string name, Transform? parent, out GameObject go)
    {
        go = e.CreateObject(name, parent);
        return go.AddComponent<ParticleSystem>();
    }

    /// <summary>Exhaust smoke: grey-white puffs rising and growing, always thin enough to see the
    /// vehicle through from the chase camera (the throttle turns it an opaque grey).</summary>
    public static GameObject Smoke(Engine e, string name, Transform exhaust)
    {
        var ps = Make(e, name, exhaust, out var go);
        ps.EmissionRate = 10f;
        ps.Lifetime = 1.5f;
        ps.StartSpeed = 1.8f;
        ps.ConeAngle = 10f;
        ps.Gravity = new Vector3(0.3f, 0.8f, 0);
        ps.StartSize = 0.2f;
        ps.EndSize = 0.8f;
        ps.Opacity = SmokeOpacity;
        ps.StartColor = new Rgba(255, 255, 255, 150);
        ps.MaxParticles = 64;
        return go;
    }

    /// <summary>Chaff or seed thrown behind a working implement.</summary>
    public static GameObject Chaff(Engine e, string name, Transform at, Rgba colour)
    {
        var ps = Make(e, name, at, out var go);
        // Headings treat +Z as forward, so negative Z puts the source behind the implement.
        go.Transform.LocalPosition = new Vector3(0, 0.6f, -1.5f);
        ps.EmissionRate = 40f;
        ps.Lifetime = 0.9f;
        ps.StartSpeed = 2.5f;
        // Up and backwards, about 31 degrees off vertical, scaled to unit length.
        ps.Direction = Vector3.Normalize(new Vector3(0, 1, -0.6f));
        ps.ConeAngle = 35f;
        ps.Gravity = new Vector3(0, -6f, 0);
        ps.StartSize = 0.12f;
        ps.EndSize = 0.08f;
        ps.StartColor = colour;
        ps.MaxParticles = 128;
        return go;
    }

    /// <summary>A short burst of sparks: checkpoints and knocks.</summary>
    public static GameObject Sparkle(Engine e, string name, Rgba colour, Transform? parent = null)
    {
        var ps = Make(e, name, parent, out var go);
        // No steady stream: the 36 sparks come from Burst, which has to stay within MaxParticles.
        ps.EmissionRate = 0f;
        ps.Burst = 36;
        ps.Duration = 0.1f;
        ps.Lifetime = 1.1f;
        ps.StartSpeed = 4f;
        ps.ConeAngle = 70f;
        ps.Gravity = new Vector3(0, -5f, 0);
        ps.StartSize = 0.25f;
        ps.EndSize = 0.05f;
        ps.StartColor = colour;
        ps.Additive = true;
        ps.MaxParticles = 64;
        return go;
    }

    /// <summary>Celebration at the finish: a fountain of coloured confetti.</summary>
    public static GameObject Confetti(Engine e, string name, Transform parent)
    {
        var ps = Make(e, name, parent, out var go);
        go.Transform.LocalPosition = new Vector3(0, 3f, 0);
        ps.EmissionRate = 80f;
        ps.Lifetime = 2.2f;
        ps.StartSpeed = 7f;
        ps.ConeAngle = 30f;
        ps.Gravity = new Vector3(0, -7f, 0);
        ps.Drag = 0.6f;
        ps.StartSize = 0.22f;
        ps.EndSize = 0.18f;
        ps.StartColor = new Rgba(255, 90, 120);
        // 80 a second for 2.2 seconds is about 176 pieces in the air, so the cap leaves room.
        ps.MaxParticles = 400;
        return go;
    }
}
