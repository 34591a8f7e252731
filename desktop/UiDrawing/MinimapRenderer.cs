using System.Diagnostics;
using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using Raylib_cs;

namespace FieldDay.Desktop.UiDrawing;

/// <summary>Draws the HUD's minimap: the farm rendered once per level into a texture, then each
/// frame that texture turned and moved under the player, the field's unworked parts, the player's
/// arrow, the target's icon (held at the edge when it is farther than the map shows) and north.</summary>
internal sealed class MinimapRenderer : IDisposable
{
    // The picture spans the countryside round the farm (up to 840 m): about 1.2 texels a
    // metre, near what the widget shows at its 85 m radius; 2048 would add 25 MB for little seen.
    private const int Size = 1024;

    private RenderTexture2D _texture;
    private bool _hasTexture;
    private MapPicture? _picture;
    private int _version = -1;
    private Vector2 _min, _max;

    /// <summary>Time spent drawing the map, all frames together (the render bench reports its share).</summary>
    public long DrawTicks { get; private set; }
    public int Frames { get; private set; }

    private static readonly Color Grass = new(104, 150, 70, 255), Road = new(72, 74, 78, 255), FieldWorked = new(170, 140, 84, 255),
        FieldEdge = new(250, 230, 150, 255), Building = new(176, 74, 60, 255), BuildingEdge = new(40, 28, 24, 255),
        Fence = new(120, 86, 50, 255), Prop = new(52, 84, 40, 255), Crop = new(70, 200, 60, 255),
        WoodFloor = new(66, 112, 52, 255), Tree = new(40, 84, 38, 255), Hedge = new(54, 100, 44, 255), Track = new(170, 146, 104, 255),
        Water = new(86, 140, 190, 255), WaterEdge = new(150, 130, 90, 255), Roof = new(168, 70, 52, 255), RoofEdge = new(70, 44, 36, 255);

    // The other crops' fields, by CropKind: maize, barley, rapeseed, ploughed, cabbage.
    private static readonly Color[] Crops = [new(96, 146, 52, 255), new(196, 178, 96, 255), new(222, 206, 64, 255), new(120, 90, 62, 255), new(88, 140, 96, 255)];

    // Bottom to top: the countryside under the farm's own ways and buildings.
    private static readonly MapShapeKind[] Layers =
    [
        MapShapeKind.Crop, MapShapeKind.Wood, MapShapeKind.Track, MapShapeKind.Water, MapShapeKind.Hedge, MapShapeKind.Tree, MapShapeKind.House,
        MapShapeKind.Road, MapShapeKind.Field, MapShapeKind.Prop, MapShapeKind.Fence, MapShapeKind.Building,
    ];

    /// <summary>Renders the level's texture when the picture is new.</summary>
    /// <returns>Whether it did, which leaves raylib's matrices at the screen's defaults for the caller to restore.</returns>
    public bool Prepare(Minimap map)
    {
        if (ReferenceEquals(map.Picture, _picture) && map.Picture.Version == _version) return false;
        long t0 = Stopwatch.GetTimestamp();
        Build(map.Picture);
        DrawTicks += Stopwatch.GetTimestamp() - t0;
        return true;
    }

    /// <summary>Draws the map for this frame; <see cref="Prepare"/> first.</summary>
    public void Draw(Rectangle rect, Minimap map, UiFonts fonts)
    {
        long t0 = Stopwatch.GetTimestamp();
        Frames++;
        var c = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        float radius = MathF.Max(10f, map.Radius);
        float k = rect.Width / 2 / radius;
        float up = map.UpHeading * MathX.Deg2Rad;
        float cos = MathF.Cos(up), sin = MathF.Sin(up);
        Vector2 ToScreen(Vector2 world)
        {
            var d = world - map.Player;
            float x = d.X * cos - d.Y * sin, y = d.X * sin + d.Y * cos;
            return new Vector2(c.X + x * k, c.Y - y * k);
        }

        Raylib.DrawRectangleRec(rect, Grass);
        if (_hasTexture)
        {
            float ppm = Size / (_max.X - _min.X);
            float side = 2 * radius * ppm * 1.4143f;
            float tx = (map.Player.X - _min.X) * ppm, ty = (_max.Y - map.Player.Y) * ppm;
            var src = new Rectangle(tx - side / 2, Size - ty - side / 2, side, -side);
            var dst = new Rectangle(c.X, c.Y, rect.Width * 1.4143f, rect.Height * 1.4143f);
            Raylib.DrawTexturePro(_texture.Texture, src, dst, new Vector2(dst.Width / 2, dst.Height / 2), -map.UpHeading, Color.White);
        }

        // The parts of the field still to do: they vanish as the crop is worked.
        float dot = Math.Clamp(map.PieceSpacing * k * 0.8f, 2f, 8f);
        foreach (var p in map.Unworked)
        {
            var s = ToScreen(p);
            if (s.X < rect.X || s.Y < rect.Y || s.X > rect.X + rect.Width || s.Y > rect.Y + rect.Height) continue;
            Raylib.DrawRectangleV(s - new Vector2(dot / 2, dot / 2), new Vector2(dot, dot), Crop);
        }

        // North, on the rim.
        var north = c + new Vector2(-MathF.Sin(-up), -MathF.Cos(-up)) * (rect.Width / 2 - 11);
        Raylib.DrawCircleV(north, 9, new Color(20, 24, 30, 200));
        fonts.Regular.Draw("N", north - new Vector2(5, 9), 16, Color.White);

        var target = map.Target;
        if (target.HasPlace)
        {
            var s = ToScreen(new Vector2(target.Position.X, target.Position.Z));
            var inner = new Vector2(rect.Width / 2 - 12, rect.Height / 2 - 12);
            var off = s - c;
            float fit = MathF.Max(MathF.Abs(off.X) / inner.X, MathF.Abs(off.Y) / inner.Y);
            bool edge = fit > 1f;
            if (edge) s = c + off / fit;
            var colour = KindColour(target.Kind);
            Raylib.DrawCircleV(s, edge ? 8 : 9, Color.White);
            Raylib.DrawCircleV(s, edge ? 6 : 7, colour);
            if (!edge) Raylib.DrawCircleLinesV(s, 12 + 3 * MathF.Sin((float)Raylib.GetTime() * 5f), colour);
        }

        // The player: an arrow along their heading, as the map is turned.
        float h = (map.PlayerHeading - map.UpHeading) * MathX.Deg2Rad;
        var f = new Vector2(MathF.Sin(h), -MathF.Cos(h));
        var r = new Vector2(-f.Y, f.X);
        var tip = c + f * 11;
        var left = c - f * 7 - r * 7;
        var right = c - f * 7 + r * 7;
        Raylib.DrawTriangle(tip + f * 2, left - r * 1.5f - f, right + r * 1.5f - f, new Color(20, 24, 30, 255));
        Raylib.DrawTriangle(tip, left, right, Color.White);
        Raylib.DrawTriangle(tip, right, left, Color.White);

        DrawTicks += Stopwatch.GetTimestamp() - t0;
    }

    private static Color KindColour(GuideKind kind) => kind switch
    {
        GuideKind.Vehicle => new Color(255, 222, 0, 255),
        GuideKind.Field => new Color(120, 230, 90, 255),
        GuideKind.Finish or GuideKind.Contest => new Color(230, 50, 40, 255),
        _ => new Color(255, 128, 0, 255),
    };

    /// <summary>Renders the farm's shapes into the texture: once a level.</summary>
    private void Build(MapPicture picture)
    {
        _picture = picture;
        _version = picture.Version;
        _min = picture.Min;
        _max = picture.Max;
        if (!_hasTexture)
        {
            _texture = ColourOnly(Size);
            Raylib.SetTextureFilter(_texture.Texture, TextureFilter.Bilinear);
            _hasTexture = true;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_texture);
        Raylib.ClearBackground(Grass);
        float ppm = Size / (_max.X - _min.X);
        foreach (var kind in Layers)
            foreach (var s in picture.Shapes)
            {
                if (s.Kind != kind) continue;
                var at = new Vector2((s.Centre.X - _min.X) * ppm, (_max.Y - s.Centre.Y) * ppm);
                var half = Vector2.Max(s.Half * ppm, new Vector2(kind == MapShapeKind.Fence ? 1.2f : 1.5f));
                void Box(Vector2 h, Color colour) => Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, h.X * 2, h.Y * 2), h, s.Yaw, colour);
                void Round(Vector2 h, Color colour) => Raylib.DrawEllipse((int)MathF.Round(at.X), (int)MathF.Round(at.Y), h.X, h.Y, colour);
                switch (kind)
                {
                    case MapShapeKind.Crop: Box(half, Crops[Math.Clamp(s.Variant, 0, Crops.Length - 1)]); break;
                    case MapShapeKind.Wood: Round(half, WoodFloor); break;
                    case MapShapeKind.Track: Box(half, Track); break;
                    case MapShapeKind.Water:
                        Round(half + new Vector2(3, 3), WaterEdge);
                        Round(half, Water);
                        break;
                    case MapShapeKind.Hedge: Round(half, Hedge); break;
                    case MapShapeKind.Tree: Round(half, Tree); break;
                    case MapShapeKind.House:
                        Box(half + new Vector2(1, 1), RoofEdge);
                        Box(half, Roof);
                        break;
                    case MapShapeKind.Field:
                        Box(half + new Vector2(3, 3), FieldEdge);
                        Box(half, FieldWorked);
                        break;
                    case MapShapeKind.Road: Box(half, Road); break;
                    case MapShapeKind.Fence: Box(half, Fence); break;
                    case MapShapeKind.Prop: Box(half, Prop); break;
                    case MapShapeKind.Building:
                        Box(half + new Vector2(2, 2), BuildingEdge);
                        Box(half, Building);
                        break;
                }
            }
        Raylib.EndTextureMode();
    }

    /// <summary>A render target without the depth buffer raylib's would carry (4 MB at 1024²): the
    /// map is drawn flat, in layer order, with no depth test.</summary>
    private static RenderTexture2D ColourOnly(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return Raylib.LoadRenderTexture(size, size);
        Rlgl.EnableFramebuffer(target.Id);
        unsafe
        {
            target.Texture = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = size,
                Height = size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(size, size);
    }

    public void Dispose()
    {
        if (_hasTexture) Raylib.UnloadRenderTexture(_texture);
        _hasTexture = false;
    }
}
