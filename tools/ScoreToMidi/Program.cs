// Reads a music score (tools/music/*.score) and writes a MIDI file. Usage:
//   ScoreToMidi SCORE OUT.mid [REPEATS]
// prints "loop SECONDS" or "sting SECONDS" (the length of one pass) for tools/make-music.sh.
//
// The score language, one statement a line, a word starting with '#' begins a comment:
//   tempo 100                      beats a minute (4/4 time)
//   kind loop | kind sting         a loop is rendered repeated and cut to one seamless pass
//   def NAME = TOKENS              a named phrase; @NAME in a part plays it
//   part NAME program P [channel C] [volume V] [velocity V]   starts a part (channel 9 = drums)
//   | TOKENS | TOKENS |            bars of the current part; each bar must add up to 4 beats
// A token is PITCH/BEATS: C4/1, F#5/0.5, Bb3+D4+F4/2 (a chord), r/1 (a rest), and on drums
// kick, snare, hat, ohat, crash, ride, tamb, clap, shaker (kick+hat/0.5).
using System.Globalization;
using NAudio.Midi;

if (args.Length < 2)
{
    Console.Error.WriteLine("usage: ScoreToMidi SCORE OUT.mid [REPEATS]");
    return 2;
}
try
{
    var score = Score.Parse(File.ReadAllLines(args[0]));
    int repeats = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
    score.Write(args[1], repeats);
    Console.WriteLine($"{score.Kind} {score.PassSeconds.ToString("0.######", CultureInfo.InvariantCulture)}");
    return 0;
}
catch (FormatException e)
{
    Console.Error.WriteLine($"{args[0]}: {e.Message}");
    return 1;
}

internal sealed record Note(double Beat, double Length, int Pitch);

internal sealed class Part(string name, int program, int channel, int volume, int velocity)
{
    public string Name = name;
    public int Program = program, Channel = channel, Volume = volume, Velocity = velocity;
    public readonly List<Note> Notes = new();
    public double Length;
}

internal sealed class Score
{
    private const int Ticks = 480;
    public double Tempo = 100;
    public string Kind = "loop";
    public readonly List<Part> Parts = new();

    public double PassBeats => Parts.Count == 0 ? 0 : Parts.Max(p => p.Length);
    public double PassSeconds => PassBeats * 60.0 / Tempo;

    private static readonly Dictionary<string, int> Drums = new()
    {
        ["kick"] = 36, ["snare"] = 38, ["clap"] = 39, ["hat"] = 42, ["ohat"] = 46, ["crash"] = 49,
        ["ride"] = 51, ["tamb"] = 54, ["shaker"] = 70, ["stick"] = 37,
    };

    public static Score Parse(string[] lines)
    {
        var s = new Score();
        var defs = new Dictionary<string, string>();
        Part? part = null;
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            // A comment is a '#' at the start of a word; a sharp sits inside its pitch (F#4).
            int hash = line.StartsWith('#') ? 0 : line.IndexOf(" #", StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (words[0])
                {
                    case "tempo": s.Tempo = double.Parse(words[1], CultureInfo.InvariantCulture); break;
                    case "kind": s.Kind = words[1] is "loop" or "sting" ? words[1] : throw new FormatException("kind is loop or sting"); break;
                    case "def":
                        int eq = line.IndexOf('=');
                        if (eq < 0) throw new FormatException("def NAME = TOKENS");
                        defs[line[3..eq].Trim()] = line[(eq + 1)..];
                        break;
                    case "part":
                        part = new Part(words[1], Option(words, "program", 0), Option(words, "channel", s.Parts.Count), Option(words, "volume", 100), Option(words, "velocity", 90));
                        s.Parts.Add(part);
                        break;
                    default:
                        if (part == null) throw new FormatException("notes before the first part");
                        if (!line.StartsWith('|')) throw new FormatException($"unknown statement '{words[0]}'");
                        foreach (var bar in line.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        {
                            double before = part.Length;
                            foreach (var token in Expand(bar, defs)) AddToken(part, token);
                            if (Math.Abs(part.Length - before - 4) > 1e-6)
                                throw new FormatException($"a bar of '{part.Name}' holds {part.Length - before} beats, not 4: | {bar} |");
                        }
                        break;
                }
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or KeyNotFoundException)
            {
                throw new FormatException($"line {n + 1}: {e.Message}");
            }
        }
        return s;
    }

    private static int Option(string[] words, string name, int fallback)
    {
        int i = Array.IndexOf(words, name);
        return i >= 0 && i + 1 < words.Length ? int.Parse(words[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static IEnumerable<string> Expand(string text, Dictionary<string, string> defs)
    {
        foreach (var t in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (t.StartsWith('@'))
            {
                if (!defs.TryGetValue(t[1..], out var body)) throw new FormatException($"no phrase named {t}");
                foreach (var inner in Expand(body, defs)) yield return inner;
            }
            else yield return t;
        }
    }

    private static void AddToken(Part part, string token)
    {
        int slash = token.LastIndexOf('/');
        if (slash < 0) throw new FormatException($"'{token}' needs a length (/BEATS)");
        double beats = double.Parse(token[(slash + 1)..], CultureInfo.InvariantCulture);
        var head = token[..slash];
        if (head != "r")
            foreach (var p in head.Split('+'))
                part.Notes.Add(new Note(part.Length, beats, Pitch(p)));
        part.Length += beats;
    }

    private static int Pitch(string p)
    {
        if (Drums.TryGetValue(p, out int drum)) return drum;
        int[] steps = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
        char letter = char.ToUpperInvariant(p[0]);
        if (letter < 'A' || letter > 'G') throw new FormatException($"'{p}' is not a pitch");
        int semis = steps[letter - 'A'];
        int i = 1;
        for (; i < p.Length && (p[i] == '#' || p[i] == 'b'); i++) semis += p[i] == '#' ? 1 : -1;
        int octave = int.Parse(p[i..], CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + semis;
    }

    public void Write(string path, int repeats)
    {
        var events = new MidiEventCollection(1, Ticks);
        var conductor = events.AddTrack();
        conductor.Add(new TempoEvent((int)Math.Round(60_000_000 / Tempo), 0));
        conductor.Add(new TimeSignatureEvent(0, 4, 2, 24, 8));
        double pass = PassBeats;
        long end = (long)Math.Round((pass * repeats + (Kind == "sting" ? 8 : 0)) * Ticks);
        foreach (var part in Parts)
        {
            var track = events.AddTrack();
            int ch = part.Channel + 1; // NAudio numbers channels 1 to 16
            track.Add(new TextEvent(part.Name, MetaEventType.SequenceTrackName, 0));
            if (part.Channel != 9) track.Add(new PatchChangeEvent(0, ch, part.Program));
            track.Add(new ControlChangeEvent(0, ch, MidiController.MainVolume, part.Volume));
            for (int r = 0; r < repeats; r++)
                foreach (var note in part.Notes)
                {
                    long on = (long)Math.Round((note.Beat + r * pass) * Ticks);
                    // Legato, but each note lets go a touch early so repeated notes re-strike.
                    long off = on + Math.Max(1, (long)Math.Round(note.Length * Ticks * 0.95));
                    track.Add(new NoteOnEvent(on, ch, note.Pitch, part.Velocity, 0));
                    track.Add(new NoteEvent(off, ch, MidiCommandCode.NoteOff, note.Pitch, 0));
                }
        }
        foreach (var track in Enumerable.Range(0, events.Tracks))
            events.AddEvent(new MetaEvent(MetaEventType.EndTrack, 0, end), track);
        events.PrepareForExport();
        MidiFile.Export(path, events);
    }
}
