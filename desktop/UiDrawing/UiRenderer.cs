using System.Numerics;
using System.Runtime.InteropServices;
using FieldDay.Desktop.Rendering;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using Raylib_cs;

namespace FieldDay.Desktop.UiDrawing;

/// <summary>Draws the UI's draw list over the 3D view, in order, in render pixels: the same
/// pixels the UI was laid out and hit-tested in, so text is rasterised at the screen's own
/// resolution on a high-DPI display too.</summary>
internal sealed class UiRenderer
{
    private readonly UiFonts _fonts;
    private readonly SpriteRegistry _sprites;
    private ScreenRect? _clip;
    private int _height;
    private Matrix4x4 _savedProjection, _savedModelView;

    public UiRenderer(UiFonts fonts, SpriteRegistry sprites)
    {
        _fonts = fonts;
        _sprites = sprites;
    }

    public UiFonts Fonts => _fonts;

    /// <summary>Draws images named <see cref="Minimap.Sprite"/> that carry a minimap.</summary>
    public MinimapRenderer Minimap { get; } = new();

    private int _width;

    /// <summary>Items drawn in the last frame.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>Starts the UI pass: one unit per render pixel, y down, whatever scale raylib keeps
    /// for its screen units; no depth test, no face culling (sprites come in both windings).</summary>
    public void Begin(int width, int height)
    {
        LastDrawCount = 0;
        _height = height;
        _width = width;
        Rlgl.DrawRenderBatchActive();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        ApplyUiState();
    }

    private void ApplyUiState()
    {
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(Matrix4x4.CreateOrthographicOffCenter(0, _width, _height, 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    private void DrawMinimap(in UiDrawItem item, FieldDay.Game.Gameplay.Minimap map)
    {
        if (Minimap.Prepare(map))
        {
            // Rendering the level's map texture reset the matrices and the viewport's scissor.
            ApplyUiState();
            var keep = _clip;
            _clip = null;
            Rlgl.DisableScissorTest();
            SetClip(keep);
        }
        var before = _clip;
        SetClip(before is { } c ? c.Intersect(item.Rect) : item.Rect);
        if (_clip is not { IsEmpty: true }) Minimap.Draw(ToRectangle(item.Rect), map, _fonts);
        SetClip(before);
    }

    public void End()
    {
        SetClip(null);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
    }

    /// <summary>Draws the list in order, between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public void Draw(List<UiDrawItem> items)
    {
        var span = CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var item = ref span[i];
            SetClip(item.Clip);
            if (_clip is { IsEmpty: true }) continue;
            switch (item.Kind)
            {
                case UiDrawKind.Rect: DrawRect(item); break;
                case UiDrawKind.Outline: DrawOutline(item); break;
                case UiDrawKind.Text: DrawText(item); break;
            }
            LastDrawCount++;
        }
        SetClip(null);
    }

    private void DrawRect(in UiDrawItem item)
    {
        var r = item.Rect;
        if (r.IsEmpty) return;
        var color = SceneRenderer.ToColor(item.Color);
        bool rotated = MathF.Abs(item.Rotation) > 1e-3f;
        if (rotated)
        {
            var c = r.Center;
            Rlgl.PushMatrix();
            Rlgl.Translatef(c.X, c.Y, 0);
            Rlgl.Rotatef(item.Rotation, 0, 0, 1); // y points down, so positive turns clockwise
            Rlgl.Translatef(-c.X, -c.Y, 0);
        }
        var rec = ToRectangle(r);
        if (item.Sprite == FieldDay.Game.Gameplay.Minimap.Sprite && item.Source is FieldDay.Platform.UI.Image { GameObject: var holder } && holder.GetComponent<FieldDay.Game.Gameplay.Minimap>() is { } map)
            DrawMinimap(item, map);
        else if (item.Sprite is { } name && _sprites.TryResolve(name, out var drawer, out int variant))
            drawer(new SpriteArgs(rec, color, variant, item.CornerRadius));
        else if (color.A > 0)
            FillRounded(rec, item.CornerRadius, color);
        if (rotated) Rlgl.PopMatrix();
    }

    public static void FillRounded(Rectangle rec, float radius, Color color)
    {
        float roundness = UiGeometry.Roundness(rec.Width, rec.Height, radius);
        if (roundness > 0) Raylib.DrawRectangleRounded(rec, roundness, 0, color);
        else Raylib.DrawRectangleRec(rec, color);
    }

    private static void DrawOutline(in UiDrawItem item)
    {
        var r = item.Rect;
        float t = MathF.Min(item.Thickness > 0 ? item.Thickness : 1f, MathF.Min(r.Width, r.Height) * 0.5f);
        if (r.IsEmpty || t <= 0 || item.Color.A == 0) return;
        var color = SceneRenderer.ToColor(item.Color);
        // The border lies inside the rect; raylib strokes rounded outlines outside theirs.
        var inner = UiGeometry.OutlineInner(r, t, item.CornerRadius, out float innerRadius);
        float roundness = UiGeometry.Roundness(inner.Width, inner.Height, innerRadius);
        if (roundness > 0 && !inner.IsEmpty) Raylib.DrawRectangleRoundedLinesEx(ToRectangle(inner), roundness, 0, t, color);
        else Raylib.DrawRectangleLinesEx(ToRectangle(r), t, color);
    }

    private void DrawText(in UiDrawItem item)
    {
        if (string.IsNullOrEmpty(item.Text) || item.FontSize <= 0) return;
        var face = _fonts.Regular;
        face.Draw(item.Text, UiGeometry.TextOrigin(item.Rect, item.FontSize, face.Metrics), item.FontSize, SceneRenderer.ToColor(item.Color));
    }

    private void SetClip(ScreenRect? clip)
    {
        if (clip == _clip) return;
        Rlgl.DrawRenderBatchActive();
        _clip = clip;
        if (clip is not { } c)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        var px = UiGeometry.ScissorBox(c, _height);
        if (px.Width <= 0 || px.Height <= 0)
        {
            _clip = new ScreenRect(0, 0, 0, 0);
            return;
        }
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(px.X, px.Y, px.Width, px.Height);
    }

    private static Rectangle ToRectangle(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);
}

/// <summary>The UI drawing's arithmetic, apart from the drawing so it can be checked headless.</summary>
internal static class UiGeometry
{
    /// <summary>raylib's roundness for a corner radius: the radius as a fraction of half the shorter side.</summary>
    public static float Roundness(float width, float height, float radius)
    {
        float half = MathF.Min(width, height) * 0.5f;
        if (!(radius > 0.5f) || half <= 0) return 0f;
        return MathF.Min(1f, radius / half);
    }

    /// <summary>The rect raylib should stroke outside of to draw a border of <paramref name="thickness"/>
    /// inside <paramref name="outer"/>, and the corner radius that keeps the outer edge at
    /// <paramref name="outerRadius"/>.</summary>
    public static ScreenRect OutlineInner(ScreenRect outer, float thickness, float outerRadius, out float innerRadius)
    {
        innerRadius = MathF.Max(0f, outerRadius - thickness);
        return outer.Inset(thickness, thickness, thickness, thickness);
    }

    /// <summary>Where the glyph box of a line goes: centred in the line's rect, which the UI made
    /// one line-height tall.</summary>
    public static Vector2 TextOrigin(ScreenRect line, float emSize, FontMetrics metrics)
    {
        float glyphBox = emSize * metrics.PixelHeight;
        return new Vector2(line.X, line.Y + (line.Height - glyphBox) * 0.5f);
    }

    /// <summary>A clip rect as GL's scissor box: whole pixels covering it, origin bottom-left.</summary>
    public static (int X, int Y, int Width, int Height) ScissorBox(ScreenRect clip, int framebufferHeight)
    {
        int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
        int x1 = (int)MathF.Ceiling(clip.Right), y1 = (int)MathF.Ceiling(clip.Bottom);
        return (x0, framebufferHeight - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
