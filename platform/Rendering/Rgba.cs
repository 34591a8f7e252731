/*
 * Colours are immutable values: each helper returns a new one, and arithmetic done in float passes
 * through Clamp on its way back to bytes.
 */
namespace FieldDay.Platform;

/// <summary>An 8-bit-per-channel colour, the engine's own so platform code needs no graphics library.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>
    /// Reads 0xRRGGBB, so 0x336699 gives 51, 102, 153 with alpha 255.
    /// </summary>
    public static Rgba FromHex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public Rgba WithAlpha(byte a) => this with { A = a };

    public Rgba Scale(float f) => new(Clamp(R * f), Clamp(G * f), Clamp(B * f), A);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(Clamp(a.R + (b.R - a.R) * t), Clamp(a.G + (b.G - a.G) * t), Clamp(a.B + (b.B - a.B) * t), Clamp(a.A + (b.A - a.A) * t));
    }

    /// <summary>
    /// Limiting before the cast prevents wraparound: 200 scaled by 1.5 is 300, stored as 255, not
    /// 44.
    /// </summary>
    private static byte Clamp(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);

    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
}
