using System.Numerics;
using FieldDay.Game.Bots;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Tests.Support;
using Xunit.Abstractions;

namespace FieldDay.Tests.Bots;

/// <summary>Level 8 played by the bot in the shipped scene, watched frame by frame: the finish
/// does not count on the way out, and after the towing scene the broken-down tractor comes home
/// on the rope behind the player's vehicle.</summary>
[Collection(FieldDay.Tests.Support.GameStatics.Name)]
public class TowTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_broken_down_tractor_is_towed_home_on_the_rope(int vehicle)
    {
        bool finishBeforeTow = false, towedBeforeScene = false;
        int towFrames = 0, behind = 0;
        float longest = 0, rope = 0;
        Vector3? pickedUp = null;
        Vector3 last = default, finish = default;
        var finishes = new List<GameObject>();

        var result = BotRunner.Play(8, new MemoryPreferences(), vehicle: vehicle, afterFrame: () =>
        {
            var gm = GameManager.ins;
            if (gm == null || !gm.IsLive) return;
            var e = gm.Engine;
            finishes.Clear();
            e.FindAllWithTag("Finish", finishes);
            var towed = e.FindWithTag("Towed");
            if (!gm.Stages.Has(Stage.TowingScene))
            {
                finishBeforeTow |= finishes.Count > 0;
                towedBeforeScene |= towed != null;
                return;
            }
            if (!gm.Stages.Has(Stage.Towing) || gm.Stages.Has(Stage.Finish) || towed == null) return;

            var tower = Truck_Control.ins!;
            var link = tower.GetComponent<TowLink>();
            Assert.NotNull(link);
            Assert.Same(towed, link!.Towed?.GameObject);
            towFrames++;
            rope = link.RopeLength;
            longest = MathF.Max(longest, link.CurrentLength);
            var t = tower.Transform;
            if (Vector3.Dot(towed.Transform.Position - t.Position, t.Forward) < 0) behind++;
            pickedUp ??= towed.Transform.Position;
            last = towed.Transform.Position;
            if (finishes.Count > 0) finish = finishes[0].Transform.Position;
        });
        output.WriteLine(result.Line);
        output.WriteLine($"towed {towFrames} frames, behind in {behind}, longest rope {longest:0.00} m of {rope} m, moved {Vector3.Distance(pickedUp ?? last, last):0} m, ended {Vector3.Distance(last, finish):0} m from the finish");

        Assert.True(result.Passed, result.Line);
        Assert.False(finishBeforeTow, "the finish line was live before the towing scene");
        Assert.False(towedBeforeScene, "the towed tractor was out before the towing scene");
        Assert.True(towFrames > 600, $"towed for only {towFrames} frames");
        // On the rope the whole way: never further off than the rope and a little stretch.
        Assert.InRange(longest, rope * 0.5f, rope + 0.5f);
        Assert.True(behind >= towFrames * 0.95, $"behind the vehicle in {behind} of {towFrames} frames");
        Assert.True(Vector3.Distance(pickedUp!.Value, last) > 60, "the towed tractor did not come far");
        // Brought to the finish, not left behind when the rope let go.
        Assert.True(Vector3.Distance(last, finish) < 20, $"the towed tractor ended {Vector3.Distance(last, finish):0} m from the finish");
    }
}
