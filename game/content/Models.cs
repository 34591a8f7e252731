/*
 * Keeps one list of buildable models, each pairing a name and a kind with a delegate that creates
 * the objects. The list is filled once, when the static class initialises, and at that point only
 * the shape tables are read; no scene object exists until an entry's delegate runs with an engine.
 * Callers either look a model up by name or walk the whole list, as the gallery does when it
 * filters by kind.
 */
using FieldDay.Platform;

namespace FieldDay.Game.Content;

/// <summary>
/// ModelGallery.Rows groups these kinds into display rows; a kind missing there is still laid out,
/// in a last group behind the others.
/// </summary>
public enum ModelKind { Tractor, Harvester, Implement, Bale, Crop, Soil, Animal, Character, Building, Fence, Tree, Road, Marker }

/// <summary>One buildable model: its name, what kind of thing it is, and its builder (which
/// returns the root, on the ground at the origin, facing +Z).</summary>
public sealed record ModelEntry(string Name, ModelKind Kind, Func<Engine, GameObject> Build)
{
    /// <summary>
    /// Replaces the record's generated text, which would also print the kind and the delegate.
    /// </summary>
    public override string ToString() => Name;
}

/// <summary>Every model the game can build, by name, so tools and tests can walk them all.</summary>
public static class Models
{
    public static IReadOnlyList<ModelEntry> All { get; } = Register();

    /// <summary>
    /// Scans in registration order with an exact, case-sensitive match, so if two entries shared a
    /// name only the first could be reached here.
    /// </summary>
    public static ModelEntry? Find(string name) => All.FirstOrDefault(m => m.Name == name);

    public static ModelEntry Get(string name) => Find(name) ?? throw new KeyNotFoundException($"no model is registered as '{name}'");

    public static GameObject Build(Engine e, string name) => Get(name).Build(e);

    /// <summary>
    /// Order matters to the gallery: within a row group it keeps this order, so bales come before
    /// crops and soils although Rows lists Crop first.
    /// </summary>
    private static List<ModelEntry> Register()
    {
        var list = new List<ModelEntry>();
        void Add(string name, ModelKind kind, Func<Engine, GameObject> build) => list.Add(new(name, kind, build));

        // Each pass has its own loop variable, so every stored lambda keeps its own shape. Any
        // vehicle kind other than Tractor is filed as Harvester.
        foreach (var v in Vehicles.Garage)
            Add(v.Name, v.Kind == VehicleKind.Tractor ? ModelKind.Tractor : ModelKind.Harvester, e => Vehicles.Build(e, v));

        Add("Cutting_Machine", ModelKind.Implement, e => Implements.BuildCutter(e, Implements.Cutter));
        Add("Bale_Machine", ModelKind.Implement, e => Implements.BuildBaler(e, Implements.Baler));
        Add("Trolley", ModelKind.Implement, e => Implements.BuildTrolley(e, Implements.Trolley));
        Add("Plough", ModelKind.Implement, e => Implements.BuildPlough(e, Implements.Plough));
        Add("Planter", ModelKind.Implement, e => Implements.BuildPlanter(e, Implements.Planter));
        Add("Sprayer", ModelKind.Implement, e => Implements.BuildSprayer(e, Implements.Sprayer));
        Add("Loader_Arm", ModelKind.Implement, e => Implements.BuildLoader(e, Implements.Loader));
        Add("Tow_Rope", ModelKind.Implement, e =>
        {
            // Hung between two hitch-height points, as it is between two tractors.
            var rope = TowRope.Build(e, TowRope.Default);
            var h = VehicleShape.HitchHeight;
            // The ends are level and 95% of the rope's length apart, the second one behind the
            // first along -Z.
            TowRope.Fit(rope, new(0, h, 0), new(0, h, -TowRope.Default.Length * 0.95f), TowRope.Default.Sag);
            return rope;
        });

        foreach (var b in new[] { Crops.RoundBale, Crops.SquareBale })
            Add(b.Name, ModelKind.Bale, e => Crops.BuildBale(e, b));
        foreach (var p in Crops.Plants)
            Add(p.Name, ModelKind.Crop, e => Crops.Build(e, p));
        foreach (var soil in Crops.Soils)
            Add(soil.Name, ModelKind.Soil, e => Crops.BuildSoil(e, soil));
        foreach (var a in Animals.All)
            Add(a.Name, ModelKind.Animal, e => Animals.Build(e, a));
        foreach (var look in Characters.All)
            Add(look.Name, ModelKind.Character, e => Characters.Build(e, look));
        Add("Driver_Seated", ModelKind.Character, e =>
        {
            var driver = Characters.Build(e, Characters.Drivers[0], seated: true);
            driver.Name = "Driver_Seated";
            return driver;
        });

        Add(Buildings.Farmhouse.Name, ModelKind.Building, e => Buildings.BuildHouse(e, Buildings.Farmhouse));
        Add(Buildings.Barn.Name, ModelKind.Building, e => Buildings.BuildBarn(e, Buildings.Barn));
        Add(Buildings.SecondFarm.Name, ModelKind.Building, e => Buildings.BuildSecondFarm(e, Buildings.SecondFarm));
        Add("Fence", ModelKind.Fence, e => Fences.Run(e, Fences.Wooden, 12.5f));
        foreach (var tree in Trees.All)
            Add(tree.Name, ModelKind.Tree, e => Trees.Build(e, tree));
        Add("Road", ModelKind.Road, e => Roads.Build(e, Roads.Segment));
        Add("Coupling_Spot", ModelKind.Marker, e => Markers.BuildCouplingSpot(e, Markers.CouplingSpot));
        Add("Guidance_Arrow", ModelKind.Marker, e =>
        {
            // It floats over the vehicle it guides.
            var arrow = Markers.BuildGuidanceArrow(e, Markers.GuidanceArrow);
            // The gallery adds offsets whose Y is 0 to this position, so the arrow stays 3 units
            // up there.
            arrow.Transform.Position = new(0, 3f, 0);
            return arrow;
        });
        Add("Finish_Line", ModelKind.Marker, e => Markers.BuildFinishLine(e, Markers.FinishLine));

        return list;
    }
}
