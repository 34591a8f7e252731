using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Missions;

/// <summary>Reveals a preset text on its own label one character (16-bit unit) at a time, one per
/// <see cref="m_characterInterval"/> of scaled time. It rewrites the label every frame, also once
/// the text is complete, so it must never sit on a label anything else writes (the dialogue line).</summary>
public sealed class TextTypeWritter : Behaviour
{
    /// <summary>The full text; set by the scene.</summary>
    public string m_text = "";

    /// <summary>Seconds per character; set by the scene (0 shows everything on the first frame).</summary>
    public float m_characterInterval;

    private string m_partialText = "";
    private float m_cumulativeDeltaTime;
    private Label? m_label;

    public override void Awake() => m_label = GetComponent<Label>();

    public override void Start()
    {
        m_partialText = "";
        m_cumulativeDeltaTime = 0f;
    }

    public override void Update()
    {
        m_cumulativeDeltaTime += Time.DeltaTime;
        while (m_cumulativeDeltaTime >= m_characterInterval)
        {
            if (m_partialText.Length >= m_text.Length) break;
            m_partialText += m_text[m_partialText.Length];
            m_cumulativeDeltaTime -= m_characterInterval;
        }
        m_label!.Text = m_partialText;
    }
}
