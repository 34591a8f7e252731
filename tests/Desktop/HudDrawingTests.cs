using FieldDay.Desktop;
using FieldDay.Desktop.UiDrawing;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Support;
using Raylib_cs;

namespace FieldDay.Tests.Desktop;

/// <summary>The HUD's drawing leaves out the pixels the minimap paints over: the frame round it
/// is drawn in strips about the map, and the map no longer lays grass under its picture. On a
/// level's own HUD, in the window, the picture must be the one the whole frame gave.</summary>
[Collection(GameStatics.Name)]
public class HudDrawingTests
{
    [Theory]
    // box, hole → the strips cover the box but for the hole, once each
    [InlineData(0, 0, 20, 20, 5, 5, 10, 10, 4)]   // inside: above, below, left, right
    [InlineData(0, 0, 20, 20, 0, 5, 10, 10, 3)]   // on the left edge: no left strip
    [InlineData(0, 0, 20, 20, 0, 0, 20, 10, 1)]   // across the top: only below
    [InlineData(0, 0, 20, 20, 15, 15, 10, 10, 2)] // over a corner: only the box's part counts
    [InlineData(0, 0, 20, 20, 30, 30, 5, 5, 1)]   // apart: the box whole
    [InlineData(0, 0, 20, 20, 0, 0, 0, 0, 1)]     // no map
    [InlineData(0, 0, 20, 20, -5, -5, 40, 40, 0)] // the map over all of it: nothing to draw
    public void The_strips_round_the_map_cover_the_rest_of_the_box_once(float bx, float by, float bw, float bh, float hx, float hy, float hw, float hh, int expected)
    {
        var box = new ScreenRect(bx, by, bw, bh);
        var hole = new ScreenRect(hx, hy, hw, hh);
        Span<ScreenRect> strips = stackalloc ScreenRect[4];

        int n = UiGeometry.StripsAround(box, hole, strips);

        Assert.Equal(expected, n);
        for (int y = (int)by - 1; y <= by + bh; y++)
            for (int x = (int)bx - 1; x <= bx + bw; x++)
            {
                var p = new System.Numerics.Vector2(x + 0.5f, y + 0.5f);
                int covered = 0;
                for (int s = 0; s < n; s++) if (strips[s].Contains(p)) covered++;
                bool wanted = box.Contains(p) && !(hole.Contains(p) && !hole.IsEmpty);
                Assert.True(covered == (wanted ? 1 : 0), $"pixel {x},{y} covered {covered} times");
            }
    }

    [Theory]
    [InlineData(10.2f, 20.7f, 100.5f, 50f, 11, 21, 99, 49)]
    [InlineData(10f, 20f, 100f, 50f, 10, 20, 100, 50)]
    [InlineData(10.5f, 20f, 0.4f, 50f, 0, 0, 0, 0)]
    public void The_map_paints_only_the_pixels_it_covers_whole(float x, float y, float w, float h, float ex, float ey, float ew, float eh)
        => Assert.Equal(new ScreenRect(ex, ey, ew, eh), UiGeometry.WholePixelsInside(new ScreenRect(x, y, w, h)));

    [Theory]
    // moved (m), turned (degrees), zoomed (m of reach), the widget moved (px) → drawn again
    [InlineData(0f, 0f, 0f, 0f, false)]
    [InlineData(0.1f, 0f, 0f, 0f, false)]    // 0.13 px at 85 m across 224 px
    [InlineData(0.4f, 0f, 0f, 0f, true)]     // half a pixel
    [InlineData(0f, 0.1f, 0f, 0f, false)]    // 0.28 px at the corners
    [InlineData(0f, 0.2f, 0f, 0f, true)]     // 0.55 px there
    [InlineData(0f, 359.9f, 0f, 0f, false)]  // the same small turn the other way round
    [InlineData(0.2f, 0.1f, 0f, 0f, true)]   // two small changes that add up
    [InlineData(0f, 0f, 0.1f, 0f, false)]
    [InlineData(0f, 0f, 1f, 0f, true)]       // the zoom towards a field
    [InlineData(0f, 0f, 0f, 1f, true)]       // elsewhere on the screen
    public void The_turned_map_is_drawn_again_once_it_would_be_half_a_pixel_off(float moved, float turned, float zoomed, float shifted, bool expected)
    {
        var rect = new ScreenRect(1034, 98, 224, 224);
        var last = new MinimapView(new System.Numerics.Vector2(10, 20), 30f, 85f, rect, true);
        var next = new MinimapView(new System.Numerics.Vector2(10 + moved * 0.6f, 20 + moved * 0.8f), 30f + turned, 85f - zoomed,
            rect with { X = rect.X + shifted }, true);

        Assert.Equal(expected, last.NeedsDraw(next));
        Assert.True(default(MinimapView).NeedsDraw(last), "nothing drawn yet");
    }

    [WindowFact]
    public void The_map_kept_from_an_earlier_frame_shows_what_a_fresh_drawing_does_after_the_player_moves()
    {
        using var game = new WindowGame("hud minimap kept", level: 4);
        var input = new VirtualInput();
        input.SetWindow(WindowGame.Width, WindowGame.Height);
        InputSystem.Of(game.Engine).Source = input;
        game.Engine.Scenes.Load(GamePlayScene.Name);
        using var fonts = new UiFonts(new Log(new MemoryLogSink()));
        var ui = UiSystem.Of(game.Engine);
        ui.TextMeasurer = new RaylibTextMeasurer(fonts.Regular);
        for (int i = 0; i < 3; i++) game.Frame();
        var items = new List<UiDrawItem>();
        var kept = new UiRenderer(fonts, SpriteRegistry.WithBuiltins());
        ui.Collect(items);
        var map = Assert.Single(items, i => i.Sprite == Minimap.Sprite).Rect;
        var first = Draw(kept, items);
        var again = Draw(kept, items);
        Assert.Equal(1, kept.Minimap.ShownDraws); // a still frame reuses it

        // Whoever the map follows, on foot or at the wheel.
        foreach (var who in new[] { GameManager.ins!.Players[0].Transform, Truck_Control.ins?.Transform })
            if (who != null) who.Position += new System.Numerics.Vector3(16f, 0f, -12f);
        game.Frame();
        ui.Collect(items);
        var moved = Draw(kept, items);
        var fresh = Draw(new UiRenderer(fonts, SpriteRegistry.WithBuiltins()), items);

        Assert.Equal(2, kept.Minimap.ShownDraws);
        Assert.True(Differing(first, moved, map) > 1000, $"the move does not show on the map: {Differing(first, moved, map)} pixels, player {Minimap0(items).Player}");
        Assert.True(Differing(first, again, map) < 250, "a still map changed"); // only the pulsing ring
        Assert.True(Differing(moved, fresh, map) < 250, $"{Differing(moved, fresh, map)} of the kept map's pixels differ from a fresh drawing");
    }

    private static Minimap Minimap0(List<UiDrawItem> items) => ((FieldDay.Platform.UI.Image)items.Single(i => i.Sprite == Minimap.Sprite).Source!).GameObject.GetComponent<Minimap>()!;

    private static int Differing(Color[] a, Color[] b, ScreenRect within)
    {
        int n = 0;
        for (int y = 0; y < WindowGame.Height; y++)
            for (int x = 0; x < WindowGame.Width; x++)
                if (within.Contains(new System.Numerics.Vector2(x + 0.5f, y + 0.5f)) && !a[y * WindowGame.Width + x].Equals(b[y * WindowGame.Width + x])) n++;
        return n;
    }

    [WindowFact]
    public void A_levels_hud_with_the_map_drawn_over_a_frame_in_strips_looks_as_with_the_frame_whole()
    {
        using var game = new WindowGame("hud minimap frame", level: 4);
        // Laid out for this window, as the window's input tells the UI its size.
        var input = new VirtualInput();
        input.SetWindow(WindowGame.Width, WindowGame.Height);
        InputSystem.Of(game.Engine).Source = input;
        game.Engine.Scenes.Load(GamePlayScene.Name);
        using var fonts = new UiFonts(new Log(new MemoryLogSink()));
        var ui = UiSystem.Of(game.Engine);
        ui.TextMeasurer = new RaylibTextMeasurer(fonts.Regular);
        for (int i = 0; i < 3; i++) game.Frame();
        var items = new List<UiDrawItem>();
        ui.Collect(items);
        var map = Assert.Single(items, i => i.Sprite == Minimap.Sprite);
        // The case the strips are for: a translucent panel under the whole map.
        Assert.Contains(items, i => i.Kind == UiDrawKind.Rect && i.Sprite == null && i.Color.A is > 0 and < 255
            && i.Rect.Intersect(map.Rect) == map.Rect && i.Rect != map.Rect);
        Assert.True(map.Rect.Right <= WindowGame.Width && map.Rect.Bottom <= WindowGame.Height, $"the map at {map.Rect} is off the {WindowGame.Width}×{WindowGame.Height} window");
        var renderer = new UiRenderer(fonts, SpriteRegistry.WithBuiltins());

        var shipped = Draw(renderer, items);
        renderer.DrawsUnderMap = true;
        var whole = Draw(renderer, items);

        int outside = 0, inside = 0;
        for (int y = 0; y < WindowGame.Height; y++)
            for (int x = 0; x < WindowGame.Width; x++)
            {
                int at = y * WindowGame.Width + x;
                if (shipped[at].Equals(whole[at])) continue;
                if (map.Rect.Contains(new System.Numerics.Vector2(x + 0.5f, y + 0.5f))) inside++;
                else outside++;
            }
        Assert.Equal(0, outside);
        // Inside, only the target's ring, which pulses with the clock between the two drawings.
        Assert.True(inside < 250, $"{inside} of the map's pixels differ");
    }

    /// <summary>The HUD over a cleared screen, read back before the swap.</summary>
    private static Color[] Draw(UiRenderer renderer, List<UiDrawItem> items)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(90, 140, 200, 255));
        renderer.Begin(WindowGame.Width, WindowGame.Height);
        renderer.Draw(items);
        renderer.End();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Assert.Equal((WindowGame.Width, WindowGame.Height), (image.Width, image.Height));
            var pixels = new Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++) pixels[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }
}
