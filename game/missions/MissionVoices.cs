using FieldDay.Game.Gameplay;
using FieldDay.Platform;

namespace FieldDay.Game.Missions;

/// <summary>The voice clips of the missions' dialogue: clip k of level n is "lvl{n}_{k}", a file
/// of the voices folder (assets/voices/, made by tools/make-voices.sh).</summary>
public static class MissionVoices
{
    /// <summary>The level's sound array, loaded from the library: a missing file is reported by
    /// the library and plays silent, so a lost clip costs a line its sound, never the level.</summary>
    public static AudioClip[] Load(ClipLibrary library, int level)
    {
        var clips = new AudioClip[DialogueLines.ClipCount(level)];
        for (int k = 0; k < clips.Length; k++) clips[k] = library.Get(DialogueLines.ClipName(level, k));
        return clips;
    }

    // Made once per level: a fresh set on every scene load would pile up on the audio device.
    private static readonly Dictionary<int, AudioClip[]> SilentSets = new();

    /// <summary>Silent clips of the length each line would take to say, for runs without voices;
    /// the same clips on every call (a new array each time).</summary>
    public static AudioClip[] Silent(int level)
    {
        lock (SilentSets)
        {
            if (!SilentSets.TryGetValue(level, out var set)) SilentSets[level] = set = MakeSilent(level);
            return (AudioClip[])set.Clone();
        }
    }

    private static AudioClip[] MakeSilent(int level)
    {
        var clips = new AudioClip[DialogueLines.ClipCount(level)];
        foreach (var line in DialogueLines.OfLevel(level).SelectMany(s => s.Lines))
            clips[line.Clip] = AudioClip.Silent(DialogueLines.ClipName(level, line.Clip), 0.4f + 0.065f * line.Text.Length);
        for (int k = 0; k < clips.Length; k++) clips[k] ??= AudioClip.Silent(DialogueLines.ClipName(level, k));
        return clips;
    }

    /// <summary>Fills all ten sound arrays of the level controller: from the library, or silent when there is none.</summary>
    public static void LoadAll(GameManager gm, ClipLibrary? library)
    {
        for (int level = 1; level <= 10; level++)
            gm.SoundsOf(level) = library != null ? Load(library, level) : Silent(level);
    }
}
