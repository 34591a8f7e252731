using System.Numerics;
using FieldDay.Game.Gameplay;
using FieldDay.Platform;

namespace FieldDay.Game.Replay;

/// <summary>
/// The best run's vehicle drawn see-through beside the player's, where the run had it at the same
/// game time from Start. Looks only: its copies carry meshes and nothing else (no collider, body,
/// controller or script the level could find), so the live run plays as it would without it.
/// </summary>
public sealed class GhostCar : Behaviour
{
    /// <summary>How see-through the ghost is at full strength.</summary>
    public const byte Alpha = 140;

    /// <summary>Within this of the player's vehicle the ghost fades out, so the two do not flicker
    /// through each other while they stand together (at Start, both are on the same mark).</summary>
    public const float FadeDistance = 4f;

    private static readonly Rgba Tint = new(110, 200, 255);

    public GhostTrack? Track;
    public GameManager? Manager;

    /// <summary>One copy per garage vehicle the run drove, by garage index (null where unused).</summary>
    public GameObject?[] Copies = [];

    /// <summary>The see-through materials of each copy, faded together.</summary>
    private readonly List<(Material Material, Rgba Color)>[] _materials = new List<(Material, Rgba)>[Content.Vehicles.Garage.Count];

    private double? _startedAt;

    /// <summary>The copy drawn this frame (a garage index), or -1.</summary>
    public int Showing { get; private set; } = -1;

    /// <summary>Adds the ghost to a gameplay scene: a copy of each vehicle the run drove.</summary>
    public static GhostCar Build(Engine e, GhostTrack track, GameManager gm)
    {
        var root = e.CreateObject("Ghost");
        var ghost = root.AddComponent<GhostCar>();
        ghost.Track = track;
        ghost.Manager = gm;
        ghost.Copies = new GameObject?[Content.Vehicles.Garage.Count];
        foreach (var pose in track.Poses)
        {
            int v = pose.Vehicle;
            if (v < 0 || v >= ghost.Copies.Length || ghost.Copies[v] != null) continue;
            var copy = Content.Vehicles.Build(e, Content.Vehicles.Garage[v], root.Transform);
            ghost._materials[v] = SeeThrough(copy);
            copy.SetActive(false);
            ghost.Copies[v] = copy;
        }
        return ghost;
    }

    /// <summary>Gives every part of the copy a see-through, unlit, shadowless material in its own
    /// colour washed toward the ghost's tint, and a name no script looks up.</summary>
    private static List<(Material, Rgba)> SeeThrough(GameObject copy)
    {
        var renderers = new List<MeshRenderer>();
        copy.GetComponentsInChildren(renderers, includeInactive: true);
        var made = new Dictionary<Material, Material>();
        var list = new List<(Material, Rgba)>();
        foreach (var r in renderers)
        {
            r.CastShadow = false;
            r.GameObject.Name = "Ghost " + r.GameObject.Name;
            var source = r.Material ?? new Material(Rgba.White);
            if (!made.TryGetValue(source, out var m))
            {
                var color = Rgba.Lerp(source.Color, Tint, 0.6f).WithAlpha(Alpha);
                m = new Material(color) { Lit = false };
                made[source] = m;
                list.Add((m, color));
            }
            r.Material = m;
        }
        copy.Name = "Ghost " + copy.Name;
        return list;
    }

    public override void LateUpdate()
    {
        int show = -1;
        Vector3 position = default;
        Quaternion rotation = Quaternion.Identity;
        if (Track != null && Manager is { IsLive: true } gm)
        {
            // The same moment the run's keeper counts from: the frame Start was pressed.
            if (_startedAt == null && gm.Stages.Has(Stage.Started)) _startedAt = Time.Now;
            if (_startedAt is { } start && SettingsService.Of(Engine).Current.Ghost
                && Track.At(Time.Now - start, out int v, out position, out rotation) && v < Copies.Length && Copies[v] != null)
                show = v;
        }
        for (int i = 0; i < Copies.Length; i++)
            if (Copies[i] is { } copy && copy.ActiveSelf != (i == show)) copy.SetActive(i == show);
        Showing = show;
        if (show < 0) return;

        var t = Copies[show]!.Transform;
        t.Position = position;
        t.Rotation = rotation;
        Fade(show, position);
    }

    private void Fade(int copy, Vector3 at)
    {
        float strength = 1f;
        if (Manager is { IsLive: true } gm && GhostTrack.PlayerVehicle(gm) is int mine and >= 0)
            strength = Math.Clamp((Vector3.Distance(at, gm.Vehicles[mine].Transform.Position) - 1f) / (FadeDistance - 1f), 0f, 1f);
        foreach (var (m, color) in _materials[copy])
            m.Color = color.WithAlpha((byte)MathF.Round(color.A * strength));
    }
}
