using FieldDay.Platform;

namespace FieldDay.Game.Content;

/// <summary>The moves every person and animal shares, driven by the animator's bools: "Walk"
/// swings legs and arms, "Call" raises an arm to wave, "Hit" swings an arm down hard, "Work"
/// bends over a task; animals walk on "Walk" or "Cow_Walk". Built once per model, on its named
/// limbs, so the level scripts only set parameters.</summary>
public static class CharacterPoses
{
    /// <summary>Adds the human moves to a figure built by <see cref="Characters"/>.</summary>
    public static void Add(Animator a, GameObject figure)
    {
        var armL = ModelBuilder.Find(figure, BodyParts.ArmLeft);
        var armR = ModelBuilder.Find(figure, BodyParts.ArmRight);
        var legL = ModelBuilder.Find(figure, BodyParts.LegLeft);
        var legR = ModelBuilder.Find(figure, BodyParts.LegRight);
        var torso = ModelBuilder.Find(figure, BodyParts.Torso);
        if (legL != null) a.AddPose(new LimbSwing(legL, "Walk", MathX.Right, 28f, 1.6f, 0f));
        if (legR != null) a.AddPose(new LimbSwing(legR, "Walk", MathX.Right, 28f, 1.6f, 0.5f));
        if (armL != null) a.AddPose(new LimbSwing(armL, "Walk", MathX.Right, 22f, 1.6f, 0.5f));
        if (armR != null) a.AddPose(new LimbSwing(armR, "Walk", MathX.Right, 22f, 1.6f, 0f));
        // Waving: the right arm up over the head, swinging side to side.
        if (armR != null)
        {
            a.AddPose(new BlendToPose(armR, "Call", MathX.Euler(0, 0, 150f), blendTime: 0.3f));
            a.AddPose(new LimbSwing(armR, "Call", MathX.Forward, 18f, 1.5f, 0f, 0.3f));
            a.AddPose(new LimbSwing(armR, "Hit", MathX.Right, 60f, 1.2f, 0f, 0.2f) { Offset = -60f });
        }
        if (torso != null) a.AddPose(new BlendToPose(torso, "Work", MathX.Euler(35f, 0, 0), blendTime: 0.5f));
        if (armL != null) a.AddPose(new LimbSwing(armL, "Work", MathX.Right, 25f, 0.8f, 0f, 0.4f) { Offset = -50f });
        if (armR != null) a.AddPose(new LimbSwing(armR, "Work", MathX.Right, 25f, 0.8f, 0.5f, 0.4f) { Offset = -50f });
    }

    /// <summary>Adds the walk of a four-legged animal; <paramref name="walkParameter"/> is "Walk" for goats, "Cow_Walk" for the cow.</summary>
    public static void AddAnimal(Animator a, GameObject animal, string walkParameter)
    {
        string[] legs = BodyParts.AnimalLegs;
        float[] phase = [0f, 0.5f, 0.5f, 0f];
        for (int i = 0; i < legs.Length; i++)
            if (ModelBuilder.Find(animal, legs[i]) is { } leg)
                a.AddPose(new LimbSwing(leg, walkParameter, MathX.Right, 26f, 2f, phase[i]));
        if (ModelBuilder.Find(animal, BodyParts.Tail) is { } tail)
            a.AddPose(new LimbSwing(tail, walkParameter, MathX.Forward, 20f, 3f));
    }
}
