using System.Numerics;
using FieldDay.Desktop.Audio;
using FieldDay.Game.Field;
using FieldDay.Game.Levels;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Audio;

/// <summary>The countryside's ambient layers in the shipped gameplay scene, recorded as
/// `--record-audio` records them: the walker (whom the camera, the listener, follows) is put in
/// one place and another, and the layers fade to the place.</summary>
[Collection(GameStatics.Name)]
public class AmbienceTests
{
    private const float Dt = 1f / 60f;
    private static readonly string[] Layers = ["Wind", "Crops", "Skylark", "Yard sounds", "Traffic"];

    private sealed class Scene
    {
        public readonly PlayScene Play;
        public readonly AudioRecorder Recorder = new(new SilentAudioBackend(), null, new Log()) { KeepSources = new HashSet<string>(Layers) };

        public Scene(int level)
        {
            Play = new PlayScene(level, before: e => AudioRecording.Plug(e, Recorder));
            Play.WaitForHandOver();
        }

        public Soundscape Scape => Soundscape.ins!;
        public double Now => Recorder.Frames / (double)AudioRecorder.SampleRate;

        public AudioSource Layer(string name) => name switch
        {
            "Wind" => Scape.Wind!,
            "Crops" => Scape.Crops!,
            "Skylark" => Scape.Skylark!,
            "Yard sounds" => Scape.Yard!,
            _ => Scape.Traffic!,
        };

        public void StandAt(Vector2 p) => Play.Walker.GetComponent<Walker>()!.Teleport(new Vector3(p.X, Farm.Height(p.X, p.Y), p.Y), 0f);

        /// <summary>How loud a layer was in the recording over the last <paramref name="seconds"/>.</summary>
        public double Heard(string layer, double seconds)
        {
            if (!Recorder.SourceTracks.TryGetValue(layer, out var track)) return 0;
            int b = Math.Min(track.Count, (int)(Now * AudioRecorder.SampleRate)), a = Math.Max(0, b - (int)(seconds * AudioRecorder.SampleRate));
            if (b <= a) return 0;
            double sum = 0;
            for (int i = a; i < b; i++) sum += track[i] * track[i];
            return Math.Sqrt(sum / (b - a));
        }

        public void Dispose() => Recorder.Dispose();
    }

    private static Vector2 Ground(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void Walking_from_the_yard_onto_the_field_fades_the_yard_out_and_the_crops_and_the_skylark_in_over_a_second_or_more()
    {
        var s = new Scene(5);
        s.StandAt(new Vector2(-12, 20)); // between the farmhouse and the barn
        s.Play.World.Step(180);
        Assert.True(s.Scape.Heard(AmbientKind.Yard) > 0.7f, $"the yard is heard at {s.Scape.Heard(AmbientKind.Yard)}");
        double yardInYard = s.Heard("Yard sounds", 1.0), cropsInYard = s.Heard("Crops", 1.0), larkInYard = s.Heard("Skylark", 1.0);
        double windInYard = s.Heard("Wind", 1.0);
        // The yard's own bed (a hum, a knock now and then); the hens cluck from where they peck.
        Assert.True(yardInYard > 0.005, $"the yard is not heard in the yard: {yardInYard}");

        // Out to level 5's field, as its record places it, far from the yard and the roads.
        s.StandAt(Ground(LevelRecords.Of(5).Layout.TaskArea));
        var volumes = Layers.Select(s.Layer).ToArray();
        var last = volumes.Select(v => v.Volume).ToArray();
        float biggestStep = 0f;
        for (int frame = 0; frame < 240; frame++)
        {
            s.Play.World.Step();
            for (int i = 0; i < volumes.Length; i++)
            {
                biggestStep = MathF.Max(biggestStep, MathF.Abs(volumes[i].Volume - last[i]));
                last[i] = volumes[i].Volume;
            }
            if (frame == 30)
            {
                // Half a second on, still on the way: the yard fading, not gone.
                Assert.InRange(s.Scape.Heard(AmbientKind.Yard), 0.2f, 0.9f);
                Assert.InRange(s.Scape.Heard(AmbientKind.Field), 0.1f, 0.8f);
            }
        }
        // No layer jumps: the largest change in a frame is what a full fade over a second allows.
        Assert.True(biggestStep <= Soundscape.YardLevel * Dt / 1f, $"a layer jumps by {biggestStep} in one frame");

        Assert.True(s.Scape.Heard(AmbientKind.Field) > 0.95f);
        Assert.Equal(0f, s.Layer("Yard sounds").Volume, 3);
        Assert.True(s.Layer("Crops").Volume > 0.9f * Soundscape.CropsLevel);
        // And so it sounds in the recording.
        Assert.True(s.Heard("Yard sounds", 1.0) < 0.05 * yardInYard, $"the yard on the field: {s.Heard("Yard sounds", 1.0)} after {yardInYard} in the yard");
        Assert.True(s.Heard("Crops", 1.0) > 3 * cropsInYard + 0.005, $"the crops: {cropsInYard} in the yard, {s.Heard("Crops", 1.0)} on the field");
        Assert.True(s.Heard("Skylark", 1.0) > 2 * larkInYard + 0.003, $"the skylark: {larkInYard} in the yard, {s.Heard("Skylark", 1.0)} on the field");
        Assert.True(s.Heard("Wind", 1.0) > 1.3 * windInYard, "the yard is no more sheltered from the wind than the field");

        // Hearing the place every frame costs no garbage.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) s.Scape.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        s.Dispose();
    }

    public static TheoryData<string, float, float> Places => new()
    {
        // Where, from the farm's data: x, z.
        { "on the east road", 120f, 0f },
        { "by a wood", 170f, -90f },   // the wood at (170, -130), 36 m across its middle
        { "by a village", 250f, 0f },  // the village at (250, 40) down the east road
        { "on open grass", -110f, -20f },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_place_is_heard_as_what_the_farm_s_data_says_it_is(string place, float x, float z)
    {
        var s = new Scene(3);
        s.StandAt(new Vector2(x, z));
        s.Play.World.Step(240);
        var scape = s.Scape;
        float traffic = s.Layer("Traffic").Volume, yard = s.Layer("Yard sounds").Volume, crops = s.Layer("Crops").Volume;
        Assert.Equal(0f, yard, 3);
        Assert.Equal(0f, crops, 3);
        switch (place)
        {
            case "on the east road":
                Assert.True(scape.Heard(AmbientKind.Road) > 0.95f);
                Assert.True(traffic > 0.9f * Soundscape.TrafficLevel);
                break;
            case "by a wood":
                Assert.True(scape.Heard(AmbientKind.Wood) > 0.8f);
                Assert.True(s.Layer("Skylark").Volume < 0.2f * Soundscape.SkylarkLevel, "a skylark sings over the wood");
                break;
            case "by a village":
                Assert.True(scape.Heard(AmbientKind.Village) > 0.8f);
                Assert.True(traffic > 0.4f * Soundscape.TrafficLevel, $"the village is quiet: {traffic}");
                break;
            default:
                Assert.True(scape.HeardOpen > 0.95f);
                Assert.Equal(0f, traffic, 3);
                Assert.True(s.Layer("Skylark").Volume > 0.4f * Soundscape.SkylarkLevel);
                break;
        }
        s.Dispose();
    }

    [Fact]
    public void Birds_sing_more_often_by_a_wood_than_on_open_grass()
    {
        int Phrases(Vector2 at)
        {
            var s = new Scene(3);
            s.StandAt(at);
            s.Play.World.Step(60);
            double from = s.Play.Engine.Time.UnscaledNow;
            s.Play.World.Step((int)(40f / Dt));
            var device = (SilentAudioBackend)s.Recorder.Inner;
            int n = device.Played.Count(p => p.Clip.StartsWith("bird_chirp", StringComparison.Ordinal) && p.RealTime >= from);
            s.Dispose();
            return n;
        }
        int open = Phrases(new Vector2(-110, -20)), wood = Phrases(new Vector2(170, -95));
        Assert.True(open >= 3, $"only {open} phrases in the open");
        Assert.True(wood >= 2 * open, $"{wood} phrases by the wood, {open} in the open");
    }
}
