using FieldDay.Game.Field;

namespace FieldDay.Game.Vehicle;

public partial class Truck_Control
{
    // Levels without a driving route have no path manager; their finish lines still work.
    partial void AdvanceCheckpoint()
    {
        var path = MyPathManager._instance;
        if (path != null && path.IsLive) path.GoToNextCheckPoint();
    }
}
