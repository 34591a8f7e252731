using FieldDay.Platform;
using FieldDay.Platform.UI;
using Raylib_cs;

namespace FieldDay.Desktop.UiDrawing;

/// <summary>What the window draws over the game's own UI: a brief notice (such as "Screenshot
/// saved"), the saved files' notices (a restore from the backup, a reset, a disk that cannot be
/// written), and, when the debug setting asks for them, labelled boxes where ad slots would show.</summary>
internal sealed class WindowOverlay
{
    public const float ToastSeconds = 2f;
    /// <summary>Long enough to read a sentence about one's saved progress.</summary>
    public const float NoticeSeconds = 8f;
    private const float FadeSeconds = 0.3f;

    private string? _toast;
    private double _toastAt;
    private readonly List<(string Text, double At)> _notices = new();

    /// <summary>Shows a notice about the saved files; notices stack, each for <see cref="NoticeSeconds"/>.</summary>
    public void ShowNotice(string text, double now)
    {
        _notices.RemoveAll(n => n.Text == text);
        _notices.Add((text, now));
    }

    /// <summary>The notices showing at <paramref name="now"/>, oldest first, with their opacity.</summary>
    public IEnumerable<(string Text, float Alpha)> NoticesAt(double now)
    {
        foreach (var (text, at) in _notices)
        {
            double age = now - at;
            if (age < 0 || age >= NoticeSeconds) continue;
            yield return (text, (float)Math.Clamp((NoticeSeconds - age) / FadeSeconds, 0, 1));
        }
    }

    public void ShowToast(string text, double now)
    {
        _toast = text;
        _toastAt = now;
    }

    /// <summary>The notice showing at <paramref name="now"/> and its opacity, or null once it has gone.</summary>
    public string? ToastAt(double now, out float alpha)
    {
        alpha = 0f;
        if (_toast == null) return null;
        double age = now - _toastAt;
        if (age < 0 || age >= ToastSeconds) return null;
        alpha = (float)Math.Clamp((ToastSeconds - age) / FadeSeconds, 0, 1);
        return _toast;
    }

    /// <summary>Where each corner slot's placeholder goes: banners 320×50 and the rectangle 300×250
    /// at 720 pixels of height, scaled with the window's height like the game's canvases.</summary>
    public static ScreenRect SlotRect(AdSlot slot, int width, int height)
    {
        float s = height / 720f, margin = 8 * s;
        return slot switch
        {
            AdSlot.TopLeft => new ScreenRect(margin, margin, 320 * s, 50 * s),
            AdSlot.TopRight => new ScreenRect(width - margin - 320 * s, margin, 320 * s, 50 * s),
            _ => new ScreenRect(margin, height - margin - 250 * s, 300 * s, 250 * s),
        };
    }

    public static string SlotLabel(AdSlot slot) => slot switch
    {
        AdSlot.TopLeft => "ad slot: top-left",
        AdSlot.TopRight => "ad slot: top-right",
        _ => "ad slot: bottom-left",
    };

    /// <summary>Draws inside the UI pass (<see cref="UiRenderer.Begin"/>).</summary>
    public void Draw(UiFonts fonts, Engine engine, int width, int height, double now)
    {
        if (engine.GetService<IAdsService>() is RecordingAdsService { DrawPlaceholders: true } ads)
            foreach (var slot in ads.ShownSlots) DrawSlot(fonts.Regular, slot, width, height);

        if (engine.GetService<FieldDay.Game.Replay.ReplayTheater>() is { Active: true } theater)
            DrawPill(fonts.Bold, ReplayControls.Caption(theater), 1f, width, height, height * 0.22f); // under the objective line, clear of the clock

        // Bottom-up: the brief toast lowest, the saved files' notices stacked above it.
        float bottom = height - height * 0.12f;
        if (ToastAt(now, out float alpha) is { } text) bottom = DrawPill(fonts.Bold, text, alpha, width, height, bottom) - height * 0.015f;
        _notices.RemoveAll(n => now - n.At >= NoticeSeconds);
        foreach (var (notice, a) in NoticesAt(now).Reverse())
            bottom = DrawPill(fonts.Bold, notice, a, width, height, bottom) - height * 0.015f;
    }

    /// <summary>One line of text in a dark rounded box whose bottom edge is at <paramref name="bottom"/>;
    /// returns the box's top. A line too wide for the window is set smaller.</summary>
    private static float DrawPill(UiFace face, string text, float alpha, int width, int height, float bottom)
    {
        float size = 22f * height / 720f;
        float w = face.Measure(text, size);
        if (w > width * 0.9f)
        {
            size = MathF.Max(10f, size * width * 0.9f / w);
            w = face.Measure(text, size);
        }
        float lh = face.LineHeight(size);
        float padX = size * 0.9f, padY = size * 0.45f;
        var box = new ScreenRect((width - w) * 0.5f - padX, bottom - lh - padY * 2, w + padX * 2, lh + padY * 2);
        UiRenderer.FillRounded(new Rectangle(box.X, box.Y, box.Width, box.Height), box.Height * 0.5f, new Color(20, 26, 32, (int)(220 * alpha)));
        var line = new ScreenRect(box.X + padX, box.Y + padY, w, lh);
        face.Draw(text, UiGeometry.TextOrigin(line, size, face.Metrics), size, new Color(255, 255, 255, (int)(255 * alpha)));
        return box.Y;
    }

    private static void DrawSlot(UiFace face, AdSlot slot, int width, int height)
    {
        var r = SlotRect(slot, width, height);
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        Raylib.DrawRectangleRec(rec, new Color(128, 128, 128, 200));
        Raylib.DrawRectangleLinesEx(rec, MathF.Max(1f, height / 360f), new Color(70, 70, 70, 230));
        var label = SlotLabel(slot);
        float size = MathF.Min(18f * height / 720f, r.Height * 0.45f);
        float w = face.Measure(label, size), lh = face.LineHeight(size);
        var line = new ScreenRect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - lh) * 0.5f, w, lh);
        face.Draw(label, UiGeometry.TextOrigin(line, size, face.Metrics), size, new Color(30, 30, 30, 255));
    }
}
