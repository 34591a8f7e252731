using System.Numerics;
using FieldDay.Desktop.Rendering;

namespace FieldDay.Tests.Desktop;

/// <summary>The sky is drawn only above the line under which the land covers the screen: a pixel
/// left out must be one the land covers, and none of the sky above the horizon is left out.</summary>
public class SkyClipTests
{
    private static readonly Vector3 LandMin = new(-1000, 0, -1000), LandMax = new(1000, 40, 1000);

    public static TheoryData<string, float, float, float> Views => new()
    {
        // eye height, pitch (degrees, up positive), view reach in metres
        { "the chase camera over the field", 7.75f, -12f, 580f },
        { "on foot, looking level", 1.7f, 0f, 580f },
        { "a high opening shot looking down", 60f, -35f, 580f },
        { "looking up at the sky", 3f, 40f, 580f },
        { "a short view distance", 8f, -8f, 150f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_pixel_below_the_line_looks_at_land_within_reach_and_the_sky_above_the_horizon_is_kept(string view, float height, float pitch, float reach)
    {
        var corners = new Vector2[5];
        foreach (float yaw in new[] { 0f, 70f, 200f })
        {
            var rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, -pitch * MathF.PI / 180f, 0f);
            var rays = ViewMath.Rays(rotation, 60f, 16f / 9f);
            var eye = new Vector3(120, height, -40);
            float margin = SkyClip.Margin(eye, LandMin, LandMax, reach, rays) ?? throw new Xunit.Sdk.XunitException($"{view}: no margin");
            int n = SkyClip.Polygon(rays, margin, corners);
            Assert.InRange(n, 0, 5);
            var polygon = corners[..n].ToArray();
            for (float y = -1f; y <= 1f; y += 0.004f)
                for (float x = -1f; x <= 1f; x += 0.05f)
                {
                    var dir = Vector3.Normalize(rays.Forward + rays.Right * x + rays.Up * y);
                    if (Inside(polygon, new Vector2(x, y))) continue;
                    // Left out: the ray falls to the flat land within the distance it is drawn to.
                    Assert.True(dir.Y < 0f && height / -dir.Y <= reach,
                        $"{view}, yaw {yaw}: ({x:0.00}, {y:0.00}) is left out but looks {(dir.Y >= 0 ? "up" : $"{height / -dir.Y:0} m away")}");
                }
        }
    }

    [Fact]
    public void Looking_down_draws_no_sky_and_looking_up_all_of_the_screen()
    {
        Span<Vector2> corners = stackalloc Vector2[5];
        var down = ViewMath.Rays(Quaternion.CreateFromYawPitchRoll(0, MathF.PI * 0.45f, 0), 60f, 16f / 9f);
        var up = ViewMath.Rays(Quaternion.CreateFromYawPitchRoll(0, -MathF.PI * 0.3f, 0), 60f, 16f / 9f);
        Assert.True(down.Forward.Y < -0.9f && up.Forward.Y > 0.5f, "the test's views look down and up");
        Assert.Equal(0, SkyClip.Polygon(down, 0.03f, corners));
        Assert.Equal(4, SkyClip.Polygon(up, 0.03f, corners));
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, float> Untold => new()
    {
        { "no land in the scene", new(0, 5, 0), new(float.PositiveInfinity), new(float.NegativeInfinity), 580f },
        { "the eye past the land's edge", new(1200, 5, 0), LandMin, LandMax, 580f },
        { "the eye under the land's lowest point", new(0, -3, 0), LandMin, LandMax, 580f },
        { "the eye on the land's edge", new(1000, 5, 0), LandMin, LandMax, 580f },
    };

    [Theory]
    [MemberData(nameof(Untold))]
    public void Where_the_land_cannot_be_relied_on_the_whole_sky_is_drawn(string what, Vector3 eye, Vector3 min, Vector3 max, float reach)
    {
        var rays = ViewMath.Rays(Quaternion.Identity, 60f, 16f / 9f);
        Assert.True(SkyClip.Margin(eye, min, max, reach, rays) == null, what);
    }

    private static bool Inside(Vector2[] polygon, Vector2 p)
    {
        if (polygon.Length < 3) return false;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            // Counter-clockwise: inside is to the left of every edge (on the edge counts as inside).
            if ((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) < -1e-5f) return false;
        }
        return true;
    }
}
