using FieldDay.Game.Gameplay;
using FieldDay.Platform;

namespace FieldDay.Game.Field;

/// <summary>The driving route of the current level: the children of the level's parent in
/// <see cref="CheckPointManage"/>, shown one at a time. The vehicle moves it on each time it
/// passes a checkpoint, a finish line or the contest trigger.</summary>
public sealed class MyPathManager : Behaviour
{
    public static MyPathManager? _instance;
    public Transform[] CheckPointManage = Array.Empty<Transform>();
    public Transform[] CkManagerChilds = Array.Empty<Transform>();
    public Transform? Target;
    public int count;
    public int count1;
    public int count2;

    public override void Awake()
    {
        if (_instance == null || !_instance.IsLive) _instance = this;
        count = 0;
        count1 = 0;
        // The level controller plays level 1 for a stored number it has no level for; the route follows it.
        int level = Engine.Prefs.GetInt(SaveKeys.Level_No);
        count2 = level >= 1 && level <= CheckPointManage.Length ? level - 1 : 0;
        var parent = CheckPointManage[count2];
        CkManagerChilds = new Transform[parent.ChildCount];
        for (int i = 0; i < parent.ChildCount; i++)
        {
            CkManagerChilds[i] = parent.GetChild(i);
            CkManagerChilds[i].GameObject.SetActive(false);
            count1++;
        }
        CkManagerChilds[0].GameObject.SetActive(true);
        Target = CkManagerChilds[count];
    }

    /// <summary>Shows the next checkpoint and returns it; at the last one, returns it unchanged.</summary>
    public Transform? GoToNextCheckPoint()
    {
        if (count == count1 - 1) return Target;
        CkManagerChilds[count].GameObject.SetActive(false);
        count++;
        CkManagerChilds[count].GameObject.SetActive(true);
        Target = CkManagerChilds[count];
        return Target;
    }
}
