using System.Numerics;
using FieldDay.Platform;

namespace FieldDay.Game.Levels;

/// <summary>The light a level is played in: where the sun stands (degrees above the horizon and
/// compass bearing, 0 = toward +Z, 90 = toward +X), its colour and the sky's, and how much cloud.</summary>
public sealed record TimeOfDay(string Name, float SunElevation, float SunBearing, Rgba Sun, Rgba SkyTop, Rgba SkyHorizon, Rgba Ambient, float Clouds)
{
    /// <summary>The way the light travels (from the sun toward the ground), as the renderer takes it.</summary>
    public Vector3 SunDirection
    {
        get
        {
            float el = SunElevation * MathF.PI / 180f, br = SunBearing * MathF.PI / 180f;
            var toSun = new Vector3(MathF.Sin(br) * MathF.Cos(el), MathF.Sin(el), MathF.Cos(br) * MathF.Cos(el));
            return -Vector3.Normalize(toSun);
        }
    }

    public static readonly TimeOfDay EarlyMorning = new("early morning", 14f, 80f, new(255, 214, 170), new(104, 150, 210), new(236, 214, 196), new(112, 112, 128), 0.35f);
    public static readonly TimeOfDay Morning = new("morning", 28f, 110f, new(255, 236, 206), new(92, 148, 222), new(210, 226, 240), new(108, 114, 128), 0.4f);
    public static readonly TimeOfDay Midday = new("midday", 62f, 170f, new(255, 248, 232), new(80, 140, 224), new(200, 222, 242), new(112, 118, 128), 0.3f);
    public static readonly TimeOfDay Afternoon = new("afternoon", 40f, 220f, new(255, 242, 220), new(88, 144, 220), new(204, 222, 238), new(110, 114, 124), 0.5f);
    public static readonly TimeOfDay LateAfternoon = new("late afternoon", 20f, 250f, new(255, 210, 150), new(96, 138, 204), new(238, 212, 178), new(116, 108, 112), 0.45f);
    public static readonly TimeOfDay Overcast = new("overcast", 45f, 200f, new(214, 216, 220), new(140, 152, 170), new(196, 202, 210), new(132, 136, 144), 0.85f);
}
