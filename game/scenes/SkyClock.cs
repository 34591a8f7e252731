using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Platform;

namespace FieldDay.Game.Scenes;

/// <summary>Sets the sun, sky and clouds to the time of day of the level being played, once the
/// level controller has chosen the level.</summary>
public sealed class SkyClock : Behaviour
{
    public TimeOfDay? Applied { get; private set; }

    public override void Start()
    {
        var gm = Engine.FindObjectOfType<GameManager>();
        int level = gm != null ? gm.Level : 1;
        if (level < 1 || level > LevelRecords.Count) level = 1;
        Apply(RenderWorld.Of(Engine), LevelRecords.Of(level).Sky);
    }

    public void Apply(RenderWorld world, TimeOfDay sky)
    {
        world.SunDirection = sky.SunDirection;
        world.SunColor = sky.Sun;
        world.SkyTop = sky.SkyTop;
        world.SkyHorizon = sky.SkyHorizon;
        world.Ambient = sky.Ambient;
        world.CloudCover = sky.Clouds;
        Applied = sky;
    }
}
