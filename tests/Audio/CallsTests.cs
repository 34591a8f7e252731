using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Audio;

/// <summary>The animals' calls and the birds in the shipped gameplay scene: one-shots started and
/// ended every few seconds for as long as a level lasts.</summary>
[Collection(GameStatics.Name)]
public class CallsTests
{
    [Fact]
    public void Calls_and_birdsong_started_and_ended_over_minutes_of_play_allocate_nothing()
    {
        var s = new PlayScene(level: 5);
        s.WaitForHandOver();
        var audio = AudioSystem.Of(s.Engine);
        var device = (SilentAudioBackend)audio.Backend;
        Assert.True(Soundscape.ins!.Animals > 0, "no animal was given a voice");
        // Long enough that the voices in flight at once have reached their most.
        s.World.Step(60 * 120);
        int played = device.Played.Count, stopped = device.StopCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.World.Step(60 * 120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(device.Played.Count - played > 20, $"only {device.Played.Count - played} sounds started in two minutes");
        Assert.True(device.StopCount - stopped > 20, $"only {device.StopCount - stopped} sounds ended in two minutes");
        Assert.Equal(0, allocated);
    }

    /// <summary>The calls the yard's animals make, and the name of the model each comes from.</summary>
    public static TheoryData<string, string> Callers => new()
    {
        { "sheep_bleat", "Sheep" },
        { "hen_clucks", Poultry.Hen },
    };

    [Theory]
    [MemberData(nameof(Callers))]
    public void An_animal_is_heard_calling_near_it_on_the_effects_bus_and_not_from_across_the_farm(string call, string animal)
    {
        var s = new PlayScene(level: 3);
        s.WaitForHandOver();
        var device = (SilentAudioBackend)AudioSystem.Of(s.Engine).Backend;
        var callers = s.Engine.Objects.Where(o => o.IsLive && o.Name == animal).ToList();
        Assert.NotEmpty(callers);
        Assert.All(callers, c => Assert.NotNull(c.GetComponent<AnimalVoice>()));
        var middle = callers.Aggregate(Vector3.Zero, (sum, c) => sum + c.Transform.Position) / callers.Count;
        var walker = s.Walker.GetComponent<Walker>()!;

        // Beside them (south, the camera behind the walker looking on).
        walker.Teleport(new Vector3(middle.X, 0, middle.Z - 9f), 0f);
        int from = device.Played.Count;
        s.World.Step(60 * 60);
        var near = device.Played.Skip(from).Where(p => p.Clip.StartsWith(call, StringComparison.Ordinal)).ToList();
        Assert.True(near.Count >= 3, $"{near.Count} {call} calls in a minute beside them");
        Assert.All(near, p => Assert.Equal(AudioBus.Effects, p.Bus));
        Assert.All(near, p => Assert.Equal(animal, p.Source));
        Assert.True(near.Max(p => p.Volume) > 0.05f, $"the {call} calls peaked at {near.Max(p => p.Volume):0.000} beside them");

        // From the far side of the yard they fall silent with distance; the calls go on.
        var far = new Vector2(middle.X < 0 ? 60 : -60, 20);
        walker.Teleport(new Vector3(far.X, 0, far.Y), 0f);
        s.World.Step(30);
        from = device.Played.Count;
        s.World.Step(60 * 60);
        var away = device.Played.Skip(from).Where(p => p.Clip.StartsWith(call, StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(away);
        Assert.All(away, p => Assert.True(p.Volume < 0.2f * near.Max(q => q.Volume), $"a {call} heard at {p.Volume:0.000} from {far}"));
    }
}
