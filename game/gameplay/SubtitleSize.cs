using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Gameplay;

/// <summary>Keeps the dialogue line at the subtitle size the player chose in the settings, also
/// when it is changed in the middle of a level.</summary>
public sealed class SubtitleSize : Behaviour
{
    public Label? Line;
    public float BaseSize = 34f;

    public override void Update()
    {
        if (Line == null) return;
        float size = BaseSize * SettingsService.Of(Engine).SubtitleScale;
        if (Line.FontSize != size) Line.FontSize = size;
    }
}
