/*
 * Adds the moving parts to the implements the vehicles already carry. VehicleRigs runs once from
 * Build, before the played level's own work is laid, and hands each truck to the cutter, trolley
 * and loader methods and the fourth vehicle to HarvesterRig. Each of these finds named model
 * parts, then attaches components that hold references to them; the movement itself happens later
 * in those components. A missing implement or part makes a method skip that rig instead of
 * failing. Finished loaders are shared with the level work through _kit.Loaders.
 */
using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Scenes;

public static partial class FieldSetPieces
{
    private sealed partial class Builder
    {
        // ------------------------------------------------------------------ rigs on the vehicles

        private void VehicleRigs()
        {
            // Slots whose vehicle yields no Truck_Control are passed over. The loader is limited
            // to indexes 0 to 2, while the cutter and trolley are tried on every truck found.
            for (int v = 0; v < gm.Vehicles.Length; v++)
            {
                var truck = TruckOf(v);
                if (truck == null) continue;
                CutterRig(truck);
                TrolleyRig(truck);
                if (v <= 2) LoaderRig(truck, v);
            }
            // The harvester is taken straight from index 3 as a plain object, so it needs no
            // Truck_Control to get its rig; the length test keeps a shorter vehicle array from
            // being read past its end.
            if (gm.Vehicles.Length > 3 && gm.Vehicles[3] != null) HarvesterRig(gm.Vehicles[3]);
        }

        /// <summary>The cutter bar rises a little out of work ("Up") and its blades get a spinner.</summary>
        private void CutterRig(Truck_Control truck)
        {
            var cutter = truck.Cutting_Machine;
            if (cutter == null) return;
            cutter.Tag = "CutterObj";
            // An animator already on the cutter is reused, so the pose joins whatever it drives
            // instead of landing on a second component.
            var animator = cutter.GetComponent<Animator>() ?? cutter.AddComponent<Animator>();
            if (ModelBuilder.Find(cutter, ImplementParts.Arm) is { } arm)
                animator.AddPose(new BlendToPose(arm, "Up", MathX.Euler(0, 0, 18f), blendTime: 0.4f));
            // Blades that already carry a Rotation keep it, since a second one would turn them
            // twice.
            if (ModelBuilder.Find(cutter, ImplementParts.Blades) is { } blades && blades.GetComponent<Rotation>() == null)
            {
                var spin = blades.GameObject.AddComponent<Rotation>();
                spin.X = 18f;
                // The spinner starts disabled, so the blades stand still until other code enables
                // it.
                spin.Enabled = false;
            }
        }

        /// <summary>The trolley's tail lift opens on "Open", its two rams follow it, the hub caps
        /// keep to the wheels and the mud flaps hang away from the drawbar.</summary>
        private void TrolleyRig(Truck_Control truck)
        {
            var trolley = truck.Trolley;
            if (trolley == null) return;
            var bed = ModelBuilder.Find(trolley, ImplementParts.Bed);
            var gate = ModelBuilder.Find(trolley, ImplementParts.TailLift);
            var hitch = ModelBuilder.Find(trolley, ImplementParts.Hitch);
            var wheelL = ModelBuilder.Find(trolley, VehicleParts.WheelRL);
            var wheelR = ModelBuilder.Find(trolley, VehicleParts.WheelRR);
            // Every part is checked before anything is created, so a trolley lacking even one is
            // left untouched rather than half rigged.
            if (bed == null || gate == null || hitch == null || wheelL == null || wheelR == null) return;
            var animator = trolley.GetComponent<Animator>() ?? trolley.AddComponent<Animator>();
            // The opening pose is added only to an animator with no drivers, which keeps a trolley
            // that is already animated from having two poses pull at its gate.
            if (animator.Drivers.Count == 0)
                animator.AddPose(new BlendToPose(gate, "Open", MathX.Euler(-90f, 0, 0), blendTime: 1.2f));

            var rig = trolley.AddComponent<KinematicsTaillift>();
            // The cylinder is turned from Y to Z and then pushed along by half its length, so it
            // runs from 0 to 0.5 and the object's origin sits at one end. A ram turned about its
            // origin thus swings on its pin, not on its middle.
            var barrelMesh = Meshes.Get("ram barrel", () => MeshKit.Transformed(Shapes.Cylinder(0.06f, 0.5f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 0.25f), "ram barrel"));
            var rodMesh = Meshes.Get("ram rod", () => MeshKit.Transformed(Shapes.Cylinder(0.035f, 0.5f, 8), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 0.25f), "ram rod"));
            float x = 0.9f;
            (Transform, Transform) Ram(float side)
            {
                var gateAt = gate.TransformPoint(new Vector3(side * x, 0.4f, 0.02f));
                var barrel = e.CreateObject(side < 0 ? "Ram_Barrel_L" : "Ram_Barrel_R", bed);
                // The barrel hangs on the bed and the rod on the gate, so opening the gate carries
                // only the rod. With the gate as built the pins are about 0.79 apart (0.25 up,
                // 0.75 forward), less than the 1.0 of both lengths together, so rod and barrel
                // overlap by about 0.21 when in line.
                barrel.Transform.Position = gateAt + trolley.Transform.TransformDirection(new Vector3(0, 0.25f, 0.75f));
                Renderer(barrel, barrelMesh, Palette.DarkMetal, shadow: true);
                var rod = e.CreateObject(side < 0 ? "Ram_Rod_L" : "Ram_Rod_R", gate);
                rod.Transform.Position = gateAt;
                Renderer(rod, rodMesh, Palette.Chrome, shadow: true);
                return (barrel.Transform, rod.Transform);
            }
            (rig.Stan_1A, rig.Stan_2A) = Ram(-1f);
            (rig.Stan_1B, rig.Stan_2B) = Ram(1f);

            var cap = Meshes.Get("hub cap", () => MeshKit.Transformed(Shapes.Cylinder(0.12f, 0.34f, 12), MeshKit.AxisYToX, "hub cap"));
            var flap = Meshes.Box(new Vector3(0.34f, 0.4f, 0.02f));
            Transform Hub(string name, Transform wheel)
            {
                // The hub is a child of the trolley, not of the wheel, so it does not inherit the
                // wheel's spin; the rig receives both and relates them.
                var hub = e.CreateObject(name, trolley.Transform);
                hub.Transform.Position = wheel.Position;
                Renderer(hub, cap, Palette.Solid(Palette.RimGrey));
                return hub.Transform;
            }
            Transform Flap(string name, Transform wheel)
            {
                var p = e.CreateObject(name, trolley.Transform);
                p.Transform.Position = wheel.Position + trolley.Transform.TransformDirection(new Vector3(0, -0.15f, -0.55f));
                // The visible flap is a child of an empty pivot, and the pivot is what the rig
                // gets. The 0.01 offset is half the flap's thickness, putting one face on the
                // pivot.
                var f = e.CreateObject("Flap", p.Transform);
                f.Transform.LocalPosition = new Vector3(0, 0, 0.01f);
                Renderer(f, flap, Palette.BlackPlastic);
                return p.Transform;
            }
            // The FL and FR fields take the trolley's rear wheels here; left and right must match
            // across the wheel, suspension and look fields.
            rig.wheelFL = wheelL;
            rig.wheelFR = wheelR;
            rig.suspensionFL = Hub("Hub_L", wheelL);
            rig.suspensionFR = Hub("Hub_R", wheelR);
            rig.susLook_FL = Flap("Mudflap_L", wheelL);
            rig.susLook_FR = Flap("Mudflap_R", wheelR);
            rig.wheelLook_FL = hitch;
            rig.wheelLook_FR = hitch;
        }

        /// <summary>A front loader that comes with the baling kit: its arm follows the loader
        /// slider (float "HandDown"), its rams stay in line, a bale spear slides out and in on the
        /// rig keys and the bucket tips on <see cref="BucketTilt"/>.</summary>
        private GameObject? LoaderRig(Truck_Control truck, int v)
        {
            var kit = truck.Bundle_Machine;
            var front = ModelBuilder.Find(truck.GameObject, VehicleParts.HitchFront);
            if (kit == null || front == null) return null;
            var loader = Models.Build(e, "Loader_Arm");
            ModelBuilder.Couple(loader, front);
            // Coupling places the loader at the front hitch first; the reparenting then keeps that
            // world pose while making the baling kit its parent.
            loader.Transform.SetParent(kit.Transform, true);
            var arm = ModelBuilder.Find(loader, ImplementParts.Arm);
            var bucket = ModelBuilder.Find(loader, ImplementParts.Bucket);
            // Without an arm or bucket the loader stays as a still model, with no animator or rams
            // and no entry in _kit.Loaders.
            if (arm == null || bucket == null) return loader;
            var animator = loader.AddComponent<Animator>();
            animator.AddPose(BlendToPose.FollowFloat(arm, "HandDown", MathX.Euler(-48f, 0, 0), blendTime: 0.25f));

            var dig = loader.AddComponent<miniexcavator>();
            var barrelMesh = Meshes.Get("loader barrel", () => MeshKit.Transformed(Shapes.Cylinder(0.055f, 0.6f, 10), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 0.3f), "loader barrel"));
            var rodMesh = Meshes.Get("loader rod", () => MeshKit.Transformed(Shapes.Cylinder(0.03f, 0.6f, 8), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 0.3f), "loader rod"));
            (Transform, Transform) Ram(float side)
            {
                var barrel = e.CreateObject(side < 0 ? "Lift_Barrel_L" : "Lift_Barrel_R", loader.Transform);
                barrel.Transform.LocalPosition = new Vector3(side * 0.66f, 0.85f, 0.15f);
                Renderer(barrel, barrelMesh, Palette.DarkMetal, shadow: true);
                // The rod rides on the arm and the barrel on the loader's frame, so raising the
                // arm changes the distance between them.
                var rod = e.CreateObject(side < 0 ? "Lift_Rod_L" : "Lift_Rod_R", arm);
                rod.Transform.LocalPosition = new Vector3(side * 0.66f, -0.12f, 0.95f);
                Renderer(rod, rodMesh, Palette.Chrome, shadow: true);
                return (barrel.Transform, rod.Transform);
            }
            (dig.Stan_1A, dig.Stan_2A) = Ram(-1f);
            (dig.Stan_1B, dig.Stan_2B) = Ram(1f);
            var spear = e.CreateObject("Bale_Spear", bucket);
            spear.Transform.LocalPosition = new Vector3(0, -0.05f, 0.2f);
            var tine = e.CreateObject("Tine", spear.Transform);
            tine.Transform.LocalPosition = new Vector3(0, 0, 0.3f);
            Renderer(tine, Meshes.Box(new Vector3(0.06f, 0.06f, 0.8f)), Palette.Steel, shadow: true);
            dig.arron1 = spear.Transform;
            dig.forwardPos = new Vector3(0, -0.05f, 0.75f);
            // Read after the spear has been placed, so the rear stop equals its starting position;
            // the forward stop differs only in Z, 0.75 against 0.2, a travel of 0.55.
            dig.rearPos = spear.Transform.LocalPosition;
            dig.speed = 0.8f;
            dig.KeyAB = RigEnable;
            dig.KeyFOR = RigForward;
            dig.KeyBAK = RigBack;

            var tilt = bucket.GameObject.AddComponent<liftequipment>();
            tilt.key = BucketTilt;
            tilt.angelFB = 35f;
            // Stored only once the rig is complete, under the vehicle's index, which is how the
            // level work reaches it.
            _kit.Loaders[v] = loader;
            return loader;
        }

        /// <summary>The combine's header drops to work ("Up" off), its reel gets a spinner and its
        /// unloading auger swings out on the rig keys.</summary>
        private void HarvesterRig(GameObject harvester)
        {
            if (ModelBuilder.Find(harvester, VehicleParts.Header) is { } header)
            {
                header.GameObject.Tag = "CutterObj";
                var animator = header.GetComponent<Animator>() ?? header.GameObject.AddComponent<Animator>();
                // The header's pose at this moment counts as the working one: "Up" keeps its
                // rotation and adds 0.35 to its height. Moving the header before this call would
                // shift the raised position too.
                animator.AddPose(new BlendToPose(header, "Up", header.LocalRotation, header.LocalPosition + new Vector3(0, 0.35f, 0), blendTime: 0.5f));
                if (ModelBuilder.Find(header, VehicleParts.Reel) is { } reel && reel.GetComponent<Rotation>() == null)
                {
                    var spin = reel.GameObject.AddComponent<Rotation>();
                    spin.X = 4f;
                    spin.Enabled = false;
                }
            }
            var body = ModelBuilder.Find(harvester, VehicleParts.Body);
            // The auger is looked up under the body and does not depend on the header, so either
            // half of this rig can exist without the other.
            if (body != null && ModelBuilder.Find(body, VehicleParts.Auger) is { } auger)
            {
                var swing = harvester.AddComponent<RotateH_1>();
                swing.target = auger;
                swing.myRotAxis = RotAxis.YAxis;
                swing.minValue = -95f;
                swing.maxValue = 0f;
                swing.speed = 45f;
                // These are the same three keys that work the loader's spear.
                swing.KeyAB = RigEnable;
                swing.KeyFOR = RigForward;
                swing.KeyBAK = RigBack;
            }
        }
    }
}
