/*
 * Runs the bot through the opening of five levels, from the scene's load to a mounted implement,
 * and checks that it gets there with the timer running and no damage taken.
 */
using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Bots;

[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class LevelBotTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_bot_walks_gets_in_starts_and_couples_through_the_keys(int level)
    {
        FieldDay.Game.Bots.BotRunner.ResetStatics();
        var w = new TestWorld();
        GameScenes.Register(w.Engine);
        w.Engine.Prefs.SetInt(SaveKeys.Level_No, level);
        w.Engine.Prefs.SetInt(SaveKeys.Vehicle_No, 1);
        Menu.levelnum = level;
        w.Engine.Scenes.Load(GamePlayScene.Name);
        // The load takes effect at the start of the next frame, so one step has to pass before the
        // bot is created in the scene.
        w.Step();
        var bot = w.Engine.CreateObject("bot").AddComponent<LevelBot>();
        bot.StopAfterCoupling = true;
        Assert.True(w.StepUntil(() => bot.Done || bot.Failure != null, 60 * 240), $"bot stuck at: {bot.Phase}");
        Assert.Null(bot.Failure);
        Assert.True(GameManager.ins!.m_startTimer);
        var t = Truck_Control.ins!;
        var mounted = new[] { t.Cutting_Machine, t.Bundle_Machine, t.Trolley, t.Hall, t.Planter };
        // Any one of the five will do, since the same check serves every level.
        Assert.Contains(mounted, m => m!.ActiveSelf);
        Assert.Equal(0, t.Demage);
    }
}
