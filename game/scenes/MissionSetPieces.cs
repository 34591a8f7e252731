using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Missions;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Scenes;

/// <summary>Dresses the levels' scripted scenes: each level record puts its actors, shots and
/// markers under its own slots (<see cref="SetPieceKit"/>); then the dialogue panel's speaker
/// label, the skip control and level 4's arrival hook.</summary>
public static class MissionSetPieces
{
    /// <summary>Cut-scene cameras outrank the chase camera while their element is active.</summary>
    public const int OpeningCameraPriority = SetPieceKit.OpeningCameraPriority;

    /// <summary>Dresses the level arrays of <paramref name="gm"/>. Call it from the scene builder once
    /// the arrays, the players, the levels and the dialogue panel exist (inside the builder's batch,
    /// before the level controller wakes). Elements beyond an array's length are reported and skipped.</summary>
    public static void Fill(Engine e, GameManager gm)
    {
        var kit = new SetPieceKit(e, gm);
        foreach (var level in LevelRecords.All) level.Dress(kit);
        DialoguePanel(gm);
        SkipControl(e, gm);
        ArrivalHook(gm);
    }

    // ------------------------------------------------------------ panel, skip, hook

    /// <summary>A speaker label over the dialogue line, and the line itself in large type.</summary>
    private static void DialoguePanel(GameManager _gm)
    {
        if (_gm.Text_Panel is not { } panel) return;
        if (_gm.Changed_text is { } line)
        {
            line.FontSize = MathF.Max(line.FontSize, 36f);
            line.Shadow = new Rgba(0, 0, 0, 160);
            line.GetComponent<UiRect>()?.Stretch(30, 42, 30, 12);
        }
        var speaker = NewUi<Label>(panel.Transform, "Speaker_text", r => r.Place(UiAnchor.TopLeft, new(30, 10), new(500, 32)));
        speaker.FontSize = 26f;
        speaker.Color = new Rgba(245, 190, 50);
        speaker.Alignment = TextAlign.Left;
        speaker.Text = "";
        _gm.Speaker_text = speaker;
    }

    /// <summary>The fast-forward control on the level controller, with its hint on the dialogue panel's canvas.</summary>
    private static void SkipControl(Engine _e, GameManager _gm)
    {
        var canvas = _gm.Text_Panel?.GetComponentInParent<Canvas>() ?? Ui.CreateCanvas(_e, "Mission_Canvas", sortOrder: 21);
        var hint = NewUi<Label>(canvas.Transform, "Skip_Hint", r => r.Place(UiAnchor.BottomRight, new(-24, -196), new(320, 34)));
        hint.FontSize = 22f;
        hint.Color = new Rgba(255, 255, 255, 210);
        hint.Shadow = new Rgba(0, 0, 0, 180);
        hint.Alignment = TextAlign.Right;
        hint.Text = "Hold Enter to skip";
        hint.GameObject.SetActive(false);
        // Voices go through the voice volume.
        var voice = _gm.GameObject.GetComponent<AudioSource>() ?? _gm.GameObject.AddComponent<AudioSource>();
        voice.Bus = AudioBus.Voice;
        var skip = _gm.GameObject.GetComponent<OpeningSkip>() ?? _gm.GameObject.AddComponent<OpeningSkip>();
        skip.Manager = _gm;
        skip.Hint = hint;
        skip.Voice = voice;
    }

    /// <summary>The walker carries level 4's arrival hook.</summary>
    private static void ArrivalHook(GameManager _gm)
    {
        if (_gm.Players.Length == 0) return;
        var walker = _gm.Players[0];
        if (walker.GetComponent<PlayerEnterHook>() == null) walker.AddComponent<PlayerEnterHook>();
    }

    private static T NewUi<T>(Transform parent, string name, Action<UiRect> place) where T : UiElement, new()
        => Ui.CreateRect(parent, name, place).AddComponent<T>();
}
