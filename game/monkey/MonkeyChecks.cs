using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;
using FieldDay.Platform.UI;

namespace FieldDay.Game.Monkey;

/// <summary>The monkey's per-frame questions about the engine's state, kept apart from the
/// random hands so each can be tested on a small scene.</summary>
public static class MonkeyChecks
{
    /// <summary>The first active object whose world pose or scale is not finite, or null.</summary>
    public static GameObject? FirstNonFinite(Engine engine)
    {
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy) continue;
            var t = go.Transform;
            if (!MathX.IsFinite(t.Position) || !MathX.IsFinite(t.Rotation) || !MathX.IsFinite(t.LossyScale)) return go;
        }
        return null;
    }

    /// <summary>What the player can do now, or null when nothing: a control a click reaches, a
    /// walker or a driven vehicle taking the controls (with the clock running), an opening that
    /// can be skipped, or the settings screen (a panel of its own).</summary>
    public static string? ControlAvailable(Engine engine, List<(Selectable Control, Vector2 At)> scratch)
    {
        UiSystem.Of(engine).ClickableControls(scratch);
        if (scratch.Count > 0) return "a control: " + scratch[0].Control.Name;
        if (SettingsService.Of(engine).IsOpen) return "the settings screen";
        bool clock = engine.Time.Scale > 0.01f;
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.ActiveInHierarchy) continue;
            var comps = go.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                switch (comps[k])
                {
                    case Walker { IsActiveAndEnabled: true, PlayerControlled: true } when clock:
                        return "the walker";
                    case VehicleController { IsActiveAndEnabled: true, PlayerControlled: true } v when clock && v.Body is { IsKinematic: false }:
                        return "the vehicle";
                }
            }
        }
        if (GameManager.ins is { IsLive: true, CutScenePlaying: true, Outcome: LevelOutcome.Undecided } gm
            && engine.FindObjectOfType<Missions.OpeningSkip>() is { IsActiveAndEnabled: true } && gm.Pause_Panel is not { ActiveSelf: true })
            return "a skippable opening";
        return null;
    }

    /// <summary>Reads a list of heap samples (bytes, in order) and says whether they rise
    /// steadily: the last third's median above the first third's (after the first sample, which
    /// is taken before caches warm up) by more than <paramref name="limit"/>, and most steps up.</summary>
    public static string? SteadyGrowth(IReadOnlyList<long> samples, long limit)
    {
        if (samples.Count < 7) return null;
        var body = samples.Skip(1).ToList();
        int third = body.Count / 3;
        long first = Median(body.Take(third)), last = Median(body.Skip(body.Count - third));
        int ups = 0;
        for (int i = 1; i < body.Count; i++) if (body[i] > body[i - 1]) ups++;
        if (last - first > limit && ups * 3 >= (body.Count - 1) * 2)
            return $"the heap grew steadily from {EngineCounts.Mb(first)} MB to {EngineCounts.Mb(last)} MB ({ups} of {body.Count - 1} samples up)";
        return null;
    }

    private static long Median(IEnumerable<long> values)
    {
        var v = values.OrderBy(x => x).ToList();
        return v.Count == 0 ? 0 : v[v.Count / 2];
    }
}
