using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;

namespace FieldDay.Desktop.Scenes;

/// <summary>
/// The chase camera's test card: the gameplay scene of the chosen level with the player, once
/// handed over, put in the vehicle with its back a few metres from the barn's wall, where the
/// usual view would sit inside the barn. It shows the camera pulled in along its line of sight.
/// It joins the build list only when asked for by name (screenshots for the docs).
/// </summary>
internal static class CameraCheckScene
{
    public const string Name = "CameraCheck";

    public static void Build(Engine e)
    {
        GamePlayScene.Build(e);
        e.CreateObject("Camera Check").AddComponent<BesideTheBarn>();
    }

    private sealed class BesideTheBarn : Behaviour
    {
        private bool _done;

        public override void Update()
        {
            var gm = GameManager.ins;
            if (_done || gm is not { IsLive: true } || gm.Black_Panel!.ActiveSelf || !gm.Players[0].ActiveInHierarchy) return;
            var truck = Truck_Control.ins;
            var barn = Engine.Find("Barn")?.GetComponent<BoxCollider>();
            var feet = Engine.FindObjectOfType<OnFootController>();
            if (truck == null || barn == null || feet == null) return;
            _done = true;
            var wall = barn.Bounds;
            // Along the east wall, turned a little away from it: the usual view behind would sit
            // inside the barn, so the picture shows the wall beside a camera pulled in short of it.
            truck.Transform.SetPositionAndRotation(new Vector3(wall.Max.X + 2.4f, 0f, wall.Center.Z + 3f), MathX.Euler(0f, 25f, 0f));
            if (truck.GetComponent<Rigidbody>() is { } body) body.Velocity = Vector3.Zero;
            if (truck.GetComponent<Enterable>() is { } door) feet.TryEnter(door);
        }
    }
}
