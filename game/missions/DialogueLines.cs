namespace FieldDay.Game.Missions;

/// <summary>Who says a line: the name the dialogue panel shows beside it (empty for none) and the
/// voice its clip is made with. <see cref="Voice"/> is an espeak-ng voice name, or "ring" for the
/// telephone, which tools/make-voices.sh synthesizes instead of speaking.</summary>
public sealed record Speaker(string Name, string Voice, int Pitch, int Speed)
{
    public static readonly Speaker Driver = new("Driver", "en-us+m3", 42, 150);
    public static readonly Speaker Johnson = new("Johnson", "en-us+m3", 42, 150);
    public static readonly Speaker Farmer = new("Farmer", "en-gb+m7", 28, 135);
    public static readonly Speaker Boss = new("Boss", "en-gb-x-rp+m1", 34, 142);
    public static readonly Speaker Neighbour = new("Neighbour", "en-us+m5", 58, 160);
    public static readonly Speaker Friend = new("Friend", "en-us+m5", 58, 160);
    public static readonly Speaker FriendToo = new("Friend", "en-us+f3", 62, 160);
    public static readonly Speaker Villager = new("Villager", "en-gb-scotland+m2", 48, 150);
    public static readonly Speaker Villagers = new("Villagers", "en-us+f2", 60, 155);
    /// <summary>The game itself: objective prompts carry no name.</summary>
    public static readonly Speaker Prompt = new("", "en-gb+f2", 52, 150);
    public static readonly Speaker Phone = new("", "ring", 0, 0);
}

/// <summary>One line of dialogue: its exact text, the clip of the level's sound array that voices
/// it, how long it stays up, and who says it. <see cref="NameInText"/> marks lines whose text
/// already starts with the speaker's name ("Farmer-:..."), so the panel does not show it twice and
/// the voice does not read it out. <see cref="Say"/> is how the voice says a line whose written
/// form a speech synthesizer would misread.</summary>
public sealed record DialogueLine(string Text, int Clip, float Hold, Speaker By, bool NameInText = false, string? Say = null)
{
    /// <summary>What the voice clip says.</summary>
    public string Spoken
    {
        get
        {
            if (Say != null) return Say;
            if (!NameInText) return Text;
            int colon = Text.IndexOf(":", StringComparison.Ordinal);
            return colon >= 0 ? Text[(colon + 1)..] : Text;
        }
    }
}

/// <summary>A dialogue routine: wait <see cref="Delay"/>, show the panel, wait <see cref="PanelLead"/>,
/// show each line with its clip for its hold, then (when <see cref="ClearsLine"/>) empty the label
/// for 0.1 s, and hide the panel.</summary>
public sealed record DialogueScript(string Routine, int Level, float Delay, float PanelLead, bool ClearsLine, IReadOnlyList<DialogueLine> Lines);

/// <summary>Every line the missions speak. This is the one place the texts live: the game shows
/// them from here and tools/VoiceLines prints them for tools/make-voices.sh, which makes the
/// voice clips assets/voices/lvl{level}_{clip}.ogg.</summary>
public static class DialogueLines
{
    public static readonly DialogueScript Fun = new("Changed_text_Fun", 1, 0f, 1.5f, true,
    [
        new("Ringing....", 0, 4f, Speaker.Phone, Say: ""),
        new("Farmer-:Can you Cut my fields?", 1, 3f, Speaker.Farmer, NameInText: true),
        new("Tractor_Driver-:yes'Sure I'am Comming just wait for 5 minutes", 2, 4f, Speaker.Driver, NameInText: true,
            Say: "Yes, sure, I am coming, just wait for five minutes."),
        new("Tractor_Driver-:Ok Bro i have to do work", 3, 3f, Speaker.Driver, NameInText: true),
    ]);

    public static readonly DialogueScript Fun2 = new("Changed_text_Fun2", 2, 0f, 0.5f, true,
    [
        new("Hey brother you have harvested the fields.?", 0, 4f, Speaker.Neighbour),
        new("Yes, brother, I cut the fields yesterday.", 1, 3f, Speaker.Driver),
        new("There is a snake at your feet", 2, 6f, Speaker.Neighbour),
        new("Ok man i am going Beacuse have to doing work", 3, 3f, Speaker.Driver),
    ]);

    public static readonly DialogueScript Fun3 = new("Changed_text_Fun3", 3, 0f, 0.5f, true,
    [
        new("Move the bag to the warehouse.", 0, 3f, Speaker.Boss),
        new("Johnson Load the bag into the truck", 1, 3f, Speaker.Boss),
        new("Ok sir", 2, 1f, Speaker.Johnson),
    ]);

    public static readonly DialogueScript Fun3_2 = new("Changed_text_Fun3_2", 3, 1f, 0.5f, true,
    [
        new("Attached The Tractor To Trailer", 3, 2f, Speaker.Prompt),
    ]);

    public static readonly DialogueScript Fun4 = new("Changed_text_Fun4", 4, 0.5f, 0.5f, true,
    [
        new("Can you Shifted Goats to another dairy farm.?", 0, 3f, Speaker.Farmer),
        new("Yes Sir", 1, 3f, Speaker.Driver),
        new("How much will you charge Money?", 2, 3f, Speaker.Farmer),
        new("100$ Dollers", 3, 1f, Speaker.Driver, Say: "A hundred dollars."),
        new("Ok", 4, 1f, Speaker.Farmer),
    ]);

    public static readonly DialogueScript Fun5 = new("Changed_text_Fun5", 5, 0.5f, 0.5f, true,
    [
        new("Go to the fields and run the hall as a new rice field is installed.", 0, 3f, Speaker.Farmer),
        new("Ok sir", 1, 1f, Speaker.Driver),
    ]);

    /// <summary>The one routine that leaves its last line in the label: it is up for 0.1 s only.</summary>
    public static readonly DialogueScript Fun6 = new("Changed_text_Fun6", 6, 0.5f, 0.5f, false,
    [
        new("You plowed the fields.", 0, 2f, Speaker.Farmer),
        new("G sir", 1, 1f, Speaker.Driver, Say: "Jee, sir."),
        new("Seeds are also planted in the fields.", 2, 2f, Speaker.Farmer),
        new("I will sow seeds in the fields.", 3, 0.1f, Speaker.Driver),
    ]);

    public static readonly DialogueScript Fun7 = new("Changed_text_Fun7", 7, 0.5f, 0.5f, true,
    [
        new("Take someone with you and go to the fields to give Water on fields.", 0, 4f, Speaker.Farmer),
        new("Spraying should also be done after watering.", 1, 3f, Speaker.Farmer),
        new("Okay, come on, let's talk", 2, 2f, Speaker.Driver),
    ]);

    public static readonly DialogueScript Fun8 = new("Changed_text_Fun8", 8, 0.5f, 0.5f, true,
    [
        new("The farmer's tractor has broken down in the fields.", 0, 4f, Speaker.Boss),
        new("The tractor has to be brought from the fields with a hitch", 1, 3f, Speaker.Boss),
        new("Dont worry sir I will go and get you now", 2, 2f, Speaker.Driver),
    ]);

    public static readonly DialogueScript Fun9 = new("Changed_text_Fun9", 9, 0.5f, 0.5f, true,
    [
        new("Can we all go to the swimming pool today?", 0, 4f, Speaker.Friend),
        new("No I have to go to harvest the fields today.", 1, 3f, Speaker.Driver),
        new("We Will Go another day", 2, 3f, Speaker.FriendToo),
        new("Come on my friend I will come in the evening.", 3, 3f, Speaker.Driver),
    ]);

    public static readonly DialogueScript Fun10 = new("Changed_text_Fun10", 10, 0.5f, 0.5f, true,
    [
        new("Why You have called everyone.", 0, 4f, Speaker.Villager),
        new("Today is tractor thug of war.", 1, 3f, Speaker.Driver),
        new("So who wants to go with me?", 2, 3f, Speaker.Driver),
        new("We are all with you in Tractor Thugs of War.", 3, 3f, Speaker.Villagers),
        new("Let's get ready", 4, 3f, Speaker.Driver),
    ]);

    public static readonly IReadOnlyList<DialogueScript> All = [Fun, Fun2, Fun3, Fun3_2, Fun4, Fun5, Fun6, Fun7, Fun8, Fun9, Fun10];

    public static IEnumerable<DialogueScript> OfLevel(int level) => All.Where(s => s.Level == level);

    /// <summary>How many clips a level's sound array holds: one past its highest clip index.</summary>
    public static int ClipCount(int level) => OfLevel(level).SelectMany(s => s.Lines).Select(l => l.Clip + 1).DefaultIfEmpty(0).Max();

    /// <summary>The name of a voice clip, and of its file under assets/voices/ without the extension.</summary>
    public static string ClipName(int level, int clip) => $"lvl{level}_{clip}";
}
