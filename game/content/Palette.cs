using FieldDay.Platform;

namespace FieldDay.Game.Content;

/// <summary>The shared materials. Renderers that share a material and a mesh draw as one batch,
/// so models take their colours from here rather than making their own. A script that needs to
/// recolour one object (a ploughed patch, a highlighted checkpoint) gives that renderer another
/// material; it never edits one of these, which would recolour every user.</summary>
public static class Palette
{
    private static readonly Dictionary<(Rgba, bool, SurfacePattern, float), Material> Cache = new();
    private static readonly object Gate = new();

    /// <summary>The shared material of one colour (and pattern).</summary>
    public static Material Solid(Rgba color, bool lit = true, SurfacePattern pattern = SurfacePattern.None, float patternScale = 1f)
    {
        lock (Gate)
        {
            var key = (color, lit, pattern, patternScale);
            if (!Cache.TryGetValue(key, out var m))
            {
                m = new Material(color, pattern, patternScale) { Lit = lit };
                Cache[key] = m;
            }
            return m;
        }
    }

    public static Material Solid(uint rgb) => Solid(Rgba.FromHex(rgb));

    /// <summary>Full-brightness colour that ignores the sun: markers and lamps that should glow.</summary>
    public static Material Glow(Rgba color) => Solid(color, lit: false);

    // Machines
    public static readonly Rgba TractorRed = new(196, 32, 26);
    public static readonly Rgba TractorGreen = new(48, 122, 42);
    public static readonly Rgba TractorBlue = new(28, 84, 176);
    public static readonly Rgba HarvesterYellow = new(236, 184, 22);
    public static readonly Rgba ImplementOrange = new(226, 108, 22);
    public static readonly Rgba ImplementRed = new(178, 36, 30);
    public static readonly Rgba RimYellow = new(238, 196, 34);
    public static readonly Rgba RimWhite = new(226, 226, 220);
    public static readonly Rgba RimGrey = new(170, 172, 176);

    public static Material Tyre => Solid(new Rgba(34, 34, 36));
    public static Material DarkMetal => Solid(new Rgba(58, 60, 66));
    public static Material Steel => Solid(new Rgba(150, 154, 160));
    public static Material Chrome => Solid(new Rgba(205, 208, 212));
    public static Material BlackPlastic => Solid(new Rgba(26, 26, 28));
    public static Material Cushion => Solid(new Rgba(40, 40, 44));
    public static Material Glass => Solid(new Rgba(70, 104, 128, 150));
    public static Material Headlight => Glow(new Rgba(255, 248, 214));
    public static Material TailLight => Glow(new Rgba(230, 36, 24));
    public static Material Amber => Glow(new Rgba(255, 160, 20));
    public static Material White => Solid(new Rgba(240, 240, 236));

    // Crops and the land
    public static readonly Rgba Wheat = new(222, 178, 72);
    public static readonly Rgba WheatStalk = new(196, 164, 84);
    public static readonly Rgba Straw = new(226, 198, 116);
    public static readonly Rgba GrassGreen = new(86, 156, 52);
    public static readonly Rgba YoungGreen = new(110, 186, 64);
    public static readonly Rgba LeafGreen = new(58, 118, 44);
    public static readonly Rgba DarkLeaf = new(36, 88, 40);

    public static Material Hay => Solid(Straw);
    public static Material HayEnd => Solid(new Rgba(206, 172, 92));
    public static Material Twine => Solid(new Rgba(176, 60, 36));
    public static Material Bark => Solid(new Rgba(96, 70, 48));
    public static Material PloughedSoil => Solid(new Rgba(120, 84, 54), pattern: SurfacePattern.Furrows, patternScale: 1f);
    public static Material WetSoil => Solid(new Rgba(84, 62, 44), pattern: SurfacePattern.Mud, patternScale: 1f);
    public static Material DrySoil => Solid(new Rgba(150, 118, 80), pattern: SurfacePattern.Mud, patternScale: 2f);
    public static Material Grass => Solid(new Rgba(92, 142, 58), pattern: SurfacePattern.Grass);
    public static Material Asphalt => Solid(new Rgba(62, 64, 68), pattern: SurfacePattern.Asphalt);
    public static Material RoadLine => Solid(new Rgba(236, 236, 228));
    public static Material Gravel => Solid(new Rgba(160, 148, 124), pattern: SurfacePattern.Mud, patternScale: 0.5f);
    public static Material Water => Solid(new Rgba(70, 120, 150, 200));

    // Buildings
    public static Material Wood => Solid(new Rgba(134, 98, 62));
    public static Material DarkWood => Solid(new Rgba(92, 64, 42));
    public static Material WallCream => Solid(new Rgba(236, 224, 196));
    public static Material WallOchre => Solid(new Rgba(214, 170, 100));
    public static Material RoofTile => Solid(new Rgba(156, 58, 40));
    public static Material RoofSlate => Solid(new Rgba(84, 86, 92));
    public static Material Thatch => Solid(new Rgba(170, 138, 78));
    public static Material BarnRed => Solid(new Rgba(162, 40, 32));
    public static Material Brick => Solid(new Rgba(150, 70, 52));
    public static Material Stone => Solid(new Rgba(140, 136, 128));
    public static Material Trim => Solid(new Rgba(242, 240, 232));
    public static Material Window => Solid(new Rgba(60, 84, 110));

    // Markers: unlit so they read from far away in any light
    public static readonly Rgba MarkerYellow = new(255, 222, 0);
    public static readonly Rgba GuideOrange = new(255, 128, 0);
    public static Material Marker => Glow(MarkerYellow);
    public static Material MarkerPad => Glow(MarkerYellow.WithAlpha(90));
    public static Material MarkerHalo => Glow(MarkerYellow.WithAlpha(60));
    public static Material Guide => Glow(GuideOrange);
    public static Material BannerRed => Solid(new Rgba(200, 30, 30));

    /// <summary>White material for meshes that carry their colours in their vertices.</summary>
    public static Material VertexColoured => Solid(Rgba.White);
}
