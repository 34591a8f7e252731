using FieldDay.Game.Bots;
using FieldDay.Game.Content;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Missions;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Missions;

/// <summary>The driver hired in the garage is the one the player sees in the gameplay scene the
/// game builds: walking, seated in each vehicle and standing in for the player in the cut-scenes.</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class HiredDriverLookTests
{
    [Theory]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(0, 1)]   // never chose: the farm's own driver
    [InlineData(7, 1)]   // a number the garage has no driver for
    public void Every_figure_of_the_player_wears_the_saved_drivers_look(int saved, int expected)
    {
        // Each level's scene holds only its own cut-scenes, so every level is built in turn.
        var standIns = new List<Transform>();
        for (int level = 1; level <= LevelRecords.Count; level++)
        {
            BotRunner.ResetStatics();
            var w = new TestWorld();
            GameScenes.Register(w.Engine);
            w.Engine.Prefs.SetInt(SaveKeys.Level_No, level);
            w.Engine.Prefs.SetInt(SaveKeys.Driver_No, saved);
            Menu.levelnum = level;
            w.Engine.Scenes.Load(GamePlayScene.Name);
            w.Step();
            var gm = GameManager.ins!;

            Assert.Equal(expected, DriverLookOf(gm.Players[0].Transform));
            for (int v = 0; v < gm.Vehicles.Length; v++)
            {
                var seated = gm.Vehicles[v].GetComponent<Truck_Control>()!.Dummy_Driver!;
                Assert.Equal(expected, DriverLookOf(seated.Transform));
            }

            // Everyone else dressed as a driver is a cut-scene's stand-in for the player.
            var ours = new HashSet<Transform> { gm.Players[0].Transform };
            foreach (var v in gm.Vehicles) ours.Add(v.GetComponent<Truck_Control>()!.Dummy_Driver!.Transform);
            standIns.AddRange(w.Engine.Objects.Where(o => o.Name == BodyParts.Figure)
                .Select(o => o.Transform.Parent!)
                .Where(root => !ours.Contains(root) && DriverLookOf(root) != 0));
        }
        Assert.True(standIns.Count >= 10, $"only {standIns.Count} stand-ins in the cut-scenes");
        Assert.All(standIns, root => Assert.Equal(expected, DriverLookOf(root)));
    }

    /// <summary>Which driver (1 to 4) a figure is dressed as, by its shirt, skin and trousers; 0 for none.</summary>
    private static int DriverLookOf(Transform root)
    {
        Rgba? ColourOf(string part) => ModelBuilder.Find(root, part)?.GameObject.GetComponent<MeshRenderer>()?.Material?.Color;
        var (shirt, skin, trousers) = (ColourOf("Chest"), ColourOf(BodyParts.Neck), ColourOf("Hips"));
        if (shirt is null || skin is null || trousers is null) return 0;
        for (int k = 0; k < Characters.Drivers.Count; k++)
        {
            var d = Characters.Drivers[k];
            if (d.Shirt == shirt && d.Skin == skin && d.Trousers == trousers) return k + 1;
        }
        return 0;
    }
}
