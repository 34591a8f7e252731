using FieldDay.Game.Field;
using FieldDay.Game.Missions;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Gameplay;

// The dialogue routines. They share one shape (DialogueScript) and differ only in their lines and
// waits, which live in DialogueLines so the voice tool reads the same texts the game shows.
public partial class GameManager
{
    /// <summary>The speaker's name over the dialogue line; optional, the panel works without it.</summary>
    public Label? Speaker_text;

    /// <summary>The people standing about in the levels' scenes, each there while it is active:
    /// the ones a line's listeners look for its speaker among.</summary>
    public readonly List<Idler> Standing = new();

    private Speaker? _speaking;

    /// <summary>Who says the line on screen now; null between lines and with the panel hidden.</summary>
    public Speaker? SpeakerOnScreen => Text_Panel is { ActiveInHierarchy: true } ? _speaking : null;

    /// <summary>Counts the lines shown, so a figure can tell one line of its own from the next.</summary>
    public int LinesShown { get; private set; }

    public IEnumerator<Wait?> Changed_text_Fun() => Dialogue(DialogueLines.Fun);
    public IEnumerator<Wait?> Changed_text_Fun2() => Dialogue(DialogueLines.Fun2);
    public IEnumerator<Wait?> Changed_text_Fun3() => Dialogue(DialogueLines.Fun3);
    public IEnumerator<Wait?> Changed_text_Fun3_2() => Dialogue(DialogueLines.Fun3_2);
    public IEnumerator<Wait?> Changed_text_Fun4() => Dialogue(DialogueLines.Fun4);
    public IEnumerator<Wait?> Changed_text_Fun5() => Dialogue(DialogueLines.Fun5);
    public IEnumerator<Wait?> Changed_text_Fun6() => Dialogue(DialogueLines.Fun6);
    public IEnumerator<Wait?> Changed_text_Fun7() => Dialogue(DialogueLines.Fun7);
    public IEnumerator<Wait?> Changed_text_Fun8() => Dialogue(DialogueLines.Fun8);
    public IEnumerator<Wait?> Changed_text_Fun9() => Dialogue(DialogueLines.Fun9);
    public IEnumerator<Wait?> Changed_text_Fun10() => Dialogue(DialogueLines.Fun10);

    private IEnumerator<Wait?> Dialogue(DialogueScript script)
    {
        yield return Wait.Seconds(script.Delay);
        Text_Panel!.SetActive(true);
        yield return Wait.Seconds(script.PanelLead);
        foreach (var line in script.Lines)
        {
            Changed_text!.Text = line.Text;
            if (Speaker_text != null) Speaker_text.Text = line.NameInText ? "" : line.By.Name;
            _speaking = line.By;
            LinesShown++;
            // Read at the moment of use, like every other scene array.
            GetComponent<AudioSource>()!.PlayOneShot(SoundsOf(script.Level)[line.Clip]);
            yield return Wait.Seconds(line.Hold);
        }
        _speaking = null;
        if (script.ClearsLine)
        {
            Changed_text!.Text = "";
            if (Speaker_text != null) Speaker_text.Text = "";
            yield return Wait.Seconds(0.1f);
        }
        Text_Panel!.SetActive(false);
    }

    /// <summary>The voice clips of a level (1 to 10).</summary>
    public ref AudioClip[] SoundsOf(int level)
    {
        switch (level)
        {
            case 1: return ref lvl1_Sounds;
            case 2: return ref lvl2_Sounds;
            case 3: return ref lvl3_Sounds;
            case 4: return ref lvl4_Sounds;
            case 5: return ref lvl5_Sounds;
            case 6: return ref lvl6_Sounds;
            case 7: return ref lvl7_Sounds;
            case 8: return ref lvl8_Sounds;
            case 9: return ref lvl9_Sounds;
            case 10: return ref lvl10_Sounds;
            default: throw new ArgumentOutOfRangeException(nameof(level), level, "levels are 1 to 10");
        }
    }

    /// <summary>The scene objects of a level (1 to 10).</summary>
    public ref GameObject[] ObjectsOf(int level)
    {
        switch (level)
        {
            case 1: return ref lvl1_Object;
            case 2: return ref lvl2_Object;
            case 3: return ref lvl3_Object;
            case 4: return ref lvl4_Object;
            case 5: return ref lvl5_Object;
            case 6: return ref lvl6_Object;
            case 7: return ref lvl7_Object;
            case 8: return ref lvl8_Object;
            case 9: return ref lvl9_Object;
            case 10: return ref lvl10_Object;
            default: throw new ArgumentOutOfRangeException(nameof(level), level, "levels are 1 to 10");
        }
    }
}
