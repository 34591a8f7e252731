using System.Globalization;
using FieldDay.Game.Missions;

// One voice clip per line: clip name, voice, pitch, speed, what the voice says, and the line as
// the game shows it (for the manifest that tells whether the clips are current). Tabs and line
// breaks never occur in the texts; a line that had one would break the script, so refuse it.
var output = Console.Out;
foreach (var script in DialogueLines.All)
{
    foreach (var line in script.Lines)
    {
        var name = DialogueLines.ClipName(script.Level, line.Clip);
        foreach (var text in new[] { line.Text, line.Spoken })
            if (text.IndexOfAny(['\t', '\n', '\r']) >= 0)
            {
                Console.Error.WriteLine($"{name}: a line may not contain tabs or line breaks");
                return 1;
            }
        var v = line.By;
        output.WriteLine(string.Join('\t', name, v.Voice, v.Pitch.ToString(CultureInfo.InvariantCulture),
            v.Speed.ToString(CultureInfo.InvariantCulture), line.Spoken, line.Text));
    }
}
return 0;
