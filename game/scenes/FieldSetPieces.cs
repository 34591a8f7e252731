using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Scenes;

/// <summary>The field work of the gameplay scene: the rigs (loader arm, tail lift, auger, cutter
/// and reel) on the vehicles' implements, then each level record's own work (<see cref="LevelRecord.Lay"/>:
/// its field, its routes, its contest ground, made with <see cref="FieldWorkKit"/>) for the played
/// level, then the path manager over the route it laid out.</summary>
public static partial class FieldSetPieces
{
    /// <summary>Keys of the hand-worked rigs (the game's actions leave them free).</summary>
    public const GameAction RigEnable = GameAction.RigEnable, RigForward = GameAction.RigForward, RigBack = GameAction.RigBack, BucketTilt = GameAction.BucketTilt;

    /// <summary>Builds it all. Call it inside the scene builder's batch once the level roots, the
    /// level arrays, the vehicles (with their scripts and implements), the walker and the level
    /// controller's fields exist, and the ground is in place. Calling it again does nothing.</summary>
    public static void Fill(Engine e, GameManager gm, GameObject[] levelRoots, int level)
    {
        if (levelRoots.Length < 10 || levelRoots[0].Transform.Find(FieldRootName) != null) return;
        new Builder(e, gm, levelRoots, level).Build();
    }

    internal const string FieldRootName = "Field";

    private sealed partial class Builder(Engine e, GameManager gm, GameObject[] roots, int level)
    {
        private readonly FieldWorkKit _kit = new(e, gm, roots);

        public void Build()
        {
            foreach (var root in roots) e.CreateObject(FieldRootName, root.Transform);
            VehicleRigs();
            LevelRecords.Of(level).Lay?.Invoke(_kit);
            PathManager();
        }

        private Truck_Control? TruckOf(int vehicle) => _kit.TruckOf(vehicle);

        private static MeshRenderer Renderer(GameObject go, Mesh mesh, Material material, bool shadow = false)
            => FieldWorkKit.Renderer(go, mesh, material, shadow);

        /// <summary>The path manager with each level's route: the stops the played level laid out,
        /// and an empty stop for the others so a finish line or the contest trigger has one to advance.</summary>
        private void PathManager()
        {
            var go = e.CreateObject("Checkpoint_Path");
            var path = go.AddComponent<MyPathManager>();
            var parents = new Transform[LevelRecords.Count];
            for (int n = 1; n <= LevelRecords.Count; n++)
            {
                if (_kit.RouteOf(n) is { } route)
                {
                    parents[n - 1] = route;
                    continue;
                }
                var p = e.CreateObject($"Route {n}", go.Transform);
                e.CreateObject("End", p.Transform);
                parents[n - 1] = p.Transform;
            }
            path.CheckPointManage = parents;
        }
    }
}
