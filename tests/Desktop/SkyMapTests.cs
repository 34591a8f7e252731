using System.Numerics;
using FieldDay.Desktop.Rendering;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Tests.Support;
using Raylib_cs;

namespace FieldDay.Tests.Desktop;

/// <summary>The window's renderer draws the sky from a map it works out once per set of sky values:
/// read back, that sky must look as the sky worked out per pixel does, and follow the world's values
/// when they change.</summary>
[Collection(GameStatics.Name)]
public class SkyMapTests
{
    [WindowFact]
    public void The_sky_from_its_map_matches_the_sky_worked_out_per_pixel_and_follows_the_values()
    {
        // Level 1's morning: clouds at 0.4 cover, whose edges cross the sky, and a sun low enough
        // for its glow to reach below the horizon.
        using var game = new WindowGame("sky map", level: 1);
        game.Engine.Scenes.Load(GamePlayScene.Name);
        int before = game.Renderer.SkyBakes;
        for (int i = 0; i < 3; i++) game.Frame();
        var world = RenderWorld.Of(game.Engine);
        Assert.True(game.Renderer.SkyFromMap, "the sky's map could not be made in this window");
        Assert.Equal(before + 1, game.Renderer.SkyBakes);

        var toSun = -Vector3.Normalize(world.SunDirection);
        var views = new (string Name, Vector3 Look)[]
        {
            ("overhead", new Vector3(0.02f, 1f, 0f)),
            ("the horizon", new Vector3(1f, 0.06f, 0.3f)),
            ("the sun", toSun),
            ("under the sun, below the horizon", toSun with { Y = -0.25f }),
            ("a cloud", InACloud(world.CloudCover)),
        };
        var eye = world.ActiveCamera!.Transform.Position + new Vector3(0f, 2f, 0f);
        foreach (var (name, look) in views)
        {
            world.ViewOverride = (eye, LookAlong(Vector3.Normalize(look)));
            var (fromMap, perPixel) = BothSkies(game);
            var (worst, at) = Worst(fromMap, perPixel);
            Assert.True(worst <= 2, $"looking at {name}, the sky from its map is {worst} shades off the per-pixel sky at pixel {at}");
            if (name == "the sun")
            {
                var c = fromMap[WindowGame.Height / 2 * WindowGame.Width + WindowGame.Width / 2];
                Assert.True(c.R >= 250 && c.G >= 240, $"no sun's disc at the centre of the view toward it ({c})");
            }
        }
        // The view moved five times and the per-pixel sky was drawn between: the map stayed.
        Assert.Equal(before + 1, game.Renderer.SkyBakes);

        // New values (as a level's first frame sets them) draw the map again, and it shows them.
        world.CloudCover = 0.85f;
        world.SkyTop = new Rgba(140, 152, 170);
        world.ViewOverride = (eye, LookAlong(Vector3.Normalize(InACloud(0.85f))));
        var (after, perPixelAfter) = BothSkies(game);
        Assert.Equal(before + 2, game.Renderer.SkyBakes);

        // A later load's first two frames draw the sky per pixel, so drawing the map is no part
        // of the wait for the scene; the third draws it for the menu's own sky.
        world.ViewOverride = null;
        game.Engine.Scenes.Load("MainMenu");
        for (int i = 0; i < 2; i++) game.Frame();
        Assert.Equal(before + 2, game.Renderer.SkyBakes);
        game.Frame();
        Assert.Equal(before + 3, game.Renderer.SkyBakes);
        var (off, where) = Worst(after, perPixelAfter);
        Assert.True(off <= 2, $"after the sky's values changed, the sky from its map is {off} shades off at pixel {where}");
    }

    /// <summary>The same frame drawn with the sky from its map, then per pixel over the whole
    /// screen, as where the map cannot be made (the scene unchanged between).</summary>
    private static (Color[] FromMap, Color[] PerPixel) BothSkies(WindowGame game)
    {
        try
        {
            game.Renderer.SkyFromMap = true;
            var fromMap = Drawn(game);
            game.Renderer.SkyFromMap = false;
            return (fromMap, Drawn(game));
        }
        finally
        {
            game.Renderer.SkyFromMap = true;
        }
    }

    private static Color[] Drawn(WindowGame game)
    {
        Raylib.BeginDrawing();
        game.Renderer.Draw(game.Engine.GetService<RenderWorld>(), game.Engine.GetService<ParticleWorld>(), WindowGame.Width, WindowGame.Height);
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            Assert.True(image.Width == WindowGame.Width && image.Height == WindowGame.Height, "could not read the screen back");
            var colors = new Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                    colors[y * image.Width + x] = Raylib.GetImageColor(image, x, y);
            return colors;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static (int Shades, int Pixel) Worst(Color[] a, Color[] b)
    {
        int worst = 0, at = -1;
        for (int i = 0; i < a.Length; i++)
        {
            int d = Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B)));
            if (d > worst) (worst, at) = (d, i);
        }
        return (worst, at);
    }

    /// <summary>The camera's turn that looks along <paramref name="d"/> (the engine's +Z forward, +Y up).</summary>
    private static Quaternion LookAlong(Vector3 d)
        => Quaternion.CreateFromYawPitchRoll(MathF.Atan2(d.X, d.Z), -MathF.Asin(Math.Clamp(d.Y, -1f, 1f)), 0f);

    /// <summary>A direction 30° up whose point on the cloud layer is well inside a cloud, found with
    /// the clouds' own noise.</summary>
    private static Vector3 InACloud(float cover)
    {
        var table = NoiseTable.Values();
        for (int az = 0; az < 360; az++)
        {
            float a = az * MathF.PI / 180f, y = 0.5f, r = MathF.Sqrt(1f - y * y);
            var dir = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            var p = new Vector2(dir.X, dir.Z) / (dir.Y + 0.12f) * 1.6f;
            var q = p * 2.7f + new Vector2(13f);
            float n = NoiseTable.Noise(table, p.X, p.Y) * 0.65f + NoiseTable.Noise(table, q.X, q.Y) * 0.35f;
            // Past the middle of the clouds' edge ramp, from 1 - cover to 1.15 - 0.6 cover.
            if (n > (2.15f - 1.6f * cover) / 2f) return dir;
        }
        throw new InvalidOperationException("no cloud 30° up at this cover");
    }
}
