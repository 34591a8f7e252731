/*
 * Builds one drivable vehicle per garage index, with its implements, figures, effects, finish
 * camera and sounds, and gathers the references in its Truck_Control. BuildVehicle does the
 * assembly, calling Mounted for each implement and VehicleSounds at the end, when the controller
 * and Truck_Control exist. Build must first have set _hud, _checkpointFx and _chaseCamera and run
 * BuildLevels, which fills _poses. Those objects are shared between the vehicles, while the
 * implements and particles made here belong to one vehicle.
 */
using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Missions;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Scenes;

public static partial class GamePlayScene
{
    /// <summary>The four vehicles: bodies, handling, implements, effects, cameras and sounds.</summary>
    private sealed partial class Builder
    {
        // ------------------------------------------------------------------ vehicles

        private GameObject BuildVehicle(int index)
        {
            // The index counts from 0, while the object's name counts from 1: index 0 gives
            // "Vehicle 1".
            var shape = Content.Vehicles.Garage[index];
            var go = Content.Vehicles.Build(e, shape);
            go.Name = $"Vehicle {index + 1}";
            go.Tag = "Player_Vehicle";
            // The vehicle is returned switched off; nothing in this method turns it on again.
            go.SetActive(false);
            var size = shape.BodySize;
            var body = go.AddComponent<Rigidbody>();
            // Each later garage entry is a tonne heavier: 2500, 3500, 4500 and 5500 for indexes 0
            // to 3. The order of the garage therefore affects physics as well as appearance.
            body.Mass = 2500f + 1000f * index;
            // With X and Z rotation frozen, collisions cannot pitch or roll the vehicle; it can
            // still turn about the vertical axis.
            body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
            var col = go.AddComponent<BoxCollider>();
            col.Size = size;
            col.Center = shape.BodyCenter;
            var audio = go.AddComponent<AudioSource>();
            audio.Spatial = false;

            // Its handling (top speed, pull, engine braking, lock) comes with its shape.
            var controller = Vehicles.AddController(go, go, shape);

            var enterable = go.AddComponent<Enterable>();
            enterable.CameraObject = _chaseCamera;

            var t = go.AddComponent<Truck_Control>();
            // A model without a rear hitch part falls back to the vehicle's root, so implements
            // still have somewhere to couple. The seat and exhaust below use the same fallback.
            var hitch = ModelBuilder.Find(go, VehicleParts.HitchRear) ?? go.Transform;
            // Each vehicle gets its own full set of implements, all built up front and switched
            // off, so coupling can show one without building it during play.
            t.Cutting_Machine = Mounted(go, hitch, "Cutting_Machine", cutter: true);
            t.Bundle_Machine = Mounted(go, hitch, "Bale_Machine");
            t.Trolley = Mounted(go, hitch, "Trolley");
            // Uses the trolley model's own load part if it has one, otherwise an empty child.
            // Either way Wheat is not null, so the SetActive call below can rely on it.
            t.Wheat = ModelBuilder.Find(t.Trolley, ImplementParts.Load)?.GameObject ?? e.CreateObject("Wheat", t.Trolley.Transform);
            t.Wheat.SetActive(false);
            t.Hall = Mounted(go, hitch, "Plough", plough: true);
            t.Planter = Mounted(go, hitch, "Planter");

            // These keys must match the levels' coupling tags letter for letter, odd spellings
            // included, because a missing key throws. BuildLevels registers a tag even for levels
            // that are not being played, using an inactive holder.
            t.Cutting_Machine_Position = _poses["Cutting_machine_Attched"];
            t.Bundle_Machine_Position = _poses["Bundle_Machine_Position"];
            t.Trolley_Position = _poses["Trolly_Attached"];
            t.Hall_Position = _poses["Hall_Attched"];
            t.Planter_Position = _poses["Planter_Attached"];
            t.Tractor_Attached_Position = _poses["Tractor_Attached"];

            var seat = ModelBuilder.Find(go, VehicleParts.Seat) ?? go.Transform;
            // Uses the same HiredDriver look as the walker, so the figure in the seat matches the
            // player who got in.
            t.Dummy_Driver = Characters.Build(e, HiredDriver, seated: true, parent: seat);
            t.Dummy_Driver.SetActive(false);
            t.Dummy_Farmer = Characters.Build(e, Characters.Villagers[0], parent: go.Transform);
            // Stands the farmer 2.5 units to the side of the vehicle's origin, as a child, so he
            // keeps that place as it moves.
            t.Dummy_Farmer.Transform.LocalPosition = new Vector3(-2.5f, 0, 0);
            t.Dummy_Farmer.SetActive(false);
            // The goats that boarded in level 4's opening, riding on this vehicle's own trolley.
            t.Goat = GoatLoad.Build(e, Implements.Trolley, t.Trolley.Transform, ModelBuilder.Find(t.Trolley, ImplementParts.Bed) ?? t.Trolley.Transform);
            t.Goat.SetActive(false);

            var exhaust = ModelBuilder.Find(go, VehicleParts.Exhaust) ?? go.Transform;
            t.Smoke_Black = Effects.Smoke(e, "Smoke_Black", exhaust);
            t.Smoke_Black.SetActive(false);
            t.Smoke_White = Effects.Smoke(e, "Smoke_White", exhaust);
            t.Smoke_White.SetActive(false);
            t.Cutting_Particles = Effects.Chaff(e, "Cutting_Particles", hitch, new Rgba(200, 180, 90));
            t.Cutting_Particles.SetActive(false);
            t.Seed_Particles = Effects.Chaff(e, "Seed_Particles", hitch, new Rgba(230, 200, 60));
            t.Seed_Particles.SetActive(false);
            t.Hit_Particles = Effects.Sparkle(e, "Hit_Particles", new Rgba(255, 120, 40), go.Transform);
            t.Hit_Particles.SetActive(false);
            t.Finish_Particles = Effects.Confetti(e, "Finish_Particles", go.Transform);
            t.Finish_Particles.SetActive(false);
            // One effect shared by all vehicles and not parented to any of them, unlike the
            // particles above.
            t.CheckPoint_Particles = _checkpointFx;

            var finishCam = e.CreateObject("Finish_Camera", go.Transform);
            finishCam.AddComponent<Camera>().Priority = 20;
            // Placed to one side, above and beyond the front, clear of vehicles of any length: a
            // length of 4 gives z = 4 * 0.5 + 7 = 9.
            finishCam.Transform.LocalPosition = new Vector3(6, 3.5f, shape.Length * 0.5f + 7);
            // Aims at a point 1.2 above the vehicle's origin. For that length of 4 the direction
            // is (0, 1.2, 0) - (6, 3.5, 9) = (-6, -2.3, -9). The position must be set first, since
            // the direction is computed from it.
            finishCam.Transform.LocalRotation = MathX.LookRotation(new Vector3(0, 1.2f, 0) - finishCam.Transform.LocalPosition, MathX.Up);
            finishCam.SetActive(false);
            t.Finish_Camera = finishCam;
            t.Vrig_Camera = _chaseCamera;

            t.Checkpoint_Sound = Sounds.CheckpointChime;
            t.Hit_Sound = Sounds.CollisionBang;
            t.Demage_Text = _hud.Damage;
            VehicleSounds(go, controller, t, shape.Kind == VehicleKind.Harvester, audio);
            return go;
        }

        /// <summary>The engine's two layers and the work loops, heard from the vehicle in 3D.</summary>
        private void VehicleSounds(GameObject go, VehicleController controller, Truck_Control t, bool harvester, AudioSource shots)
        {
            // Makes a looping child source that starts at volume 0, so a layer stays unheard until
            // something raises its volume. Being spatial and parented to the vehicle, it is heard
            // from where the vehicle is.
            AudioSource Layer(string name, AudioClip clip)
            {
                var child = e.CreateObject(name, go.Transform);
                var s = child.AddComponent<AudioSource>();
                s.Clip = clip;
                s.Loop = true;
                s.PlayOnAwake = true;
                s.Volume = 0f;
                s.Spatial = true;
                s.MinDistance = 8f;
                s.MaxDistance = 90f;
                return s;
            }
            var engine = go.AddComponent<EngineSound>();
            engine.Controller = controller;
            engine.Character = harvester ? EngineCharacter.Harvester : EngineCharacter.Tractor;
            engine.Idle = Layer("Engine_Idle", Sounds.EngineIdle(harvester));
            engine.Load = Layer("Engine_Load", Sounds.EngineLoad(harvester));
            var work = go.AddComponent<WorkSounds>();
            work.Truck = t;
            work.Controller = controller;
            // WorkSounds holds the engine's component, so EngineSound has to be added first.
            work.EngineSound = engine;
            work.Harvester = harvester;
            work.Cutter = Layer("Cutter_Sound", Sounds.CutterWhirr);
            work.Plough = Layer("Plough_Sound", Sounds.PloughSoil);
            work.Seeder = Layer("Seeder_Sound", Sounds.SeederHiss);
            // On other vehicles Thresh stays unset; the Harvester flag above carries the same
            // distinction.
            if (harvester) work.Thresh = Layer("Thresh_Sound", Sounds.HarvesterThresh);
            // This is the non-spatial source from BuildVehicle, so sounds played through it do not
            // fade with distance as the looping layers do.
            work.Shots = shots;
            work.Clank = Sounds.CouplingClank;
            work.Door = Sounds.DoorShut;
        }

        /// <summary>
        /// Builds an implement, couples it to the hitch and returns it inactive. The cutter and
        /// plough flags only decide which pose is added; every implement gets an Animator.
        /// </summary>
        private GameObject Mounted(GameObject vehicle, Transform hitch, string model, bool cutter = false, bool plough = false)
        {
            var m = Models.Build(e, model);
            m.Name = model;
            ModelBuilder.Couple(m, hitch);
            var animator = m.AddComponent<Animator>();
            // The pose is added only if the model has the arm part; otherwise the Animator is left
            // without "Close". The plough's frame and "Hall_Up" below work the same way.
            if (cutter && ModelBuilder.Find(m, ImplementParts.Arm) is { } arm)
                animator.AddPose(new BlendToPose(arm, "Close", MathX.Euler(0, 0, 80f), blendTime: 0.6f));
            if (plough && ModelBuilder.Find(m, ImplementParts.Frame) is { } frame)
                animator.AddPose(new BlendToPose(frame, "Hall_Up", MathX.Euler(12f, 0, 0), blendTime: 0.5f));
            m.SetActive(false);
            return m;
        }
    }
}
