using FieldDay.Game.Missions;
using FieldDay.Platform;

namespace FieldDay.Tests.Missions;

public class VoiceTests
{
    private static string VoiceFolder => Path.Combine(AppContext.BaseDirectory, "assets", "voices");

    [Fact]
    public void Every_line_has_its_clip_in_the_voices_folder_made_from_its_current_text()
    {
        var sink = new MemoryLogSink();
        var library = new ClipLibrary(VoiceFolder, new Log(sink));
        for (int level = 1; level <= 10; level++)
        {
            var clips = MissionVoices.Load(library, level);
            Assert.All(clips, c => Assert.False(c.IsSilent, $"{c.Name} is missing or unreadable"));
            Assert.All(clips, c => Assert.InRange(c.Duration, 0.3f, 8f));
        }
        Assert.DoesNotContain(sink.Lines, l => l.Level >= LogLevel.Warning);

        // The manifest the voice tool wrote names the text each clip says; a line edited since
        // the clips were made shows up here until tools/make-voices.sh is run again.
        var made = File.ReadAllLines(Path.Combine(VoiceFolder, "manifest.tsv")).Where(l => l.Length > 0).ToHashSet();
        var lines = DialogueLines.All.SelectMany(s => s.Lines.Select(l => $"{DialogueLines.ClipName(s.Level, l.Clip)}\t{l.Text}")).ToHashSet();
        Assert.Equal(lines.Order(), made.Order());
    }

    [Fact]
    public void Each_level_has_as_many_clips_as_its_dialogue_speaks()
    {
        Assert.Equal(new[] { 4, 4, 4, 5, 2, 4, 3, 3, 4, 5 }, Enumerable.Range(1, 10).Select(DialogueLines.ClipCount));
        // Every clip index of a level is spoken exactly once.
        for (int level = 1; level <= 10; level++)
        {
            var used = DialogueLines.OfLevel(level).SelectMany(s => s.Lines).Select(l => l.Clip).Order();
            Assert.Equal(Enumerable.Range(0, DialogueLines.ClipCount(level)), used);
        }
        Assert.All(Enumerable.Range(1, 10), level => Assert.All(MissionVoices.Silent(level), c => Assert.True(c.IsSilent && c.Duration > 0)));
    }
}
