using System.Numerics;

namespace FieldDay.Desktop.Rendering;

/// <summary>Where the sky needs drawing. The sky goes in after the opaque meshes, into the pixels
/// they left open; a triangle over the whole screen still cost a depth test for every sample of
/// every pixel (about 1 ms of a frame on llvmpipe at 4× multisampling). Below the horizon the land
/// covers every pixel down from a little under it, so the sky is drawn only above that line.</summary>
internal static class SkyClip
{
    /// <summary>How far below the horizon the sky must still be drawn, as a value of the view ray's
    /// height (the ray through device point (x, y) being <c>Forward + Right·x + Up·y</c>): every ray
    /// lower than that meets the land. Null when that cannot be told: no land, or the eye outside it
    /// or below its lowest point.</summary>
    /// <param name="landMin">The lowest corner of the land's bounds (every piece, drawn or not).</param>
    /// <param name="landMax">The highest corner of them.</param>
    /// <param name="reach">How far from the eye the land is drawn at least, in every direction in
    /// view (the view distance, the far plane's nearest point at the view's corners).</param>
    public static float? Margin(Vector3 eye, Vector3 landMin, Vector3 landMax, float reach, ScreenRays rays)
    {
        float toEdge = MathF.Min(MathF.Min(eye.X - landMin.X, landMax.X - eye.X), MathF.Min(eye.Z - landMin.Z, landMax.Z - eye.Z));
        float far = MathF.Min(reach, toEdge);
        float drop = eye.Y - landMin.Y;
        if (!(far > 1f) || !(drop > 0f)) return null;
        // A ray falling more steeply than the line from the eye down to the land's lowest point at
        // the land's reach is below that point by then: it has met the land on the way (the land
        // has no holes, and it is drawn out to its reach).
        float sine = drop / MathF.Sqrt(drop * drop + far * far);
        // In the ray's unnormalised height: the longest ray on screen is the one to a corner.
        return sine * rays.Longest * 1.05f + 0.002f;
    }

    /// <summary>The screen (device coordinates, −1..1) above the line where the view ray's height
    /// is −<paramref name="margin"/>, as a convex polygon in counter-clockwise order: 0 corners
    /// when all of the screen is below it, at most 5.</summary>
    public static int Polygon(ScreenRays rays, float margin, Span<Vector2> corners)
    {
        float a = rays.Forward.Y + margin, b = rays.Right.Y, c = rays.Up.Y;
        ReadOnlySpan<Vector2> screen = [new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f)];
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            var p = screen[i];
            var q = screen[(i + 1) % 4];
            float fp = a + b * p.X + c * p.Y, fq = a + b * q.X + c * q.Y;
            if (fp >= 0f) corners[n++] = p;
            if (fp >= 0f != fq >= 0f) corners[n++] = p + (q - p) * (fp / (fp - fq));
        }
        return n;
    }
}
