namespace FieldDay.Platform;

/// <summary>
/// The named things a player can do. Scripts ask for actions, never for keys, so every action can
/// be rebound and driven by a bot. Axis actions (MoveX, MoveY, Steer, Throttle, CameraX, CameraY)
/// read −1..1 through <see cref="InputSystem.Axis"/>; the others are buttons read with
/// Held / Pressed / Released (an axis action is also "held" while pushed past half way).
/// </summary>
/// <remarks>Stored bindings refer to actions by these names, so renaming one forgets its bindings.</remarks>
public enum GameAction
{
    /// <summary>On foot: right is positive.</summary>
    MoveX,
    /// <summary>On foot: forward is positive.</summary>
    MoveY,
    /// <summary>Vehicle: right is positive.</summary>
    Steer,
    /// <summary>Vehicle: forward is positive, negative brakes and then reverses.</summary>
    Throttle,
    /// <summary>The HUD brake (also the contest pull).</summary>
    Brake,
    Handbrake,
    Interact,
    Horn,
    /// <summary>Switch camera view.</summary>
    Camera,
    /// <summary>Orbit the camera: right is positive.</summary>
    CameraX,
    /// <summary>Orbit the camera: up is positive.</summary>
    CameraY,
    ResetVehicle,
    Pause,
    Screenshot,
    Fullscreen,
    Confirm,
    Back,
    UiUp,
    UiDown,
    UiLeft,
    UiRight,
    UiNext,
    UiPrev,
    /// <summary>Held to fast-forward a level's opening.</summary>
    Skip,
    /// <summary>Machine rigs (the bale spear, the combine's auger): held to work them with the two below.</summary>
    RigEnable,
    RigForward,
    RigBack,
    /// <summary>Tips the loader's bucket to and fro, a press at a time.</summary>
    BucketTilt,
    /// <summary>The level-2 loader arm: a press lifts it a step; held, the other lowers it.</summary>
    ArmUp,
    ArmDown,
}
