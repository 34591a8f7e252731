using FieldDay.Game.Field;
using FieldDay.Game.Frontend;
using FieldDay.Game.Vehicle;

namespace FieldDay.Game.Gameplay;

/// <summary>
/// Every static the game's scripts keep across scenes, taken as one value: a second engine run
/// inside the first (the ghost's replay, played while the live level loads) registers its own
/// level controller, vehicle and hubs there, and must leave the live run's exactly as it found them.
/// </summary>
public sealed record SceneStatics(
    GameManager? Manager, int GamePlayScore, Truck_Control? Truck, OnFootManager? OnFoot,
    CameraRotator? Rotator, Move_Body_Guard? Guard, MyPathManager? Paths,
    FarmingScript? Farming, CheckpointController? Checkpoints, UpDownHand? Hand, Tractor_SLider? Slider,
    Soundscape? Sounds, int LevelNum, int Cash, Menu? MenuInstance)
{
    public static SceneStatics Capture() => new(
        GameManager.ins, GameManager.GamePlay_score, Truck_Control.ins, OnFootManager._ins,
        CameraRotator._ins, Move_Body_Guard._ins, MyPathManager._instance,
        FarmingScript._ins, CheckpointController._ins, UpDownHand._ins, Tractor_SLider._ins,
        Soundscape.ins, Menu.levelnum, Menu.cash, Menu.instance);

    public void Restore()
    {
        GameManager.ins = Manager;
        GameManager.GamePlay_score = GamePlayScore;
        Truck_Control.ins = Truck;
        OnFootManager._ins = OnFoot;
        CameraRotator._ins = Rotator;
        Move_Body_Guard._ins = Guard;
        MyPathManager._instance = Paths;
        FarmingScript._ins = Farming;
        CheckpointController._ins = Checkpoints;
        UpDownHand._ins = Hand;
        Tractor_SLider._ins = Slider;
        Soundscape.ins = Sounds;
        Menu.levelnum = LevelNum;
        Menu.cash = Cash;
        Menu.instance = MenuInstance;
    }
}
