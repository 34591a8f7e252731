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

public static partial class FieldSetPieces
{
    private sealed partial class Builder
    {
        // ------------------------------------------------------------------ level 3: on foot, then the road

        /// <summary>After the hand-over the walker is led by checkpoints to the vehicle, and only
        /// then offered to get in.</summary>
        private void WalkerRoute()
        {
            var l = Level3.Layout;
            var parent = Element(3, Level3.TaskMarker);
            var ring = Meshes.Get("walker checkpoint", () => MeshKit.FlatRing(1.0f, 1.35f));
            var plain = Palette.Glow(Palette.MarkerYellow.WithAlpha(120));
            var lit = Palette.Glow(Guide);
            var points = new Transform[2];
            var list = new Checkpoint[2];
            for (int i = 0; i < 2; i++)
            {
                var at = Vector3.Lerp(l.WalkerStart.Position, l.VehicleStart.Position + new Vector3(-2.6f, 0, 0), (i + 1) / 2f);
                var cp = Place($"Walker_Checkpoint_{i + 1}", parent, at with { Y = Ground(at.X, at.Z) + 0.05f });
                Renderer(cp, ring, plain);
                Trigger(cp, new Vector3(2.4f, 2.4f, 2.4f), new Vector3(0, 1.2f, 0));
                list[i] = cp.AddComponent<Checkpoint>();
                cp.SetActive(false);
                points[i] = cp.Transform;
            }
            var v = l.VehicleStart.Position;
            var parking = Markers.BuildCouplingSpot(e, Markers.CouplingSpot);
            parking.Name = "Final_Parking";
            parking.Tag = "CK";
            parking.Transform.Position = v with { Y = Ground(v.X, v.Z) };
            parking.Transform.SetParent(parent, true);
            // The guidance's own ring marks the vehicle while getting in is the objective; this
            // mark under it would read as the goal during the walk.
            HideShapes(parking);

            var arrow = Markers.BuildGuidanceArrow(e, Markers.GuidanceArrow with { Size = 1.6f, Width = 1.0f });
            arrow.Name = "Walker_Arrow";
            arrow.Tag = "Arrow";
            arrow.Transform.SetParent(parent, false);
            arrow.AddComponent<LookAtTargetController>();
            HideShapes(arrow);
            var follow = arrow.AddComponent<FollowAbove>();
            follow.Target = gm.Players.Length > 0 ? gm.Players[0].Transform : null;
            follow.Height = 2.6f;

            var go = e.CreateObject("Walker_Checkpoints", parent);
            go.AddComponent<AudioSource>();
            var layout = go.AddComponent<WalkerRouteLayout>();
            layout.Walker = follow.Target;
            layout.Checkpoints = points;
            layout.Parking = parking.Transform;
            layout.WithholdGetIn = true;
            var controller = go.AddComponent<CheckpointController>();
            controller.CheckpointsList = list;
            controller.mat1 = plain;
            controller.mat2 = lit;
            controller.Checkpoint_Sound = Sounds.CheckpointChime;
        }

        /// <summary>The scripts' look-at arrows keep working as targets, unseen: the guidance
        /// draws its own arrow on the ground, which no camera sees edge-on.</summary>
        private static void HideShapes(GameObject go)
        {
            var parts = new List<MeshRenderer>();
            go.GetComponentsInChildren(parts, includeInactive: true);
            foreach (var r in parts) r.Enabled = false;
        }

        /// <summary>The path manager with each level's route: level 3's gates to the market, and an
        /// empty stop for the others so their finish lines and the contest trigger have one to advance.</summary>
        private void DrivingRoute()
        {
            var go = e.CreateObject("Checkpoint_Path");
            var path = go.AddComponent<MyPathManager>();
            var parents = new Transform[LevelRecords.Count];
            // Level 3's stops are its gates (below); every other level gets its one empty stop.
            for (int level = 1; level <= LevelRecords.Count; level++)
            {
                if (level == 3) continue;
                var p = e.CreateObject($"Route {level}", go.Transform);
                e.CreateObject("End", p.Transform);
                parents[level - 1] = p.Transform;
            }

            var work = Element(3, Level3.RouteGates);
            var route = e.CreateObject("Route 3", work);
            var post = Meshes.Get("gate post", () => Shapes.Cylinder(0.16f, 4.2f, 10));
            var beam = Meshes.Box(new Vector3(9.4f, 0.35f, 0.35f));
            var stripe = Meshes.Box(new Vector3(9f, 0.02f, 0.6f));
            var glow = Palette.Glow(Guide);
            var points = Level3.DrivingRoute;
            for (int i = 0; i < points.Length; i++)
            {
                var at = points[i];
                var next = i + 1 < points.Length ? points[i + 1] : Level3.Layout.FinishLine!.Value.Position;
                var d = next - (i > 0 ? points[i - 1] : Level3.Layout.Coupling!.Value.Position);
                float heading = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
                var gate = Place($"Checkpoint_{i + 1}", route.Transform, at with { Y = Ground(at.X, at.Z) }, heading);
                gate.Tag = "Checkpoint";
                Trigger(gate, new Vector3(10f, 4f, 3f), new Vector3(0, 2f, 0));
                foreach (var side in new[] { -1f, 1f })
                {
                    var p = e.CreateObject("Post", gate.Transform);
                    p.Transform.LocalPosition = new Vector3(side * 4.6f, 2.1f, 0);
                    Renderer(p, post, glow, shadow: true);
                }
                var top = e.CreateObject("Beam", gate.Transform);
                top.Transform.LocalPosition = new Vector3(0, 4.2f, 0);
                Renderer(top, beam, glow, shadow: true);
                var line = e.CreateObject("Line", gate.Transform);
                line.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
                Renderer(line, stripe, Palette.Glow(Palette.MarkerYellow));
            }
            parents[Level3.Record.Number - 1] = route.Transform;
            path.CheckPointManage = parents;

            // An arrow over the vehicle points at the next gate.
            var arrow = Markers.BuildGuidanceArrow(e, Markers.GuidanceArrow);
            arrow.Name = "Route_Arrow";
            arrow.Transform.SetParent(work, false);
            var look = arrow.AddComponent<LookAtTargetController>();
            arrow.AddComponent<FollowAbove>().FollowVehicle = true;
            arrow.GetComponent<FollowAbove>()!.Height = 5.2f;
            arrow.AddComponent<RouteArrow>().Arrow = look;
            HideShapes(arrow);
        }
    }
}
