/*
 * Lets the bot play whole levels and checks which work sounds were playing. The first test samples
 * the tractor's four implement loops after each frame and keeps each one's highest volume, then
 * expects the level's own implement to be loud and the rest nearly silent. The second counts goat
 * bleats in the silent device's list of played sounds. Both judge by source volumes or the play
 * list, not by recorded samples.
 */
using FieldDay.Game.Bots;
using FieldDay.Game.Content;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Tests.Support;
using Xunit.Abstractions;

namespace FieldDay.Tests.Audio;

/// <summary>Each implement heard while it works, and only it, in the level the bot plays; and the
/// goats of level 4 heard while they are about.</summary>
[Collection(GameStatics.Name)]
public class WorkSoundTests(ITestOutputHelper output)
{
    /// <summary>
    /// These must equal the GameObject names of the sources, which are the keys used in loudest.
    /// </summary>
    private static readonly string[] Loops = ["Cutter_Sound", "Plough_Sound", "Seeder_Sound", "Thresh_Sound"];

    [Theory]
    [InlineData(1, "Cutter_Sound")]
    [InlineData(5, "Plough_Sound")]
    [InlineData(6, "Seeder_Sound")]
    [InlineData(9, "Thresh_Sound")]
    public void The_implement_at_work_is_heard_and_the_others_are_not(int level, string heard)
    {
        var loudest = new Dictionary<string, float>();
        var result = BotRunner.Play(level, new MemoryPreferences(), afterFrame: () =>
        {
            var gm = GameManager.ins;
            // Only frames after work has begun and before the field is done count.
            if (gm is not { IsLive: true } || !gm.Stages.Has(Stage.Working) || gm.Stages.Has(Stage.FieldDone)) return;
            var work = Truck_Control.ins?.GetComponent<WorkSounds>();
            if (work == null) return;
            foreach (var s in new[] { work.Cutter, work.Plough, work.Seeder, work.Thresh })
            {
                if (s is not { IsActiveAndEnabled: true }) continue;
                // A loop is heard only while the mixer has it playing.
                bool playing = AudioSystem.Of(gm.Engine).Voices.Any(v => v.Source == s && !v.Paused);
                float volume = playing ? s.Volume : 0f;
                // Keeps the peak, so a loop that swells and fades is judged by its loudest frame.
                loudest[s.GameObject.Name] = MathF.Max(loudest.GetValueOrDefault(s.GameObject.Name), volume);
            }
        });
        output.WriteLine(result.Line);
        output.WriteLine(string.Join(", ", loudest.Select(kv => $"{kv.Key} {kv.Value:0.00}")));

        Assert.True(result.Passed, result.Line);
        // A loop that was never active has no entry and reads as 0: that fails here, and passes
        // for the others below.
        Assert.True(loudest.GetValueOrDefault(heard) > 0.15f, $"{heard} peaked at {loudest.GetValueOrDefault(heard):0.00} while working");
        foreach (var other in Loops.Where(l => l != heard))
            Assert.True(loudest.GetValueOrDefault(other) < 0.05f, $"{other} was heard at {loudest.GetValueOrDefault(other):0.00} while the {heard} worked");
    }

    [Fact]
    public void The_goats_bleat_in_level_four()
    {
        // Any variant counts as a bleat, so the clip names of all of them are gathered first.
        var bleats = Enumerable.Range(0, Sounds.Variants).Select(v => Sounds.GoatBleat(v).Name).ToHashSet();
        SilentAudioBackend? device = null;
        var result = BotRunner.Play(4, new MemoryPreferences(), afterFrame: () =>
            device ??= GameManager.ins?.Engine is { } e ? AudioSystem.Of(e).Backend as SilentAudioBackend : null);
        output.WriteLine(result.Line);

        Assert.True(result.Passed, result.Line);
        Assert.NotNull(device);
        // The device is caught once, on the first frame with an engine, and its list is read after
        // the run has ended.
        int heard = device!.Played.Count(p => bleats.Contains(p.Clip));
        Assert.True(heard >= 3, $"{heard} bleats in the whole level");
    }
}
