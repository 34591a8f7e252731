using System.Diagnostics;
using FieldDay.Game.Content;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Monkey;

/// <summary>What an engine holds at one moment, from the scene objects down to what each system
/// keeps a list of, plus the process's memory. Two snapshots taken in the same scene at the same
/// point should match; a count that climbs between them is a leak across scene loads.</summary>
public sealed record EngineCounts(
    int Objects, int Components, int Renderers, int Cameras, int Colliders, int Bodies, int Canvases,
    int Voices, int ParticleSystems, int Routines, int LoadedClips, int MeshesMade, int ClipsMade,
    int SharedMeshes, long HeapBytes, long ResidentBytes, int SceneLoads)
{
    /// <summary>Counts the engine's parts; with <paramref name="collect"/> a full collection runs
    /// first so the heap figure is what is still reachable.</summary>
    public static EngineCounts Of(Engine engine, bool collect = true)
    {
        long heap = collect ? FullCollect() : GC.GetTotalMemory(false);
        int components = 0;
        foreach (var go in engine.Objects) components += go.Components.Count;
        using var self = Process.GetCurrentProcess();
        var render = RenderWorld.Of(engine);
        var physics = PhysicsWorld.Of(engine);
        var audio = AudioSystem.Of(engine);
        return new EngineCounts(
            engine.Objects.Count, components, render.Renderers.Count, render.Cameras.Count,
            physics.ColliderCount, physics.BodyCount, UiSystem.Of(engine).Canvases.Count,
            audio.Voices.Count, ParticleWorld.Of(engine).Systems.Count, engine.RoutineCount,
            audio.LoadedClipCount, Mesh.CreatedCount, AudioClip.CreatedCount, MeshCache.Shared.Count,
            heap, self.WorkingSet64, engine.Scenes.LoadCount);
    }

    /// <summary>The managed heap after a full, compacting collection with finalizers run.</summary>
    public static long FullCollect()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(false);
    }

    /// <summary>The counts that must come back to the same value each time the same scene is
    /// reached the same way (memory and the per-process "made" tallies are judged apart).</summary>
    public IEnumerable<(string Name, int Value)> SceneParts()
    {
        yield return ("objects", Objects);
        yield return ("components", Components);
        yield return ("renderers", Renderers);
        yield return ("cameras", Cameras);
        yield return ("colliders", Colliders);
        yield return ("bodies", Bodies);
        yield return ("canvases", Canvases);
        yield return ("voices", Voices);
        yield return ("particle systems", ParticleSystems);
        yield return ("routines", Routines);
        yield return ("clips on the device", LoadedClips);
    }

    public string Line =>
        $"rss {Mb(ResidentBytes)} MB, heap {Mb(HeapBytes)} MB, objects {Objects}, components {Components}, renderers {Renderers}, " +
        $"colliders {Colliders}, bodies {Bodies}, canvases {Canvases}, voices {Voices}, particle systems {ParticleSystems}, " +
        $"routines {Routines}, clips on the device {LoadedClips}, meshes made {MeshesMade} (shared {SharedMeshes}), clips made {ClipsMade}, scene loads {SceneLoads}";

    public static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
}
