using System.Numerics;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Gameplay;

/// <summary>The world's half of the guidance: a 3D arrow lying on the ground in front of the
/// player's view, pointing along the ground at the target (seen from above by either camera, so
/// never edge-on); a tall beacon of light on a spot to drive or walk to; and the yellow ring round
/// the vehicle, only while getting in is what to do. It only shows what the model says.</summary>
public sealed class GuideMarkers : Behaviour
{
    public Guidance? Guide;
    public GameObject? Arrow, Beacon, Ring;

    /// <summary>How far ahead of the player the arrow lies, on foot and driving.</summary>
    public float AheadOnFoot = 4.5f, AheadDriving = 13f;

    public override void LateUpdate()
    {
        var g = Guide;
        if (g == null || !g.IsLive) return;
        var t = g.Current;
        bool driving = g.Feet is { IsDriving: true };

        if (Ring != null)
        {
            bool getIn = t.Kind == GuideKind.Vehicle && t.Object != null;
            if (Ring.ActiveSelf != getIn) Ring.SetActive(getIn);
            if (getIn) Ring.Transform.Position = t.Object!.Transform.Position with { Y = t.Object.Transform.Position.Y + 0.3f };
        }
        if (Beacon != null)
        {
            bool on = t.Beaconed;
            if (Beacon.ActiveSelf != on) Beacon.SetActive(on);
            if (on)
            {
                Beacon.Transform.Position = t.Position;
                // About as wide on screen near as far: a thin column close by, not a wall of light.
                float w = Math.Clamp(g.Distance / 60f, 0.2f, 1.6f);
                Beacon.Transform.LocalScale = new Vector3(w, 1f, w);
            }
        }
        if (Arrow != null)
        {
            // Close in, the beacon or the ring says it all.
            bool on = t.HasPlace && g.Distance > (driving ? 9f : 3.5f);
            if (Arrow.ActiveSelf != on) Arrow.SetActive(on);
            if (!on) return;
            var player = driving && Truck_Control.ins is { IsLive: true } truck ? truck.Transform.Position
                : GameManager.ins is { IsLive: true } gm && gm.Players.Length > 0 ? gm.Players[0].Transform.Position : g.From;
            var cam = RenderWorld.Of(Engine).ActiveCamera?.Transform;
            var look = cam != null ? cam.Forward : Vector3.UnitZ;
            look.Y = 0;
            look = look.LengthSquared() > 1e-4f ? Vector3.Normalize(look) : Vector3.UnitZ;
            var at = player + look * (driving ? AheadDriving : AheadOnFoot);
            at.Y = player.Y + (driving ? 3.0f : 0.8f);
            Arrow.Transform.Position = at;
            Arrow.Transform.LocalScale = new Vector3(driving ? 1f : 0.42f);
            var to = t.Position - at;
            to.Y = 0;
            if (to.LengthSquared() < 1e-4f) return;
            to = Vector3.Normalize(to);
            // The nose stays level, pointing along the ground; the face turns about it toward the
            // camera, so the arrow's shape shows whichever way it points.
            var up = MathX.Up;
            if (cam != null)
            {
                var c = cam.Position - at;
                c -= to * Vector3.Dot(c, to);
                if (c.LengthSquared() > 1e-4f && c.Y > 0) up = Vector3.Normalize(c);
            }
            Arrow.Transform.Rotation = MathX.LookRotation(to, up);
        }
    }
}

/// <summary>The screen's half: when the target is off the screen or behind the camera, an arrow
/// on the screen's edge turned toward it, with its name and distance ("Contest ground · 160 m").</summary>
public sealed class EdgePointer : Behaviour
{
    public Guidance? Guide;
    public Canvas? Canvas;
    public UiRect? Root;
    public Image? Pointer;
    public Label? Caption;

    /// <summary>Insets from the screen's sides, top and bottom, in reference pixels.</summary>
    public float Margin = 60f, Top = 150f, Bottom = 180f;

    private string _name = "";
    private int _metres = -1;
    private readonly DistanceCaptions _captions = new();

    /// <summary>Whether the pointer shows this frame, and the way it points (degrees clockwise from
    /// the screen's right, y down).</summary>
    public bool Showing { get; private set; }
    public float Angle { get; private set; }

    private float Aspect => Canvas is { ScreenRect: { Width: > 0, Height: > 0 } r } ? r.Width / r.Height : 16f / 9f;

    public override void LateUpdate()
    {
        var g = Guide;
        if (g == null || Root == null || Canvas == null) return;
        var t = g.Current;
        var cam = RenderWorld.Of(Engine).ActiveCamera;
        bool show = t.HasPlace && cam != null && OffScreen(cam, t.Position + new Vector3(0, 1.5f, 0), Aspect, out var dir);
        Showing = show;
        if (Root.GameObject.ActiveSelf != show) Root.GameObject.SetActive(show);
        if (!show) return;
        OffScreen(cam!, t.Position + new Vector3(0, 1.5f, 0), Aspect, out dir);
        float scale = Canvas.Scale > 0 ? Canvas.Scale : 1f;
        var half = new Vector2(Canvas.ScreenRect.Width, Canvas.ScreenRect.Height) / scale / 2f;
        if (half.X <= Margin * 2 || half.Y <= Top + Bottom) half = new Vector2(640, 360);
        // Inside the band the HUD leaves free: below the objective line, above the dashboard.
        var min = new Vector2(-half.X + Margin, -half.Y + Top);
        var max = new Vector2(half.X - Margin, half.Y - Bottom);
        var centre = (min + max) / 2f;
        var reach = (max - min) / 2f;
        float k = MathF.Min(reach.X / MathF.Max(1e-4f, MathF.Abs(dir.X)), reach.Y / MathF.Max(1e-4f, MathF.Abs(dir.Y)));
        var at = centre + dir * k;
        Angle = MathF.Atan2(dir.Y, dir.X) * MathX.Rad2Deg;
        Root.AnchoredPosition = at;
        if (Pointer != null) Pointer.Rotation = Angle;
        if (Caption != null)
        {
            // The caption sits inward of the arrow, so it stays on screen at every edge.
            if (Caption.GetComponent<UiRect>() is { } cr) cr.AnchoredPosition = -dir * new Vector2(190f, 50f);
            int metres = (int)MathF.Round(g.Distance);
            if (metres != _metres || !ReferenceEquals(t.Name, _name))
            {
                _metres = metres;
                _name = t.Name;
                Caption.Text = _captions.For(t.Name, metres);
            }
        }
    }

    /// <summary>Whether a world point is outside the middle of the view or behind the camera; the
    /// way to it on screen (x right, y down, unit length).</summary>
    public static bool OffScreen(Camera cam, Vector3 point, float aspect, out Vector2 dir)
    {
        var c = cam.Transform;
        var d = point - c.Position;
        float x = Vector3.Dot(d, c.Right), y = Vector3.Dot(d, c.Up), z = Vector3.Dot(d, c.Forward);
        float tanV = MathF.Tan(cam.FieldOfView * 0.5f * MathX.Deg2Rad);
        float tanH = tanV * aspect;
        if (z > 0.5f)
        {
            float nx = x / (z * tanH), ny = y / (z * tanV);
            dir = new Vector2(nx, -ny);
            if (MathF.Abs(nx) < 0.9f && MathF.Abs(ny) < 0.9f) { dir = Vector2.Zero; return false; }
        }
        else
        {
            // Behind: along the bottom edge, on the side it lies.
            float side = MathF.Abs(x) < 1e-3f ? 1f : MathF.Sign(x);
            dir = new Vector2(side * MathF.Max(0.25f, MathF.Abs(x) / MathF.Max(1f, MathF.Abs(z))), 1f);
        }
        dir = dir.LengthSquared() > 1e-8f ? Vector2.Normalize(dir) : new Vector2(0, 1);
        return true;
    }
}
