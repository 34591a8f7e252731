/*
 * Creates the widgets and world markers that point the player to the next goal, and gives them to
 * three components: Minimap, GuideMarkers and EdgePointer. All three receive the same Guidance
 * object, and the minimap also gets the on-foot controller. Nothing is returned, so the components
 * hold the only links made here. The HUD must be built first, because its canvas is the parent of
 * the map and the pointer.
 */
using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using static FieldDay.Platform.UI.UiTheme;

namespace FieldDay.Game.Scenes;

/// <summary>Builds what reads the guidance model: the ground arrow, the beacon and the get-in
/// ring in the world, and the edge pointer on the HUD.</summary>
internal static class GuidanceHud
{
    public static void Build(Engine e, GameplayHud hud, Guidance guide, OnFootController feet)
    {
        // The corner map, under the pause button: the window draws the farm into the image.
        var frame = Ui.CreatePanel(hud.Hud, "Minimap_Frame", Card, p => p.Place(UiAnchor.TopRight, new(-16, 92), new(236, 236)));
        frame.CornerRadius = 12;
        frame.BlocksPointer = false;
        // An inset of 6 on each side leaves a 224-unit square inside the 236-unit frame. The
        // caption below starts at 332, just under the frame's end at 92 + 236 = 328.
        var view = Ui.CreateImage(frame, "Minimap", Rgba.White, p => p.Stretch(6, 6, 6, 6), sprite: Minimap.Sprite);
        var mapCaption = Ui.CreateLabel(hud.Hud, "Minimap_Caption", "", 18, p => p.Place(UiAnchor.TopRight, new(-16, 332), new(300, 26)));
        mapCaption.Alignment = TextAlign.Right;
        mapCaption.Color = Rgba.White;
        mapCaption.Shadow = new Rgba(0, 0, 0, 200);
        var map = view.GameObject.AddComponent<Minimap>();
        map.Guide = guide;
        map.Feet = feet;
        map.View = view;
        map.Caption = mapCaption;

        var markers = e.CreateObject("Guide_Markers").AddComponent<GuideMarkers>();
        markers.Guide = guide;
        // The "with" expression copies the shared arrow settings and changes two values in the
        // copy, so Markers.GuidanceArrow itself keeps its own size.
        markers.Arrow = Markers.BuildGuidanceArrow(e, Markers.GuidanceArrow with { Size = 4.6f, Width = 2.6f });
        markers.Arrow.Name = "Guide_Arrow";
        markers.Arrow.SetActive(false);
        markers.Beacon = Markers.BuildBeacon(e, Palette.MarkerYellow);
        markers.Beacon.SetActive(false);
        var ring = e.CreateObject("Get_In_Ring");
        var r = ring.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.FlatRing(3.4f, 3.8f);
        r.Material = Palette.Glow(Palette.MarkerYellow.WithAlpha(200));
        r.CastShadow = false;
        // Like the arrow and the beacon, the ring starts hidden, so no marker lies at the world
        // origin before there is something to mark.
        ring.SetActive(false);
        markers.Ring = ring;

        // The disc, arrow and caption share this root and its centre, so moving or hiding the root
        // carries all three. Later children draw over earlier ones, which keeps the disc at the
        // back.
        var root = Ui.CreateRect(hud.Hud, "Edge_Pointer", p => p.Place(UiAnchor.Center, Vector2.Zero, new(84, 84)));
        var rect = root.GetComponent<UiRect>()!;
        // A dark disc behind the arrow keeps it readable over sky, crop and road alike.
        Ui.CreateImage(rect, "Back", new Rgba(20, 24, 30, 170), p => p.Place(UiAnchor.Center, Vector2.Zero, new(84, 84)), sprite: "circle");
        var pointer = Ui.CreateImage(rect, "Arrow", Palette.GuideOrange, p => p.Place(UiAnchor.Center, Vector2.Zero, new(62, 44)), sprite: "arrow");
        var caption = Ui.CreateLabel(rect, "Caption", "", 26, p => p.Place(UiAnchor.Center, Vector2.Zero, new(460, 38)));
        caption.Color = Rgba.White;
        caption.Shadow = new Rgba(0, 0, 0, 200);
        root.SetActive(false);
        // Added to the HUD canvas object and not to the pointer's root, which has just been
        // switched off.
        var edge = hud.Hud.GameObject.AddComponent<EdgePointer>();
        edge.Guide = guide;
        edge.Canvas = hud.Hud;
        edge.Root = root.GetComponent<UiRect>();
        edge.Pointer = pointer;
        edge.Caption = caption;
    }
}
