using System.Numerics;
using FieldDay.Game.Content;
using FieldDay.Game.Field;
using FieldDay.Game.Missions;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Missions;

/// <summary>The people of the openings while their dialogue plays: the one whose line is on screen
/// talks with its arms, the others look at it, and between lines everyone goes back to idling.</summary>
[Collection(GameStatics.Name)]
public class ConversationTests
{
    private static float AngleFromRest(Transform arm) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(arm.LocalRotation.W), 0f, 1f)) * MathX.Rad2Deg;

    /// <summary>How far an arm stands from how it hangs at rest, the larger of the two arms.</summary>
    private static float ArmsOut(Idler who)
        => MathF.Max(AngleFromRest(ModelBuilder.Require(who.GameObject, BodyParts.ArmLeft)),
            AngleFromRest(ModelBuilder.Require(who.GameObject, BodyParts.ArmRight)));

    /// <summary>Degrees between where a figure's face points and its line to <paramref name="at"/>, on the ground plane.</summary>
    private static float FacingOff(Idler who, Vector3 at)
    {
        var head = ModelBuilder.Require(who.GameObject, BodyParts.Head);
        var f = head.Forward;
        var to = at - head.Position;
        float a = MathF.Atan2(f.X, f.Z) - MathF.Atan2(to.X, to.Z);
        a = MathF.Atan2(MathF.Sin(a), MathF.Cos(a));
        return MathF.Abs(a) * MathX.Rad2Deg;
    }

    private static bool OnThePhone(Idler who) => who.Poses!.GetBool("Call");

    private static bool Busy(Idler who) => who.Poses!.GetBool("Walk") || who.Poses.GetBool("Hit") || who.Poses.GetBool("Work");

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void The_speaker_of_each_line_gestures_the_others_face_it_and_all_idle_again_after(int level)
    {
        var scene = new PlayScene(level);
        var gm = scene.Gm;
        var world = scene.World;
        Assert.True(world.StepUntil(() => gm.SpeakerOnScreen != null, 60 * 30), "the dialogue never started");
        int checkedLines = 0;
        var gestures = new Dictionary<Idler, List<int>>();
        while (gm.SpeakerOnScreen != null || gm.Text_Panel!.ActiveInHierarchy)
        {
            var speaker = gm.SpeakerOnScreen;
            int line = gm.LinesShown;
            if (speaker == null) { world.Step(); continue; }
            var talkers = gm.Standing.Where(s => s.GameObject.ActiveInHierarchy && s.Speaks(speaker)).ToList();
            // Long enough for a gesture to ease in and a head (and a body) to come round.
            world.Step(60);
            // Someone striking at a snake or walking off has no hand free to talk with.
            if (gm.LinesShown != line || talkers.Count == 0 || talkers.Any(Busy))
            {
                Assert.True(world.StepUntil(() => gm.LinesShown != line || gm.SpeakerOnScreen == null, 60 * 10));
                continue;
            }
            checkedLines++;
            foreach (var t in talkers)
            {
                Assert.True(ArmsOut(t) > 20f, $"level {level}: {speaker.Name} says a line with its arms {ArmsOut(t):0} degrees from rest");
                (gestures.TryGetValue(t, out var g) ? g : gestures[t] = new()).Add(t.Gesture);
            }
            var mouth = talkers.Aggregate(Vector3.Zero, (s, t) => s + t.HeadPosition) / talkers.Count;
            var listeners = gm.Standing.Where(s => s.GameObject.ActiveInHierarchy && !s.Speaks(speaker) && !OnThePhone(s) && !Busy(s)
                && Vector3.Distance(s.Transform.Position, talkers[0].Transform.Position) < Idler.Earshot).ToList();
            foreach (var l in listeners)
            {
                Assert.True(FacingOff(l, mouth) < 15f, $"level {level}: a listener looks {FacingOff(l, mouth):0} degrees away from {speaker.Name}");
                Assert.True(ArmsOut(l) < 10f, $"level {level}: a listener waves its arms while {speaker.Name} speaks");
            }
            Assert.True(world.StepUntil(() => gm.LinesShown != line || gm.SpeakerOnScreen == null, 60 * 10));
        }
        Assert.True(checkedLines >= 2, $"level {level}: only {checkedLines} lines were seen said");
        // Someone with more than one line does not make the same gesture for both in a row.
        foreach (var (who, used) in gestures)
            for (int i = 1; i < used.Count; i++)
                Assert.NotEqual(used[i - 1], used[i]);
        // The dialogue over, everyone standing about is back to idling.
        world.Step(90);
        foreach (var s in gm.Standing.Where(s => s.GameObject.ActiveInHierarchy && !OnThePhone(s)))
            Assert.True(ArmsOut(s) < 10f, $"level {level}: arms still {ArmsOut(s):0} degrees out after the talk");
    }
}
