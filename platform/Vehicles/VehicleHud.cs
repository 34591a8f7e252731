using FieldDay.Platform.UI;

namespace FieldDay.Platform;

/// <summary>
/// The vehicle controller's HUD text: one info label that the game writes short messages into
/// (the get-in prompt and the like).
/// </summary>
/// <remarks>
/// How the game uses it: the scene puts this component on its HUD (or any object of the
/// gameplay scene) and points <see cref="InfoLabel"/> at a label; scripts reach it through a
/// field of their own or through <see cref="Of"/>, which answers the running one. A message
/// written with <see cref="ShowInfo"/> stays up for <see cref="InfoSeconds"/> of real time after
/// the last time it was written, so a prompt that the game repeats every frame while it holds
/// goes away by itself shortly after the game stops repeating it; <see cref="ClearInfo"/> takes
/// it down at once. The label is hidden (its component disabled) while there is no message.
/// </remarks>
public sealed class VehicleHud : Behaviour
{
    /// <summary>The label the messages go into; null means the HUD has no info label.</summary>
    public Label? InfoLabel;

    /// <summary>How long a message lingers after it was last shown, real seconds; 0 or less keeps it until cleared.</summary>
    public float InfoSeconds = 0.75f;

    private string _info = "";
    private float _left;

    /// <summary>The message on show, or "" when none is.</summary>
    public string Info => _info;

    public bool IsShowingInfo => _info.Length > 0;

    /// <summary>The running HUD of this engine's scene (the one enabled last), or null.</summary>
    public static VehicleHud? Of(Engine engine)
    {
        var list = engine.GetService<HudList>()?.Items;
        if (list == null) return null;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].IsActiveAndEnabled) return list[i];
        return null;
    }

    public void ShowInfo(string text)
    {
        text ??= "";
        if (text.Length == 0) { ClearInfo(); return; }
        _info = text;
        _left = InfoSeconds;
        var label = InfoLabel;
        if (label == null || !label.IsLive) return;
        label.Text = text;
        if (!label.GameObject.ActiveSelf) label.GameObject.SetActive(true);
        label.Enabled = true;
    }

    public void ClearInfo()
    {
        _info = "";
        _left = 0f;
        var label = InfoLabel;
        if (label == null || !label.IsLive) return;
        label.Text = "";
        label.Enabled = false;
    }

    public override void OnEnable()
    {
        var list = Engine.GetService<HudList>();
        if (list == null) Engine.SetService(list = new HudList());
        list.Items.Remove(this);
        list.Items.Add(this);
    }

    public override void OnDisable() => Engine.GetService<HudList>()?.Items.Remove(this);

    public override void Update()
    {
        if (_info.Length == 0 || InfoSeconds <= 0f) return;
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f) ClearInfo();
    }

    private sealed class HudList
    {
        public readonly List<VehicleHud> Items = new();
    }
}
