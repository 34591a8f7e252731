/*
 * Plays chosen levels by coupling the implement and sweeping the field, then writes positions,
 * outcome, counts, errors and warnings to the test output. It asserts nothing, so it fails only
 * when something throws.
 */
using FieldDay.Game.Field;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Scenes;
using FieldDay.Tests.Gameplay;
using Xunit.Abstractions;

namespace FieldDay.Tests.Field;

[Collection(GameStatics.Name)]
public class Diag(ITestOutputHelper o)
{
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(5)] [InlineData(6)] [InlineData(9)]
    public void Show(int level)
    {
        var s = new FieldScene(level);
        var plan = FieldSetPieces.PlanFor(level)!;
        s.Couple();
        // Takes the first mount that is active and enabled; First throws if the level has none.
        var mount = s.Engine.Objects.Select(x => x.GetComponent<ImplementVolume>()).First(m => m != null && m.IsActiveAndEnabled)!;
        o.WriteLine($"vehicle {s.Truck.Transform.Position} anchor {mount.Anchor?.Position} mount {mount.Transform.Position}");
        int frames = 0;
        // The stop callback doubles as a counter, so frames is the number of times Sweep asked
        // whether to end.
        s.Sweep(plan, stop: () => { frames++; return s.Gm.Outcome != LevelOutcome.Undecided; });
        s.World.Step(60);
        var farm = s.Farm;
        // Pieces still tagged, active and with an enabled collider count as left over.
        int left = s.Engine.Objects.Count(x => x.CompareTag(plan.Tag) && x.ActiveInHierarchy && x.GetComponent<FieldDay.Platform.BoxCollider>() is { Enabled: true });
        o.WriteLine($"outcome {s.Gm.Outcome} value {farm.Field_Slider!.Value} frames {frames} left {left}/{plan.Pieces} needed {plan.Needed} count {farm.count_collect}");
        foreach (var e in s.World.Errors.Take(10)) o.WriteLine("ERR " + e);
        foreach (var l in s.World.LogSink.Lines.Where(l => l.Level >= FieldDay.Platform.LogLevel.Warning).Take(10)) o.WriteLine("W " + l.Message);
    }
}
