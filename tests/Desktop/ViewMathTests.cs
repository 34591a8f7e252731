/*
 * Checks the camera mathematics that turns world points into screen positions. Most tests go
 * through Ndc, which applies the view and then the projection and divides by w; they compare the
 * result with a known side, corner or depth, or send a sky ray back to the pixel it came from. The
 * last two tests compare converted matrices with those raylib computes itself, element by element
 * through AssertClose.
 */
using System.Numerics;
using FieldDay.Desktop.Rendering;
using FieldDay.Platform;
using Raylib_cs;

namespace FieldDay.Tests.Desktop;

public class ViewMathTests
{
    /// <summary>
    /// Shared by every projection here. The field of view is in degrees and spans the height of the
    /// screen, not the width.
    /// </summary>
    private const float Fov = 60f, Aspect = 16f / 9f, Near = 0.1f, Far = 500f;

    /// <summary>
    /// Returns w separately because the division loses its sign. Points behind the camera have a
    /// negative w and can still give believable x and y, so a caller that cares must check it.
    /// </summary>
    private static Vector3 Ndc(Vector3 eye, Quaternion rotation, Vector3 world, out float w)
    {
        // System.Numerics treats points as row vectors, so the view stands on the left and is
        // applied first.
        var clip = ViewMath.ToClip(world, ViewMath.View(eye, rotation) * ViewMath.Perspective(Fov, Aspect, Near, Far));
        w = clip.W;
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    // Euler angles in the engine's convention; the expected screen side is the sign of x and y.
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 2, 0, 10, 1, 0)]       // +X is on the right
    [InlineData(0, 0, 0, 0, 0, 0, -2, 0, 10, -1, 0)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 2, 10, 0, 1)]       // +Y is up
    [InlineData(0, 0, 0, 0, 90, 0, 10, 0, -2, 1, 0)]     // turned to face +X, -Z is on the right
    [InlineData(0, 0, 0, 0, 180, 0, 2, 0, -10, -1, 0)]   // turned round, +X is on the left
    [InlineData(0, 10, 0, 90, 0, 0, 3, 0, 0, 1, 0)]      // looking straight down: +X still right
    [InlineData(0, 10, 0, 90, 0, 0, 0, 0, 3, 0, 1)]      // ... and +Z at the top
    [InlineData(5, 1, -5, 0, 0, 90, 5, 3, 5, 1, 0)]      // rolled 90 degrees: world up lands on the right
    public void World_points_land_on_the_expected_side_of_the_screen(
        float ex, float ey, float ez, float pitch, float yaw, float roll,
        float px, float py, float pz, int sideX, int sideY)
    {
        // In the last row the point lies 2 above and 10 in front of an eye at (5, 1, -5). With the
        // camera rolled by 90 degrees that upward offset turns into +x, so the expected sides are
        // 1 and 0.
        var ndc = Ndc(new Vector3(ex, ey, ez), MathX.Euler(pitch, yaw, roll), new Vector3(px, py, pz), out var w);

        Assert.True(w > 0, "the point should be in front of the camera");
        Assert.Equal(sideX, Side(ndc.X));
        Assert.Equal(sideY, Side(ndc.Y));
        Assert.InRange(ndc.Z, -1f, 1f);

        // Rounding leaves tiny values where the exact result is zero, for instance after a 90
        // degree turn, so anything below 1e-4 counts as centred.
        static int Side(float v) => MathF.Abs(v) < 1e-4f ? 0 : MathF.Sign(v);
    }

    [Fact]
    public void A_camera_turned_with_LookAt_sees_its_target_at_the_centre()
    {
        var w = new Support.TestWorld();
        var cam = w.Engine.CreateObject("cam");
        cam.Transform.Position = new Vector3(4.5f, 4.2f, -10.5f);
        var target = new Vector3(0.5f, 1.2f, 3f);
        cam.Transform.LookAt(target);

        var ndc = Ndc(cam.Transform.Position, cam.Transform.Rotation, target, out var depth);

        // A centred target alone would also pass with a mirrored picture, so the last check moves
        // the point along the camera's right and expects a positive x.
        Assert.True(depth > 0);
        Assert.Equal(0f, ndc.X, 4);
        Assert.Equal(0f, ndc.Y, 4);
        // Something to the camera's right really is drawn on the right.
        Assert.True(Ndc(cam.Transform.Position, cam.Transform.Rotation, target + cam.Transform.Right, out _).X > 0.05f);
    }

    [Fact]
    public void The_projection_uses_a_vertical_field_of_view_and_maps_the_clip_range_to_gl_depth()
    {
        // Dividing by 360 gives half the angle in radians: 60 degrees becomes 30, with a tangent
        // of about 0.577. At distance 20 the visible half height is then about 11.5 and the half
        // width 16/9 of that, so the point built from them must land exactly in the corner (1, 1).
        float d = 20f, tan = MathF.Tan(Fov * MathF.PI / 360f);
        var corner = Ndc(Vector3.Zero, Quaternion.Identity, new Vector3(tan * Aspect * d, tan * d, d), out _);
        Assert.Equal(1f, corner.X, 4);
        Assert.Equal(1f, corner.Y, 4);

        // GL depth runs from -1 at the near plane to 1 at the far plane, unlike System.Numerics'
        // own projection, which starts at 0.
        Assert.Equal(-1f, Ndc(Vector3.Zero, Quaternion.Identity, new Vector3(0, 0, Near), out _).Z, 3);
        Assert.Equal(1f, Ndc(Vector3.Zero, Quaternion.Identity, new Vector3(0, 0, Far), out _).Z, 3);
        Ndc(Vector3.Zero, Quaternion.Identity, new Vector3(0, 0, -5), out var behind);
        Assert.True(behind < 0, "a point behind the camera must be clipped");
    }

    [Theory]
    [InlineData(0, 0, 0, 0.5f, -0.25f)]
    [InlineData(20, 35, 0, -0.9f, 0.8f)]
    [InlineData(-10, 200, 15, 1f, -1f)]
    public void The_sky_ray_through_a_pixel_projects_back_onto_that_pixel(float pitch, float yaw, float roll, float x, float y)
    {
        var eye = new Vector3(3, 2, -7);
        var rotation = MathX.Euler(pitch, yaw, roll);
        // Through takes a screen position from -1 to 1 on both axes and gives a direction only, so
        // the eye is added back below.
        var dir = ViewMath.Rays(rotation, Fov, Aspect).Through(new Vector2(x, y));

        // The distance of 50 does not affect x and y, because the division by w cancels it. Any
        // point on the ray in front of the camera would do.
        var ndc = Ndc(eye, rotation, eye + dir * 50f, out _);

        Assert.Equal(x, ndc.X, 3);
        Assert.Equal(y, ndc.Y, 3);
    }

    // These call raymath inside the native library; no window is needed.
    [Fact]
    public void Converted_matrices_follow_raylibs_own_layout_and_multiplication_order()
    {
        // A pure translation shows where the offsets end up, so a transposed layout fails here.
        Assert.Equal(Raymath.MatrixTranslate(1, 2, 3), ViewMath.ToRaylib(Matrix4x4.CreateTranslation(1, 2, 3)));

        // Rotation, uneven scale and translation do not commute, so a swapped multiplication order
        // gives a visibly different product.
        var a = Matrix4x4.CreateFromYawPitchRoll(0.3f, -0.7f, 1.1f) * Matrix4x4.CreateTranslation(4, -1, 2);
        var b = Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateTranslation(0, 5, -3);
        AssertClose(ViewMath.ToRaylib(a * b), Raymath.MatrixMultiply(ViewMath.ToRaylib(a), ViewMath.ToRaylib(b)));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(25, -40, 0)]
    [InlineData(-15, 130, 0)]
    public void The_raylib_camera_is_the_same_view_seen_in_mirrored_coordinates(float pitch, float yaw, float roll)
    {
        var eye = new Vector3(4, 3, -9);
        var rotation = MathX.Euler(pitch, yaw, roll);
        var camera = ViewMath.ToRaylibCamera(eye, rotation, Fov);

        // The mirror comes first: it flips z before raylib's camera matrix is applied, and the
        // product must then equal the view matrix the other tests rely on.
        var raylibView = Raymath.MatrixMultiply(ViewMath.ToRaylib(ViewMath.MirrorZ), Raylib.GetCameraMatrix(camera));

        AssertClose(ViewMath.ToRaylib(ViewMath.View(eye, rotation)), raylibView);
    }

    /// <summary>
    /// Allows 1e-4 per element, since the two sides reach their values through different float
    /// operations. The message names the element and prints both matrices, which makes a transposed
    /// or mirrored result easy to spot.
    /// </summary>
    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"[{r},{c}] expected {expected[r, c]} got {actual[r, c]}\n{expected}\n{actual}");
    }
}
