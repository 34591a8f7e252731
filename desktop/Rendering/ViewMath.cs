using System.Numerics;
using Raylib_cs;

namespace FieldDay.Desktop.Rendering;

/// <summary>Camera maths between the engine's left-handed world (+X right, +Y up, +Z forward) and
/// OpenGL's right-handed eye space (looking down -Z). Mirroring Z is the whole conversion: the
/// engine's +X stays on the right of the screen and everything else follows.
/// Matrices here are System.Numerics row-vector matrices (v * M); <see cref="ToRaylib"/> turns one
/// into raylib's layout.</summary>
public static class ViewMath
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>World to GL eye space for a camera at <paramref name="position"/> turned by
    /// <paramref name="rotation"/>: into the camera's own (left-handed) frame, then Z mirrored.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var inverseRotation = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));
        return Matrix4x4.CreateTranslation(-position) * inverseRotation * MirrorZ;
    }

    /// <summary>An OpenGL perspective (depth to [-1, 1]) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>Clip coordinates of a world point; divide by W for normalised device coordinates.</summary>
    public static Vector4 ToClip(Vector3 world, in Matrix4x4 viewProjection)
        => Vector4.Transform(new Vector4(world, 1f), viewProjection);

    /// <summary>raylib stores matrices for column vectors (translation in m12..m14, listed first
    /// by row in memory), which is exactly the transpose of a System.Numerics row-vector matrix.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>The same view as a raylib camera (in mirrored coordinates), for raylib's own helpers
    /// such as GetWorldToScreen; feed it mirrored points.</summary>
    public static Camera3D ToRaylibCamera(Vector3 position, Quaternion rotation, float fovYDegrees)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Camera3D(Mirror(position), Mirror(position + forward), Mirror(up), fovYDegrees, CameraProjection.Perspective);
    }

    /// <summary>The camera's axes scaled to the edges of the view, so the direction through a point
    /// of the screen is a sum of three vectors: how the sky shader finds each pixel's direction.</summary>
    public static ScreenRays Rays(Quaternion rotation, float fovYDegrees, float aspect)
    {
        float tanY = MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new ScreenRays(
            Vector3.Transform(Vector3.UnitX, rotation) * (tanY * aspect),
            Vector3.Transform(Vector3.UnitY, rotation) * tanY,
            Vector3.Transform(Vector3.UnitZ, rotation));
    }
}

/// <summary>World-space vectors from the eye to the right edge, the top edge and the centre of the view.</summary>
public readonly record struct ScreenRays(Vector3 Right, Vector3 Up, Vector3 Forward)
{
    /// <summary>The world direction through device coordinates (x right, y up, each -1..1).</summary>
    public Vector3 Through(Vector2 ndc) => Vector3.Normalize(Forward + Right * ndc.X + Up * ndc.Y);

    /// <summary>The length of the ray to a corner of the view, the longest on screen (the forward
    /// ray is unit length, the other two square to it).</summary>
    public float Longest => (Forward + Right + Up).Length();
}
