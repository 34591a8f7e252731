using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace FieldDay.Desktop.UiDrawing;

/// <summary>What a sprite drawer gets: the rect to fill (screen pixels), the tint, the number
/// after the name ("farmer face 3" is "farmer face" with variant 3, 0 when there is none) and the
/// item's corner radius.</summary>
internal readonly record struct SpriteArgs(Rectangle Rect, Color Color, int Variant, float CornerRadius)
{
    public Vector2 Center => new(Rect.X + Rect.Width * 0.5f, Rect.Y + Rect.Height * 0.5f);
    public float Short => MathF.Min(Rect.Width, Rect.Height);
}

internal delegate void SpriteDrawer(in SpriteArgs args);

/// <summary>The procedural pictures UI images name in <c>Sprite</c>: each name is a small drawing
/// function, so the game ships no image files. A name nobody drew is shown as its plain rect.</summary>
internal sealed class SpriteRegistry
{
    private readonly Dictionary<string, SpriteDrawer> _drawers = new(StringComparer.OrdinalIgnoreCase);

    public static SpriteRegistry WithBuiltins()
    {
        var r = new SpriteRegistry();
        r.Register("circle", Circle);
        r.Register("star", Star);
        r.Register("arrow", Arrow);
        r.Register("check", Check);
        r.Register("spinner", Spinner);
        r.Register("coin", Coin);
        r.Register("lock", Lock);
        r.Register("face", Face);
        r.Register("badge", Badge);
        return r;
    }

    public void Register(string name, SpriteDrawer drawer) => _drawers[name] = drawer;

    /// <summary>Finds the drawer for <paramref name="sprite"/>, by its whole name or by its name
    /// without a trailing number ("face3" and "farmer face 3" are variant 3 of "face" and "farmer face").</summary>
    public bool TryResolve(string sprite, out SpriteDrawer drawer, out int variant)
    {
        variant = 0;
        if (_drawers.TryGetValue(sprite, out drawer!)) return true;
        int digits = sprite.Length;
        while (digits > 0 && char.IsAsciiDigit(sprite[digits - 1])) digits--;
        int nameEnd = digits > 0 && sprite[digits - 1] == ' ' ? digits - 1 : digits;
        // Looked up by span: a numbered sprite drawn every frame allocates no name.
        if (digits < sprite.Length && nameEnd > 0
            && int.TryParse(sprite.AsSpan(digits), NumberStyles.None, CultureInfo.InvariantCulture, out variant)
            && _drawers.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(sprite.AsSpan(0, nameEnd), out drawer!))
            return true;
        variant = 0;
        return false;
    }

    // ---------------------------------------------------------------- built-in pictures

    private static void Circle(in SpriteArgs a) => Raylib.DrawCircleV(a.Center, a.Short * 0.5f, a.Color);

    /// <summary>A five-pointed star, point up, filling the shorter side.</summary>
    private static void Star(in SpriteArgs a)
    {
        var c = a.Center;
        float outer = a.Short * 0.5f, inner = outer * 0.45f;
        // The lower tips reach only cos 36° of the radius down, so a star centred on its circle
        // sits high in the box: move it down by half the difference.
        c.Y += outer * (1f - MathF.Cos(MathF.PI / 5f)) * 0.5f;
        // Ten points round the centre, tips and notches in turn, filled as a fan.
        var prev = Polar(c, outer, -90f);
        for (int k = 1; k <= 10; k++)
        {
            var p = Polar(c, k % 2 == 0 ? outer : inner, -90f + k * 36f);
            Raylib.DrawTriangle(c, prev, p, a.Color);
            prev = p;
        }
    }

    /// <summary>An arrow pointing right (the item's rotation turns it).</summary>
    private static void Arrow(in SpriteArgs a)
    {
        var r = a.Rect;
        float shaftH = r.Height * 0.34f, headW = MathF.Min(r.Width * 0.5f, r.Height * 0.9f);
        Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y + (r.Height - shaftH) * 0.5f, r.Width - headW + 1f, shaftH), a.Color);
        Raylib.DrawTriangle(new Vector2(r.X + r.Width - headW, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height * 0.5f),
            new Vector2(r.X + r.Width - headW, r.Y + r.Height), a.Color);
    }

    /// <summary>A tick mark of two thick strokes with round joins.</summary>
    private static void Check(in SpriteArgs a)
    {
        var c = a.Center;
        float s = a.Short;
        float thick = MathF.Max(2f, s * 0.14f);
        var p0 = c + new Vector2(-0.36f, 0.02f) * s;
        var p1 = c + new Vector2(-0.12f, 0.26f) * s;
        var p2 = c + new Vector2(0.38f, -0.26f) * s;
        Raylib.DrawLineEx(p0, p1, thick, a.Color);
        Raylib.DrawLineEx(p1, p2, thick, a.Color);
        foreach (var p in (ReadOnlySpan<Vector2>)[p0, p1, p2]) Raylib.DrawCircleV(p, thick * 0.5f, a.Color);
    }

    /// <summary>Three quarters of a ring; spun by the item's rotation.</summary>
    private static void Spinner(in SpriteArgs a)
    {
        float outer = a.Short * 0.5f;
        Raylib.DrawRing(a.Center, outer * 0.72f, outer, 0f, 270f, 48, a.Color);
    }

    /// <summary>A coin in the tint: a darker rim, a lighter face and a raised bar across it.</summary>
    private static void Coin(in SpriteArgs a)
    {
        var c = a.Center;
        float r = a.Short * 0.5f;
        Raylib.DrawCircleV(c, r, Shade(a.Color, 0.72f));
        Raylib.DrawCircleV(c, r * 0.82f, a.Color);
        Raylib.DrawCircleV(c, r * 0.62f, Shade(a.Color, 1.12f));
        var bar = new Rectangle(c.X - r * 0.14f, c.Y - r * 0.38f, r * 0.28f, r * 0.76f);
        Raylib.DrawRectangleRounded(bar, 1f, 8, Shade(a.Color, 0.8f));
    }

    /// <summary>A padlock in the tint: a shackle over a rounded body with a keyhole.</summary>
    private static void Lock(in SpriteArgs a)
    {
        float s = a.Short;
        var c = a.Center;
        var body = new Rectangle(c.X - s * 0.36f, c.Y - s * 0.04f, s * 0.72f, s * 0.5f);
        Raylib.DrawRing(new Vector2(c.X, body.Y), s * 0.17f, s * 0.27f, 180f, 360f, 24, a.Color);
        Raylib.DrawRectangleRounded(body, 0.3f, 6, a.Color);
        var hole = Shade(a.Color, 0.35f);
        Raylib.DrawCircleV(new Vector2(c.X, body.Y + body.Height * 0.4f), s * 0.07f, hole);
        Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.03f, body.Y + body.Height * 0.4f, s * 0.06f, body.Height * 0.35f), hole);
    }

    private static readonly Color[] Skin = [new(241, 200, 165, 255), new(224, 172, 130, 255), new(176, 120, 84, 255), new(120, 80, 56, 255)];
    private static readonly Color[] Hair = [new(70, 46, 30, 255), new(200, 160, 80, 255), new(30, 30, 34, 255), new(150, 70, 40, 255), new(120, 120, 124, 255)];
    private static readonly Color[] Hats = [new(214, 180, 90, 255), new(196, 36, 28, 255), new(46, 96, 160, 255), new(60, 120, 60, 255)];

    /// <summary>A farmer's face, one of a few looks by variant (skin, hair, hat), tinted by the item's colour.</summary>
    private static void Face(in SpriteArgs a)
    {
        int v = Math.Max(0, a.Variant - 1);
        var c = a.Center;
        float r = a.Short * 0.5f;
        var skin = Tint(Skin[v % Skin.Length], a.Color);
        var hair = Tint(Hair[v % Hair.Length], a.Color);
        var hat = Tint(Hats[v % Hats.Length], a.Color);
        var ink = Tint(new Color(40, 30, 26, 255), a.Color);

        Raylib.DrawCircleV(c + new Vector2(0, r * 0.1f), r * 0.78f, hair);            // hair behind the ears
        Raylib.DrawCircleV(c + new Vector2(0, r * 0.16f), r * 0.68f, skin);           // face
        Raylib.DrawCircleV(c + new Vector2(-r * 0.25f, r * 0.06f), r * 0.08f, ink);   // eyes
        Raylib.DrawCircleV(c + new Vector2(r * 0.25f, r * 0.06f), r * 0.08f, ink);
        Raylib.DrawRing(c + new Vector2(0, r * 0.22f), r * 0.26f, r * 0.33f, 20f, 160f, 16, ink); // smile
        // Straw hats for some, caps for the others.
        if (v % 2 == 0)
        {
            Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.95f, c.Y - r * 0.42f, r * 1.9f, r * 0.2f), 1f, 8, hat);
            Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.52f, c.Y - r * 0.9f, r * 1.04f, r * 0.56f), 0.5f, 8, hat);
        }
        else
        {
            Raylib.DrawCircleSector(c + new Vector2(0, -r * 0.38f), r * 0.62f, 180f, 360f, 24, hat);
            Raylib.DrawRectangleRounded(new Rectangle(c.X - r * 0.1f, c.Y - r * 0.46f, r * 0.95f, r * 0.16f), 1f, 8, hat);
        }
    }

    private static readonly Color[] BadgeColors =
    [
        new(196, 36, 28, 255), new(46, 96, 160, 255), new(60, 140, 60, 255), new(230, 160, 30, 255),
        new(120, 60, 150, 255), new(30, 130, 140, 255), new(90, 90, 96, 255), new(150, 90, 50, 255),
    ];

    /// <summary>A company badge: a rounded plate in the company's colour with a white ring and an
    /// emblem (star, dot, diamond or bar) chosen by variant, tinted by the item's colour.</summary>
    private static void Badge(in SpriteArgs a)
    {
        int v = Math.Max(0, a.Variant - 1);
        var c = a.Center;
        float s = a.Short;
        var plate = Tint(BadgeColors[v % BadgeColors.Length], a.Color);
        var white = Tint(Color.White, a.Color);
        var square = new Rectangle(c.X - s * 0.5f, c.Y - s * 0.5f, s, s);
        Raylib.DrawRectangleRounded(square, 0.4f, 12, plate);
        Raylib.DrawRing(c, s * 0.3f, s * 0.36f, 0f, 360f, 40, white);
        var emblem = new SpriteArgs(new Rectangle(c.X - s * 0.2f, c.Y - s * 0.2f, s * 0.4f, s * 0.4f), white, 0, 0);
        switch (v % 4)
        {
            case 0: Star(emblem); break;
            case 1: Circle(emblem with { Rect = new Rectangle(c.X - s * 0.12f, c.Y - s * 0.12f, s * 0.24f, s * 0.24f) }); break;
            case 2: Raylib.DrawPoly(c, 4, s * 0.18f, 0f, white); break;
            default: Raylib.DrawRectangleRec(new Rectangle(c.X - s * 0.16f, c.Y - s * 0.05f, s * 0.32f, s * 0.1f), white); break;
        }
    }

    private static Color Tint(Color a, Color tint)
        => new((byte)(a.R * tint.R / 255), (byte)(a.G * tint.G / 255), (byte)(a.B * tint.B / 255), (byte)(a.A * tint.A / 255));

    private static Color Shade(Color c, float k)
        => new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    private static Vector2 Polar(Vector2 c, float radius, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        return c + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * radius;
    }
}
