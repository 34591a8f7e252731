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
        // The device's history grows by design up to its limit; sized now so only the voices count.
        device.Played.Capacity = SilentAudioBackend.HistoryLimit;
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
}
