using System.Numerics;
using FieldDay.Desktop.Rendering;
using FieldDay.Game.Bots;
using FieldDay.Game.Gameplay;
using FieldDay.Game.Levels;
using FieldDay.Game.Scenes;
using FieldDay.Game.Vehicle;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Levels;

/// <summary>The land and the countryside around the missions, as the gameplay scene builds them.</summary>
[Collection(GameStatics.Name)]
public class CountrysideTests
{
    public static TheoryData<int> AllLevels => new(Enumerable.Range(1, LevelRecords.Count));

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static IEnumerable<Transform> Descendants(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    /// <summary>The ground points a level's own pieces stand on: everything under its root (fields,
    /// markers, coupling spots, finish lines, the actors), active or not, away from the sky.</summary>
    private static List<Vector2> LevelPieces(GameManager gm, int level)
        => Descendants(gm.Levels[level - 1].Transform).Where(t => t.Position.Y < 4f).Select(t => Flat(t.Position)).ToList();

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void No_dressing_stands_on_a_levels_pieces_or_where_the_bot_drives_and_walks(int level)
    {
        Engine engine = null!;
        var driven = new List<Vector2>();
        var result = BotRunner.Play(level, new MemoryPreferences(), compose: e => engine = e, afterFrame: () =>
        {
            if (Truck_Control.ins is { IsLive: true } t && t.GameObject.ActiveInHierarchy) driven.Add(Flat(t.Transform.Position));
            if (GameManager.ins is { IsLive: true } g && g.Players[0].ActiveInHierarchy) driven.Add(Flat(g.Players[0].Transform.Position));
        });
        Assert.True(result.Passed, result.Line);
        var layout = engine.FindObjectOfType<CountrysideLayout>();
        Assert.NotNull(layout);
        Assert.NotEmpty(layout.Footprints);
        var pieces = LevelPieces(engine.FindObjectOfType<GameManager>()!, level);
        Assert.NotEmpty(pieces);
        foreach (var (centre, radius, what) in layout.Footprints)
        {
            // A vehicle's half width and a little more between the path and a trunk or a post.
            var nearestPath = driven.MinBy(p => Vector2.Distance(p, centre));
            Assert.True(Vector2.Distance(nearestPath, centre) > radius + 2f, $"a {what} at {centre} stands {Vector2.Distance(nearestPath, centre):0.0} m from the path the bot took");
            var nearestPiece = pieces.MinBy(p => Vector2.Distance(p, centre));
            Assert.True(Vector2.Distance(nearestPiece, centre) > radius + 2f, $"a {what} at {centre} stands on level {level}'s pieces at {nearestPiece}");
        }
        // The animal pens likewise, their fences as a rectangle.
        foreach (var pen in Farm.Pens)
        {
            float FromFence(Vector2 p) => Vector2.Max(Vector2.Abs(p - pen.Centre) - pen.HalfSize, Vector2.Zero).Length();
            var nearestPath = driven.MinBy(FromFence);
            Assert.True(FromFence(nearestPath) > 4f, $"the bot passed {FromFence(nearestPath):0.0} m from the {pen.Name}");
            var nearestPiece = pieces.MinBy(FromFence);
            Assert.True(FromFence(nearestPiece) > 2f, $"the {pen.Name} stands on level {level}'s pieces at {nearestPiece}");
        }
        // And the hens' ground, a circle.
        var hens = Farm.Hens;
        float FromHens(Vector2 p) => Vector2.Distance(p, hens.Centre) - hens.Radius;
        Assert.True(FromHens(driven.MinBy(FromHens)) > 4f, $"the bot passed {FromHens(driven.MinBy(FromHens)):0.0} m from the hens");
        Assert.True(FromHens(pieces.MinBy(FromHens)) > 2f, $"the hens peck on level {level}'s pieces at {pieces.MinBy(FromHens)}");
    }

    [Fact]
    public void The_land_is_level_on_every_play_area_and_rises_beyond_it()
    {
        var scene = new PlayScene(level: 1);
        var physics = PhysicsWorld.Of(scene.Engine);
        Assert.NotNull(physics.Ground);
        // Every piece of every level, the fields' rows included, sits on level ground: each
        // level's pieces from its own scene, as a scene holds only the level it plays.
        foreach (var level in LevelRecords.All)
        {
            var own = level.Number == 1 ? scene : new PlayScene(level.Number);
            foreach (var p in LevelPieces(own.Gm, level.Number))
                Assert.Equal(0f, physics.SampleHeight(p.X, p.Y));
            if (level.Field is { } plan)
                foreach (var (row, i) in new[] { (0, 0), (plan.Rows - 1, plan.PerRow - 1), (plan.Rows / 2, plan.PerRow / 2) })
                {
                    var at = plan.PieceAt(row, i);
                    Assert.Equal(0f, physics.SampleHeight(at.X, at.Z));
                }
        }
        // Along the middle of every play area, and a little out to its sides.
        foreach (var area in Farm.PlayAreas)
            for (int k = 0; k <= 10; k++)
            {
                var mid = Vector2.Lerp(area.A, area.B, k / 10f);
                foreach (var off in new[] { Vector2.Zero, new Vector2(area.Radius * 0.9f, 0), new Vector2(0, -area.Radius * 0.9f) })
                    Assert.True(physics.SampleHeight(mid.X + off.X, mid.Y + off.Y) == 0f, $"{area.Name} is not level at {mid + off}");
            }
        // Away from play the land rolls, and a ridge stands on the horizon all round.
        float[] ridge = [.. Enumerable.Range(0, 8).Select(k => physics.SampleHeight(Farm.Middle.X + 560f * MathF.Cos(k * MathF.PI / 4), Farm.Middle.Y + 560f * MathF.Sin(k * MathF.PI / 4)))];
        Assert.All(ridge, h => Assert.True(h > 25f, $"the ridge is only {h:0.0} m high"));
        // The terrain the player sees is the ground the wheels drive on.
        var mesh = scene.Engine.FindWithTag("Ground")!.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.True(mesh.BoundsMax.Y > 5f);
        foreach (var v in mesh.Vertices) Assert.Equal(v.Y, physics.SampleHeight(v.X, v.Z), 3);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Each_level_is_lit_by_the_time_of_day_its_record_names(int level)
    {
        var record = LevelRecords.Of(level);
        Assert.NotNull(record.Sky);
        var scene = new PlayScene(level);
        scene.World.Step(2);
        var world = RenderWorld.Of(scene.Engine);
        var sky = record.Sky;
        Assert.Equal(sky.Sun, world.SunColor);
        Assert.Equal(sky.SkyHorizon, world.SkyHorizon);
        Assert.True(Vector3.Distance(sky.SunDirection, world.SunDirection) < 1e-5f);
        // The sun is up, and as high in the sky as the record says.
        Assert.InRange(MathF.Asin(-world.SunDirection.Y) * 180f / MathF.PI, sky.SunElevation - 0.01f, sky.SunElevation + 0.01f);
    }

    [Fact]
    public void The_levels_are_played_at_different_times_of_day_and_the_menu_gets_its_own_sky_back()
    {
        Assert.Equal(TimeOfDay.Morning, LevelRecords.Of(1).Sky);
        Assert.Equal(TimeOfDay.LateAfternoon, LevelRecords.Of(9).Sky);
        Assert.True(LevelRecords.All.Select(l => l.Sky).Distinct().Count() >= 4);
        var scene = new PlayScene(9);
        scene.World.Step(2);
        var world = RenderWorld.Of(scene.Engine);
        Assert.Equal(TimeOfDay.LateAfternoon.Sun, world.SunColor);
        scene.Engine.Scenes.Load("MainMenu");
        scene.World.Step(2);
        Assert.Equal(new RenderWorld().SunColor, world.SunColor);
        Assert.Equal(0f, world.CloudCover);
    }

    [Fact]
    public void The_land_never_stands_up_as_a_wall()
    {
        // Every 4 m out to the ridge's top, a metre's step east and north: a slope past 45° is a
        // bank no wheel can climb and no chunk of the land draws as ground.
        float worst = 0f;
        Vector2 at = default;
        for (float x = -560f; x <= 560f; x += 4f)
            for (float z = -540f; z <= 580f; z += 4f)
            {
                float h = Farm.Height(x, z);
                float step = MathF.Max(MathF.Abs(Farm.Height(x + 1f, z) - h), MathF.Abs(Farm.Height(x, z + 1f) - h));
                if (step > worst) (worst, at) = (step, new Vector2(x, z));
            }
        Assert.True(worst <= 1f, $"the land climbs {worst:0.0} m in a metre at {at}");
    }

    [Fact]
    public async Task The_land_built_ahead_on_a_worker_is_what_every_level_stands_on_and_draws()
    {
        var ahead = Countryside.Prepare();
        Assert.Same(ahead, Countryside.Prepare());
        var land = await ahead;
        foreach (var level in new[] { 2, 9 })
        {
            var scene = new PlayScene(level);
            var root = scene.Engine.FindObjectOfType<CountrysideLayout>()!.GameObject;
            var drawn = root.Transform.Children.Select(c => c.GameObject.GetComponent<MeshRenderer>()!).ToList();
            Assert.Equal(land.Parts.Select(p => p.Mesh), drawn.Select(r => r.Mesh));
            Assert.Equal(land.Parts.Select(p => p.Shadow), drawn.Select(r => r.CastShadow));
            Assert.Same(land.Ground, PhysicsWorld.Of(scene.Engine).Ground);
            Assert.Equal(land.Footprints.Count, root.GetComponent<CountrysideLayout>()!.Footprints.Count);
            Assert.Single(drawn, r => r.GameObject.CompareTag("Ground"));
        }
    }

    [Fact]
    public void In_a_level_as_it_ships_the_land_leads_the_frame_in_a_part_of_its_own_and_bounds_the_sky()
    {
        var scene = new PlayScene(level: 4);
        var world = RenderWorld.Of(scene.Engine);
        var cam = world.ActiveCamera!.Transform;
        var view = ViewMath.View(cam.Position, cam.Rotation) * ViewMath.Perspective(60, 16f / 9f, 0.3f, 2000);
        var q = new DrawQueue();
        q.Build(world.Renderers, new CullSettings { Frustum = new Frustum(view), Eye = cam.Position, MaxDistance = float.PositiveInfinity, DetailShare = 1 }, null);

        var land = world.Renderers.Where(r => r.Ground).Select(r => r.Mesh).ToHashSet();
        Assert.InRange(q.GroundCount, 1, q.Opaque.Count - 1);
        Assert.All(q.Opaque.Take(q.GroundCount), i => Assert.True(i.Ground && land.Contains(Base(i.Mesh)), $"{i.Mesh.Name} among the land"));
        Assert.All(q.Opaque.Skip(q.GroundCount), i => Assert.False(i.Ground, $"{i.Mesh.Name} after the land"));
        // The land's part ends at its last batch; the rest of the frame goes in parts of at least the budget.
        Assert.Equal(q.OpaqueBatches.LeadingBatches - 1, q.OpaqueParts[0]);
        var batches = q.OpaqueBatches.Batches;
        for (int p = 1; p < q.OpaqueParts.Count; p++)
        {
            long sent = Enumerable.Range(q.OpaqueParts[p - 1] + 1, q.OpaqueParts[p] - q.OpaqueParts[p - 1]).Sum(b => (long)batches[b].Mesh.Indices.Length / 3 * batches[b].Count);
            Assert.True(sent >= DrawQueue.TrianglesPerPart, $"part {p} sends {sent} triangles");
        }
        Assert.True(q.OpaqueParts.Count >= 2, $"{q.OpaqueParts.Count} parts before the last");
        // The land's bounds hold the ground under the eye, so the sky is drawn only down to a line
        // a little under the horizon.
        var ground = PhysicsWorld.Of(scene.Engine).Ground!;
        Assert.InRange(ground.SampleHeight(cam.Position.X, cam.Position.Z), q.LandMin.Y, q.LandMax.Y);
        Assert.True(q.LandMin.Y <= ground.MinHeight + 0.01f, $"the land's bounds reach down to {q.LandMin.Y}, the ground to {ground.MinHeight}");
        Assert.InRange(SkyClip.Margin(cam.Position, q.LandMin, q.LandMax, 580f, ViewMath.Rays(cam.Rotation, 60, 16f / 9f)) ?? -1f, 0.002f, 0.1f);

        Mesh Base(Mesh m) => land.FirstOrDefault(l => { for (var x = l; x != null; x = x.Coarse) if (x == m) return true; return false; }) ?? m;
    }

    /// <summary>The land's renderers as level 9 (the heaviest) draws them: terrain chunks, then the rest.</summary>
    private static (List<MeshRenderer> Terrain, List<MeshRenderer> Dressing, HeightField Ground) Land()
    {
        var scene = new PlayScene(level: 9);
        var root = scene.Engine.FindObjectOfType<CountrysideLayout>()!.GameObject;
        var all = root.Transform.Children.Select(c => c.GameObject.GetComponent<MeshRenderer>()!).ToList();
        var terrain = all.Where(r => r.GameObject.Name.StartsWith("Ground", StringComparison.Ordinal)).ToList();
        return (terrain, all.Where(r => r.GameObject.Name.Contains("dressing", StringComparison.Ordinal)).ToList(), PhysicsWorld.Of(scene.Engine).Ground!);
    }

    private static IEnumerable<Mesh> Chain(Mesh m)
    {
        for (Mesh? at = m; at != null; at = at.Coarse) yield return at;
    }

    [Fact]
    public void Far_terrain_is_drawn_coarser_on_the_same_ground_and_its_skirts_close_every_crack()
    {
        var (terrain, _, ground) = Land();
        Assert.NotEmpty(terrain);
        Assert.All(terrain, r => Assert.True(r.Ground, $"{r.GameObject.Name} is not drawn as the land"));
        foreach (var chunk in terrain)
        {
            var levels = Chain(chunk.Mesh!).ToList();
            Assert.True(levels.Count == 3, $"{chunk.Mesh!.Name} has {levels.Count - 1} coarse stand-ins");
            for (int k = 1; k < levels.Count; k++)
            {
                Assert.True(levels[k].Indices.Length < levels[k - 1].Indices.Length / 2, $"{levels[k].Name} is not much cheaper than the one before");
                Assert.True(levels[k - 1].CoarseFrom > 200f, $"{levels[k - 1].Name} swaps at {levels[k - 1].CoarseFrom} m");
            }
            foreach (var mesh in levels)
            {
                // The surface is the ground's own samples; anything else hangs below it.
                var surface = mesh.Vertices.Where(v => MathF.Abs(v.Y - ground.SampleHeight(v.X, v.Z)) < 1e-3f).ToList();
                Assert.All(mesh.Vertices, v => Assert.True(v.Y <= ground.SampleHeight(v.X, v.Z) + 1e-3f, $"{mesh.Name} rises above the ground at {v}"));
                if (mesh == levels[0]) continue;
                // Along each edge, the finest ground between two coarse samples (what a finer
                // neighbour draws there) must not dip below this mesh's skirt, or a crack shows.
                float minX = surface.Min(v => v.X), maxX = surface.Max(v => v.X), minZ = surface.Min(v => v.Z), maxZ = surface.Max(v => v.Z);
                var edge = surface.Where(v => v.X == minX || v.X == maxX || v.Z == minZ || v.Z == maxZ).ToList();
                float Bottom(Vector3 at) => mesh.Vertices.Where(v => v.X == at.X && v.Z == at.Z).Min(v => v.Y);
                foreach (var a in edge)
                    foreach (var b in edge.Where(b => (b.X == a.X || b.Z == a.Z) && b != a && Vector3.Distance(a, b) <= 41f && Vector3.Distance(a, b) > 11f)
                        .Where(b => (b.X == a.X && (a.X == minX || a.X == maxX)) || (b.Z == a.Z && (a.Z == minZ || a.Z == maxZ))))
                    {
                        float span = Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
                        if (edge.Any(c => c != a && c != b && Vector3.Distance(a, c) < span && Vector3.Distance(b, c) < span && (c.X == a.X && c.X == b.X || c.Z == a.Z && c.Z == b.Z))) continue;
                        for (float t = 0; t <= span; t += 10f)
                        {
                            var p = Vector3.Lerp(a, b, t / span);
                            float fine = ground.SampleHeight(p.X, p.Z);
                            float skirt = float.Lerp(Bottom(a), Bottom(b), t / span);
                            Assert.True(fine >= skirt, $"{mesh.Name}: a crack under its edge at ({p.X}, {p.Z}), the ground {fine:0.00} below the skirt {skirt:0.00}");
                        }
                    }
            }
        }
    }

    [Fact]
    public void Far_off_each_dressing_area_draws_a_stand_in_with_fewer_vertices_over_the_same_ground()
    {
        var (_, dressing, _) = Land();
        Assert.NotEmpty(dressing);
        long full = 0, far = 0;
        foreach (var r in dressing)
        {
            var mesh = r.Mesh!;
            var coarse = mesh.Coarse;
            Assert.True(coarse != null, $"{mesh.Name} has no far stand-in");
            full += mesh.Vertices.Length;
            far += coarse.Vertices.Length;
            Assert.True(coarse.Vertices.Length < mesh.Vertices.Length, $"{coarse.Name} is no cheaper than {mesh.Name}");
            // It swaps only once the whole area is well out, and it covers the same pieces.
            Assert.True(mesh.CoarseFrom - mesh.BoundsRadius >= 100f, $"{mesh.Name} swaps {mesh.CoarseFrom - mesh.BoundsRadius:0} m from its nearest edge");
            var grow = new Vector3(1.5f, 1.5f, 1.5f);
            Assert.True(Vector3.Max(coarse.BoundsMax, mesh.BoundsMax + grow) == mesh.BoundsMax + grow && Vector3.Min(coarse.BoundsMin, mesh.BoundsMin - grow) == mesh.BoundsMin - grow,
                $"{coarse.Name} reaches outside {mesh.Name}");
            Assert.True(Vector3.Distance(coarse.BoundsCenter, mesh.BoundsCenter) < 2f && MathF.Abs(coarse.BoundsRadius - mesh.BoundsRadius) < 3f,
                $"{coarse.Name} leaves out part of what {mesh.Name} holds");
        }
        Assert.True(far < full * 0.8, $"the far stand-ins hold {far} vertices against {full}");
    }

    /// <summary>A level face wholly under the ground (a trunk's or a post's foot, a bush's flattened
    /// bottom, a house's floor) is one nothing can see, in the near and the far meshes alike.</summary>
    [Fact]
    public void No_dressing_face_lies_level_under_the_ground()
    {
        var (_, dressing, ground) = Land();
        foreach (var mesh in dressing.SelectMany(r => Chain(r.Mesh!)))
        {
            int hidden = 0;
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                var a = mesh.Vertices[mesh.Indices[t]];
                var b = mesh.Vertices[mesh.Indices[t + 1]];
                var c = mesh.Vertices[mesh.Indices[t + 2]];
                var n = Vector3.Cross(b - a, c - a);
                if (n.LengthSquared() < 1e-12f || MathF.Abs(Vector3.Normalize(n).Y) < 0.9f) continue;
                if (new[] { a, b, c }.All(v => v.Y < ground.SampleHeight(v.X, v.Z) - 0.02f)) hidden++;
            }
            Assert.True(hidden == 0, $"{mesh.Name}: {hidden} level faces under the ground");
        }
    }

    public static TheoryData<string> Grounds => new() { "level", "slope", "bump", "roll" };

    private static float Ground(string shape, float z) => shape switch
    {
        "level" => 3f,
        "slope" => 3f + 0.08f * z,
        "bump" => 3f + 0.6f * MathF.Exp(-(z - 21f) * (z - 21f) / 8f),
        _ => 3f + 0.4f * MathF.Sin(z / 5f),
    };

    /// <summary>A crop row keeps a cross-section wherever the ground bends: across a stretch of more
    /// than one step the ground never strays from the straight line by more than the row's fit, the first and
    /// last are the row's ends, every one is on the row's step, and no stretch outruns the longest.</summary>
    [Theory]
    [MemberData(nameof(Grounds))]
    public void A_crop_row_follows_the_ground_between_the_cross_sections_it_keeps(string shape)
    {
        const float from = -18.5f, to = 40.5f, step = 6f, fit = Countryside.NearRowFit, longest = Countryside.LongestRowStep;
        var stops = Countryside.GroundSteps(z => Ground(shape, z), from, to, step, fit, longest);
        Assert.Equal(from, stops[0]);
        Assert.Equal(to, stops[^1]);
        for (int k = 1; k < stops.Count; k++)
        {
            float a = stops[k - 1], b = stops[k];
            Assert.True(b > a && b - a <= longest + 0.01f, $"{shape}: stretch {a}..{b}");
            Assert.True(b == to || MathF.Abs((b - from) / step - MathF.Round((b - from) / step)) < 1e-3f, $"{shape}: {b} is off the row's step");
            // A single step is what every row had before: only a longer stretch must fit.
            for (float z = a; b - a > step + 0.01f && z <= b; z += 0.25f)
            {
                float line = Ground(shape, a) + (Ground(shape, b) - Ground(shape, a)) * (z - a) / (b - a);
                Assert.True(MathF.Abs(Ground(shape, z) - line) <= fit + 0.005f, $"{shape}: {Ground(shape, z) - line:F3} m off at z = {z} between {a} and {b}");
            }
        }
        // Level and evenly sloping ground needs no more than the longest stretch allows; a bump
        // or a roll keeps more.
        int fewest = (int)MathF.Ceiling((to - from) / longest) + 1;
        if (shape is "level" or "slope") Assert.Equal(fewest, stops.Count);
        else Assert.True(stops.Count > fewest, $"{shape}: {stops.Count} cross-sections");
    }

    /// <summary>The same on the farm's own fields: no row's foot stands off the land it is planted
    /// on by more than its fit where it spans more than one step, near or far, so none shows a gap
    /// above the soil that its old steps did not.</summary>
    [Fact]
    public void No_crop_row_stands_off_the_land()
    {
        var ground = Countryside.BuildHeightField();
        foreach (var c in Farm.AllScenery.OfType<Scenery.Crop>())
            foreach (var (step, fit) in new[] { (6f, Countryside.NearRowFit), (18f, Countryside.FarRowFit) })
                for (float x = -c.Size.X / 2 + 1.5f; x <= c.Size.X / 2 - 1.5f; x += 1.4f)
                {
                    float H(float z) => ground.SampleHeight(c.Centre.X + x, c.Centre.Y + z);
                    var stops = Countryside.GroundSteps(H, -c.Size.Y / 2 + 1.5f, c.Size.Y / 2 - 1.5f, step, fit, Countryside.LongestRowStep);
                    for (int k = 1; k < stops.Count; k++)
                        for (float z = stops[k - 1]; stops[k] - stops[k - 1] > step + 0.01f && z <= stops[k]; z += 0.25f)
                        {
                            float line = H(stops[k - 1]) + (H(stops[k]) - H(stops[k - 1])) * (z - stops[k - 1]) / (stops[k] - stops[k - 1]);
                            Assert.True(MathF.Abs(H(z) - line) <= fit + 0.01f, $"{c.Kind} at {c.Centre}: row {x} is {H(z) - line:F3} m off at {z}");
                        }
                }
    }

    /// <summary>A crop field's fence merged into long rails keeps every post where it stood (one
    /// every 4 m or so from each corner), and its rails run unbroken corner to corner, each from one
    /// post to a later one, passing every post between within the fit of where it met it before.</summary>
    [Theory]
    [MemberData(nameof(Grounds))]
    public void A_merged_crop_fence_keeps_its_posts_and_meets_them(string shape)
    {
        Vector2 min = new(-30.5f, -17f), max = new(31f, 23.5f);
        float H(Vector2 p) => Ground(shape, p.X * 0.6f + p.Y);
        foreach (bool far in new[] { false, true })
        {
            var sides = Countryside.FenceLayout(H, min, max, far);
            Vector2[] corners = [min, new(max.X, min.Y), max, new(min.X, max.Y)];
            Assert.Equal(4, sides.Count);
            int pieces = 0;
            for (int s = 0; s < 4; s++)
            {
                var (posts, rails) = sides[s];
                Vector2 a = corners[s], e = corners[(s + 1) % 4];
                int spans = Math.Max(1, (int)(Vector2.Distance(a, e) / 4f));
                Assert.Equal(Enumerable.Range(0, spans).Select(i => Vector2.Lerp(a, e, (float)i / spans)), posts);
                var stations = posts.Append(e).ToList();
                Assert.Equal(a, rails[0].From);
                Assert.Equal(e, rails[^1].To);
                for (int k = 0; k < rails.Count; k++)
                {
                    if (k > 0) Assert.Equal(rails[k - 1].To, rails[k].From);
                    int i0 = stations.IndexOf(rails[k].From), i1 = stations.IndexOf(rails[k].To);
                    Assert.True(i0 >= 0 && i1 > i0, $"{shape}: rail {k} of side {s} does not run post to post");
                    float fit = far ? Countryside.FarRailFit : Countryside.NearRailFit;
                    for (int i = i0 + 1; i < i1; i++)
                    {
                        float t = (float)(i - i0) / (i1 - i0);
                        float line = H(rails[k].From) + (H(rails[k].To) - H(rails[k].From)) * t;
                        Assert.True(MathF.Abs(H(stations[i]) - line) <= fit + 0.005f, $"{shape}: rail {k} of side {s} misses post {i} by {H(stations[i]) - line:F3} m");
                    }
                }
                pieces += rails.Count;
            }
            // Level ground needs a piece per 18 m at most; a bump or a roll keeps more.
            if (shape == "level") Assert.True(pieces <= 4 * 4, $"{pieces} rail pieces on level ground");
            else if (shape != "slope") Assert.True(pieces > 4 * 4, $"{shape}: {pieces} rail pieces");
        }
    }
}
