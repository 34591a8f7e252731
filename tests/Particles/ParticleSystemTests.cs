/*
 * Checks particle emission, ageing, pooling and copying against numbers worked out by hand.
 * Emitter loads a scene with one particle system, and the tests step the world and inspect its
 * live particles. The load itself already runs one emitting frame, which the expected times and
 * counts have to include. Tests that need exact counts or colours turn off lifetime jitter or
 * fading and choose lifetimes that outlast the run.
 */
using System.Numerics;
using FieldDay.Platform;
using FieldDay.Tests.Support;

namespace FieldDay.Tests.Particles;

public class ParticleSystemTests
{
    private static (TestWorld World, ParticleSystem Smoke) Emitter(Action<ParticleSystem> setup, float dt = 0.02f)
    {
        var w = new TestWorld(dt);
        ParticleSystem ps = null!;
        w.LoadScene("s", e =>
        {
            ps = e.CreateObject("Smoke_Black").AddComponent<ParticleSystem>();
            // Settings go in while the scene loads, so the load frame already emits with them.
            setup(ps);
        });
        return (w, ps);
    }

    [Theory]
    [InlineData(10f, 1f / 60f)]
    [InlineData(50f, 0.02f)]
    [InlineData(333f, 1f / 30f)]
    [InlineData(7f, 0.25f)]
    public void Emits_at_its_rate_whatever_the_frame_length(float rate, float dt)
    {
        // Nothing may expire or overflow here, or the live count would fall behind the total: the
        // largest row emits about 1343, well under 5000.
        var (w, ps) = Emitter(p => { p.EmissionRate = rate; p.Lifetime = 100f; p.LifetimeJitter = 0f; p.MaxParticles = 5000; }, dt);
        int frames = (int)MathF.Round(4f / dt);
        w.Step(frames);
        float seconds = (frames + 1) * dt; // the load frame emits too
        // At rate 7 and 0.25 s there are 16 + 1 frames, so 4.25 s and 29.75 particles: 28 to 30
        // pass. Fractions of a particle must carry over between frames to get this right.
        Assert.InRange(ps.TotalEmitted, (long)(rate * seconds) - 1, (long)(rate * seconds) + 1);
        Assert.Equal(ps.TotalEmitted, ps.ParticleCount);
    }

    [Fact]
    public void The_pool_cap_is_never_exceeded_and_overflow_is_dropped_not_recycled()
    {
        // The burst of 100 alone overfills the pool of 40, and each 0.02 s frame asks for 20 more,
        // so the cap is under pressure throughout.
        var (w, ps) = Emitter(p => { p.EmissionRate = 1000f; p.MaxParticles = 40; p.Lifetime = 0.5f; p.Burst = 100; });
        int most = 0;
        for (int i = 0; i < 120; i++)
        {
            w.Step();
            most = Math.Max(most, ps.ParticleCount);
            Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age < p.Lifetime));
        }
        Assert.Equal(40, most);
        Assert.True(ps.Dropped > 0);
        // The oldest of a full pool are not thrown away for new ones: ages stay spread out.
        Assert.True(ps.Particles.ToArray().Max(p => p.Age) > 0.3f);
    }

    [Fact]
    public void Changing_the_start_colour_affects_only_particles_emitted_afterwards()
    {
        var grey = new Rgba(128, 128, 128);
        var (w, ps) = Emitter(p => { p.EmissionRate = 20f; p.Lifetime = 100f; p.LifetimeJitter = 0f; p.FadeOut = false; });
        w.Step(49); // one second with the load frame
        ps.StartColor = grey;
        w.Step(50);

        var all = ps.Particles.ToArray();
        // The colour changed one second ago, so age tells the two groups apart. The tiny gap
        // around 1 leaves out a particle born right on the boundary.
        var older = all.Where(p => p.Age > 1.0001f).ToArray();
        var newer = all.Where(p => p.Age < 0.9999f).ToArray();
        Assert.InRange(older.Length, 19, 21);
        Assert.InRange(newer.Length, 19, 21);
        Assert.All(older, p => Assert.Equal(Rgba.White, p.Color));
        Assert.All(newer, p => Assert.Equal(grey, p.Color));
    }

    [Fact]
    public void Steady_emission_allocates_nothing()
    {
        var (w, ps) = Emitter(p => { p.EmissionRate = 300f; p.Lifetime = 0.4f; p.MaxParticles = 200; p.Gravity = new Vector3(0, -2, 0); p.Drag = 0.5f; });
        // Stepping the particle world directly keeps allocations by the rest of the engine out of
        // the measurement.
        var world = ParticleWorld.Of(w.Engine);
        // Two seconds of warm-up, five lifetimes, bring the pool to its steady size before
        // counting starts.
        for (int i = 0; i < 100; i++) world.Simulate(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) world.Simulate(0.02f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 300 a second living 0.4 s makes about 120, below the cap of 200, so particles are really
        // being born and dying during the measurement.
        Assert.InRange(ps.ParticleCount, 100, 140);
    }

    [Fact]
    public void Particles_fall_grow_and_fade_over_their_life()
    {
        var (w, ps) = Emitter(p =>
        {
            p.EmissionRate = 0f;
            p.StartSpeed = 0f;
            p.Lifetime = 2f;
            p.LifetimeJitter = 0f;
            p.Gravity = new Vector3(0, -10, 0);
            p.StartSize = 0.2f;
            p.EndSize = 1.2f;
        });
        ps.Emit(1);
        w.Step(50); // 1 s
        var p = ps.Particles[0];
        // Free fall gives -5 m after 1 s; stepping at 0.02 s gives -4.9 or -5.1 depending on
        // whether position or velocity is updated first, and both pass.
        Assert.InRange(p.Position.Y, -5.2f, -4.9f);
        // Half way through the 2 s life: size is midway from 0.2 to 1.2, and alpha is about half
        // of 255.
        Assert.Equal(0.7f, p.Size, 3);
        Assert.InRange(p.Color.A, (byte)126, (byte)129);
        // One step more than the remaining second, so rounding at exactly 2 s cannot keep the
        // particle alive.
        w.Step(51);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_moving_emitter_leaves_a_stream_along_its_path_not_a_clump()
    {
        var (w, ps) = Emitter(p => { p.EmissionRate = 100f; p.StartSpeed = 0f; p.Lifetime = 10f; }, dt: 0.1f);
        // Drops what the load frame emitted at the origin, which would otherwise be counted below.
        ps.Clear();
        ps.Transform.Position = new Vector3(10, 0, 0); // one frame's travel
        w.Step();
        // One 0.1 s frame at 100 a second gives about 10 particles, which should lie roughly 1 m
        // apart along the 10 m move rather than all at its end.
        var xs = ps.Particles.ToArray().Select(p => p.Position.X).OrderBy(x => x).ToArray();
        Assert.InRange(xs.Length, 9, 11);
        Assert.True(xs[0] < 2f && xs[^1] > 8f, string.Join(", ", xs));
    }

    [Fact]
    public void Deactivation_clears_and_reactivation_plays_again_and_a_duration_ends_emission()
    {
        var (w, ps) = Emitter(p => { p.EmissionRate = 50f; p.Duration = 0.5f; p.Lifetime = 0.3f; });
        w.Step(10);
        Assert.True(ps.IsEmitting);
        Assert.Contains(ps, ParticleWorld.Of(w.Engine).Systems);
        // 30 frames are 0.6 s, past the 0.5 s duration; the next 20 let the last particles live
        // out their time, after which the system is no longer alive.
        w.Step(20);
        Assert.False(ps.IsEmitting);
        w.Step(20);
        Assert.False(ps.IsAlive);

        ps.Play();
        w.Step(5);
        Assert.True(ps.ParticleCount > 0);
        ps.GameObject.SetActive(false);
        // No step in between: switching off must empty and unregister the system at once.
        Assert.Equal(0, ps.ParticleCount);
        Assert.DoesNotContain(ps, ParticleWorld.Of(w.Engine).Systems);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Same_seed_gives_the_same_effect_and_a_copy_owns_its_pool()
    {
        // Builds a new world each time, so the two runs have only their settings and seed in
        // common.
        Vector3[] Run()
        {
            var (w, ps) = Emitter(p => { p.EmissionRate = 40f; p.Seed = 7; p.ConeAngle = 60f; p.ShapeRadius = 0.5f; });
            w.Step(30);
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Run(), Run());

        var (world, original) = Emitter(p => { p.EmissionRate = 40f; p.Lifetime = 50f; });
        world.Step(10);
        var copy = world.Engine.Instantiate(original.GameObject, new Vector3(50, 0, 0), Quaternion.Identity).GetComponent<ParticleSystem>()!;
        world.Step(10);
        int originalCount = original.ParticleCount;
        Assert.True(copy.ParticleCount > 0);
        // The original's particles were near x = 0 and live 50 s, so any carried over into the
        // copy would still show up here.
        Assert.All(copy.Particles.ToArray(), p => Assert.True(p.Position.X > 45f));
        copy.Clear();
        Assert.Equal(originalCount, original.ParticleCount);
        Assert.All(original.Particles.ToArray(), p => Assert.True(p.Position.X < 5f));
    }
}
