using FieldDay.Platform;

namespace FieldDay.Game.Content;

/// <summary>The game's synthesized clips by what they are for. <see cref="ClipSynth"/> makes each
/// once per process; synthesis was half of a gameplay scene build, so the menu has a worker make
/// the gameplay ones first (as it is built, and again when the loading panel opens).</summary>
public static class Sounds
{
    /// <summary>Makes the gameplay clips on a worker thread while the menu is up, so the level's
    /// build finds them made (about 55 ms of synthesis otherwise). A build that
    /// comes first waits for the clip it needs.</summary>
    public static Task PrepareGameplay() => Task.Run(static () =>
    {
        _ = Horn;
        _ = CheckpointChime;
        _ = BaleThump;
        foreach (var big in new[] { false, true })
        {
            _ = EngineIdle(big);
            _ = EngineLoad(big);
        }
        _ = CutterWhirr;
        _ = PloughSoil;
        _ = SeederHiss;
        _ = HarvesterThresh;
        _ = CouplingClank;
        _ = DoorShut;
        _ = CollisionBang;
        _ = WindBed;
        _ = CropRustle;
        _ = SkylarkSong;
        _ = YardBed;
        _ = DistantTractor;
        for (int v = 0; v < Variants; v++)
        {
            _ = FootstepGrass(v);
            _ = FootstepRoad(v);
            _ = GoatBleat(v);
            _ = SheepBleat(v);
            _ = HenClucks(v);
            _ = BirdChirp(v);
        }
        _ = CowMoo;
    });

    /// <summary>How many takes the repeated sounds (steps, bleats, birdsong) have, so a run of them is not one clip over and over.</summary>
    public const int Variants = 3;

    public static AudioClip UiClick => ClipSynth.UiClick();
    public static AudioClip CheckpointChime => ClipSynth.CheckpointChime();
    public static AudioClip BaleThump => ClipSynth.BaleThump();
    public static AudioClip TractorRunning => EngineLoad(false);
    public static AudioClip TractorIdle => EngineIdle(false);

    /// <summary>An engine's idle layer; the harvester's (<paramref name="big"/>) is a lower, slower drone.</summary>
    public static AudioClip EngineIdle(bool big) => big ? ClipSynth.EngineHum(2f, 30f, 4, name: "harvester_engine_idle") : ClipSynth.EngineHum(2f, 42f, 2, name: "tractor_engine_idle");

    /// <summary>An engine's load layer, pulling hard.</summary>
    public static AudioClip EngineLoad(bool big) => big ? ClipSynth.EngineHum(2f, 52f, 3, name: "harvester_engine_load") : ClipSynth.EngineHum(2f, 70f, 1, name: "tractor_engine_load");

    public static AudioClip CutterWhirr => ClipSynth.CutterWhirr();
    public static AudioClip PloughSoil => ClipSynth.PloughSoil();
    public static AudioClip SeederHiss => ClipSynth.SeederHiss();
    public static AudioClip HarvesterThresh => ClipSynth.HarvesterThresh();
    public static AudioClip CouplingClank => ClipSynth.CouplingClank();
    public static AudioClip DoorShut => ClipSynth.DoorShut();
    public static AudioClip CollisionBang => ClipSynth.CollisionBang();
    public static AudioClip WindBed => ClipSynth.WindBed();
    public static AudioClip CropRustle => ClipSynth.CropRustle();
    public static AudioClip SkylarkSong => ClipSynth.SkylarkSong();
    public static AudioClip YardBed => ClipSynth.YardBed();
    public static AudioClip DistantTractor => ClipSynth.DistantTractor();
    public static AudioClip CowMoo => ClipSynth.CowMoo();
    public static AudioClip FootstepGrass(int variant) => ClipSynth.FootstepGrass(variant % Variants);
    public static AudioClip FootstepRoad(int variant) => ClipSynth.FootstepRoad(variant % Variants);
    public static AudioClip GoatBleat(int variant) => ClipSynth.GoatBleat(variant % Variants);
    public static AudioClip HenClucks(int variant) => ClipSynth.HenClucks(variant % Variants);
    public static AudioClip SheepBleat(int variant) => ClipSynth.SheepBleat(variant % Variants);
    public static AudioClip BirdChirp(int variant) => ClipSynth.BirdChirp(variant % Variants);
    public static AudioClip Horn => ClipSynth.Horn();
}
