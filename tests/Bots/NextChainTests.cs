using FieldDay.Game.Bots;
using FieldDay.Game.Frontend;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Platform;
using FieldDay.Platform.UI;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Bots;

/// <summary>One player's evening: level 1 from the menu, then the win panel's "Next" after every
/// win, through to level 10, in one engine, with one save.</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class NextChainTests
{
    [Fact]
    public void Next_after_each_win_starts_the_following_level_through_the_menu_until_level_ten()
    {
        BotRunner.ResetStatics();
        var w = new TestWorld();
        InputSystem.Of(w.Engine).UseVirtual();
        GameScenes.Register(w.Engine);
        var prefs = w.Engine.Prefs;
        // As the menu's level button does for level 1.
        prefs.SetInt(SaveKeys.Level_No, 1);
        prefs.SetInt(SaveKeys.Vehicle_No, 1);
        Menu.levelnum = 1;
        w.Engine.Scenes.Load(GamePlayScene.Name);
        w.Step();

        var won = new List<int>();
        for (int level = 1; level <= 10; level++)
        {
            var gm = GameManager.ins!;
            Assert.Equal(level - 1, gm.levelnum);
            var bot = w.Engine.CreateObject("Bot").AddComponent<LevelBot>();
            Assert.True(w.StepUntil(() => gm.Win_Panel!.ActiveSelf || bot.Failure != null || gm.Outcome == LevelOutcome.Failed, 60 * 420),
                $"level {level} undecided at: {bot.Phase}");
            Assert.True(gm.Win_Panel!.ActiveSelf, $"level {level} not won: {bot.Failure ?? bot.Phase}");
            won.Add(level);
            if (level == 10) break;

            // Press "Next" with the pointer, as a player would.
            var next = gm.Win_Panel.GetComponentsInChildrenOf<Button>().Single(b => b.Name == "Next");
            w.Step();
            // The bot plugged its own virtual pad in; the pointer is on it.
            var pointer = (VirtualInput)InputSystem.Of(w.Engine).Source!;
            pointer.Click(UiSystem.Of(w.Engine).CenterOf(next));
            w.Step(4); // down, up (the click), then the load at the start of the next frame
            Assert.Equal("MainMenu", w.Engine.Scenes.ActiveName); // the handshake goes through the menu
            Assert.True(w.StepUntil(() => w.Engine.Scenes.ActiveName == GamePlayScene.Name && GameManager.ins is { IsLive: true } g && g != gm, 60 * 10),
                $"'Next' after level {level} did not start level {level + 1}");
            Assert.Equal(level + 1, prefs.GetInt(SaveKeys.Level_No));
            Assert.Equal(0, prefs.GetInt(SaveKeys.IsNext));
        }

        Assert.Equal(Enumerable.Range(1, 10), won);
        Assert.Equal(9 * 1000, prefs.GetInt(SaveKeys.Cash)); // the contest pays nothing
        for (int n = 2; n <= 10; n++) Assert.Equal(1, prefs.GetInt(SaveKeys.LevelUnlocked(n)));
        BotRunner.ResetStatics();
    }
}

internal static class ChildLookup
{
    public static List<T> GetComponentsInChildrenOf<T>(this GameObject go) where T : class
    {
        var list = new List<T>();
        go.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
