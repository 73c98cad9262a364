/*
 * Steps particle systems in a headless world and compares particle counts, play state, quad
 * geometry and recorded draws with numbers worked out by hand. The constructor installs a
 * NullBackend as the loop's render backend and adds a camera, so the draws of the last stepped
 * frame can be read from LastFrameCameras. The System helper builds a configured system; a test
 * then advances time and reads the system or the recorded frame. Timing tests turn step counts
 * into seconds, so another step length would upset their expected counts.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Particles;

/// <summary>Emission, life, play state, spaces and the camera-facing quads of particle systems, stepped headless.</summary>
[Collection(EngineWorld.Collection)]
public sealed class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// Burst tests pass this step explicitly because they count frames against burst times: 15
    /// steps are 0.5 s and 30 are one cycle of 1 s.
    /// </summary>
    private const float Dt = 1f / 30f;
    private readonly EngineWorld m_world = new();
    private readonly NullBackend m_backend = new();
    private readonly Camera m_camera;

    public ParticleSystemTests()
    {
        EngineLoop.RenderBackend = m_backend;
        m_camera = new SceneObject("Cam").AddComponent<Camera>();
        m_camera.Transform.Position = new Vector3(0, 1, -10);
    }

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void A_rate_emits_per_second_and_particles_die_at_their_lifetime()
    {
        var ps = System(p =>
        {
            p.RateOverTime = 10f;
            p.StartLifetime = ParticleRange.Constant(0.5f);
        });

        HeadlessHost.Run(15);
        // Ten a second over about half a second is five births; whether the one on the boundary
        // counts decides between 4 and 5.
        Assert.InRange(ps.ParticleCount, 4, 5);
        HeadlessHost.Run(45);
        // Half a second of births is alive at any time.
        Assert.InRange(ps.ParticleCount, 4, 5);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age < 0.5f));
    }

    [Fact]
    public void Bursts_fire_once_a_cycle_and_again_when_it_loops()
    {
        var ps = System(p =>
        {
            p.RateOverTime = 0f;
            p.Duration = 1f;
            p.StartLifetime = ParticleRange.Constant(10f);
            p.Bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 2, Cycles: 2, Interval: 0.2f)];
        });

        // The steps add up to 1, 16, 26 and 32, or about 0.03, 0.53, 0.87 and 1.07 s. That passes
        // the burst of 5 at 0, the two of 2 at 0.5 and 0.7, and the first burst again in the next
        // cycle; the 10 s lifetime keeps the sums 5, 7, 9 and 14 free of deaths.
        HeadlessHost.Step(Dt);
        Assert.Equal(5, ps.ParticleCount);
        HeadlessHost.Run(15, Dt);
        Assert.Equal(7, ps.ParticleCount);
        HeadlessHost.Run(10, Dt);
        Assert.Equal(9, ps.ParticleCount);
        HeadlessHost.Run(6, Dt);
        Assert.Equal(14, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_set_on_a_playing_system_fire_and_it_goes_on_emitting()
    {
        // Added to an active object, the system plays at once, before it has any burst.
        var ps = new SceneObject("Fx").AddComponent<ParticleSystem>();
        Assert.True(ps.IsPlaying);
        ps.RateOverTime = 0f;
        ps.Duration = 1f;
        ps.StartLifetime = ParticleRange.Constant(10f);
        ps.Bursts = [new ParticleBurst(0f, 3)];

        HeadlessHost.Step(Dt);
        Assert.Equal(3, ps.ParticleCount);
        Assert.True(ps.Time > 0f);
        HeadlessHost.Run(30, Dt);
        Assert.Equal(6, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_changed_mid_cycle_fire_only_those_still_ahead_this_cycle_and_all_of_them_the_next()
    {
        var ps = System(p =>
        {
            p.RateOverTime = 0f;
            p.Duration = 1f;
            p.StartLifetime = ParticleRange.Constant(10f);
        });
        HeadlessHost.Run(15, Dt);

        ps.Bursts = [new ParticleBurst(0.2f, 3), new ParticleBurst(0.8f, 4)];
        HeadlessHost.Run(12, Dt);
        // 0.9 s: the burst at 0.2 s had passed when it was set; the one at 0.8 s fired.
        Assert.Equal(4, ps.ParticleCount);
        // 37 steps are 1.23 s, or 0.23 s into the second cycle: the burst of 3 at 0.2 now fires,
        // and 55 steps (0.83 s in) add the 4 at 0.8.
        HeadlessHost.Run(10, Dt);
        Assert.Equal(7, ps.ParticleCount);
        HeadlessHost.Run(18, Dt);
        Assert.Equal(11, ps.ParticleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_emitting_and_ends_with_its_last_particle()
    {
        var ps = System(p =>
        {
            p.Looping = false;
            p.Duration = 0.5f;
            p.RateOverTime = 20f;
            p.StartLifetime = ParticleRange.Constant(1f);
        });

        // About 0.67 s: emission ended at 0.5 s, but particles with a 1 s life are still there, so
        // the system counts as running while no longer emitting.
        HeadlessHost.Run(20, Dt);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsRunning());
        var count = ps.ParticleCount;
        HeadlessHost.Run(20, Dt);
        Assert.True(ps.ParticleCount < count);
        // The last birth falls at 0.5 s at the latest and dies by 1.5 s; 70 steps in all reach
        // about 2.3 s.
        HeadlessHost.Run(30, Dt);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        Assert.False(ps.IsRunning());
    }

    [Fact]
    public void Play_stop_pause_and_clear_reach_the_systems_below()
    {
        var root = System(p => p.RateOverTime = 30f);
        var child = System(p => p.RateOverTime = 30f, parent: root.Transform);
        HeadlessHost.Run(10);

        root.Pause();
        var frozen = child.Particles[0].Age;
        HeadlessHost.Run(5);
        Assert.True(child.IsPaused);
        Assert.Equal(frozen, child.Particles[0].Age);

        root.Play();
        HeadlessHost.Run(2);
        Assert.True(child.Particles[0].Age > frozen);

        root.Stop();
        // A plain Stop ends births and leaves living particles to run out, so the count may drop
        // but does not reach zero within one step.
        var left = child.ParticleCount;
        HeadlessHost.Step();
        Assert.False(child.IsEmitting);
        Assert.True(child.ParticleCount <= left && child.ParticleCount > 0);

        root.Clear();
        Assert.Equal(0, root.ParticleCount + child.ParticleCount);
        root.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.True(root.IsStopped && child.IsStopped);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, true)]
    [InlineData(ParticleSimulationSpace.World, false)]
    public void Local_particles_follow_their_object_and_world_ones_stay(ParticleSimulationSpace space, bool follows)
    {
        var ps = System(p =>
        {
            p.SimulationSpace = space;
            p.StartSpeed = ParticleRange.Constant(0f);
            p.Shape = ParticleShapeType.Point;
            p.RateOverTime = 0f;
            p.Bursts = [new ParticleBurst(0f, 1)];
        });
        HeadlessHost.Step();

        ps.Transform.Position = new Vector3(3, 0, 0);
        HeadlessHost.Step();

        var centre = QuadCentres(ps)[0];
        Assert.Equal(follows ? 3f : 0f, centre.X, 3);
    }

    [Fact]
    public void Each_system_is_one_draw_of_quads_facing_the_camera_sized_and_coloured_over_life()
    {
        var ps = System(p =>
        {
            p.RateOverTime = 0f;
            p.Shape = ParticleShapeType.Point;
            p.StartSpeed = ParticleRange.Constant(0f);
            p.StartSize = ParticleRange.Constant(2f);
            p.StartLifetime = ParticleRange.Constant(1f);
            p.Bursts = [new ParticleBurst(0f, 3)];
            p.SizeOverLifetime = [new ParticleSizeKey(0f, 1f), new ParticleSizeKey(1f, 0f)];
            p.ColorOverLifetime = [new ParticleColorKey(0f, Color.White), new ParticleColorKey(1f, new Color(1, 0, 0, 0))];
        });
        m_camera.Transform.Rotation = Mathematics.Euler(0, 30, 0);
        // Backing off 10 units along its own view direction keeps the turned camera aimed at the
        // origin, where the particles sit. The 30 degree turn keeps quads that merely face a world
        // axis from passing.
        m_camera.Transform.Position = -m_camera.Transform.Forward * 10f;

        HeadlessHost.Run(16);

        var draws = m_backend.LastFrameCameras.Single().Draws;
        Assert.Single(draws, d => d.Renderer == ps);
        var quads = ps.Quads!;
        // Three particles in one mesh: 3 quads of 2 triangles with 3 indices each make 18.
        Assert.Equal(18, draws.Single(d => d.Renderer == ps).Mesh.GetSubMesh(0).IndexCount);
        var a = quads.Corner(0, 0);
        var c = quads.Corner(0, 2);
        var diagonal = c - a;
        Assert.Equal(0f, Vector3.Dot(diagonal, m_camera.Transform.Forward), 3);
        // Half-way through life: half the size, half-way to transparent red.
        Assert.Equal(MathF.Sqrt(2f), diagonal.Length(), 1);
        var colour = quads.ColorOf(0);
        // Half of 255 is about 128, with 10 either way for where the frame falls; red is full in
        // both keys and must stay 255.
        Assert.InRange(colour.G, 118, 138);
        Assert.InRange(colour.A, 118, 138);
        Assert.Equal(255, colour.R);
    }

    [Fact]
    public void A_system_a_ui_particle_graphic_draws_is_left_out_of_the_cameras_and_comes_back_once_the_graphic_lets_it_go()
    {
        var ps = System(p => p.Bursts = [new ParticleBurst(0f, 3)]);
        var graphicObj = new SceneObject("Fx");
        graphicObj.AddComponent<Tovrin.Engine.UI.RectTransform>();
        var graphic = graphicObj.AddComponent<Tovrin.Engine.UI.ParticleGraphic>();
        graphic.DrawnSystems.Add(ps);

        HeadlessHost.Run(4);
        Assert.DoesNotContain(m_backend.LastFrameCameras.Single().Draws, d => d.Renderer == ps);
        Assert.True(graphic.DrawnParticleCount > 0);

        graphic.DrawnSystems.Clear();
        HeadlessHost.Run(1);
        Assert.Contains(m_backend.LastFrameCameras.Single().Draws, d => d.Renderer == ps);
    }

    [Fact]
    public void Stretched_particles_lie_along_their_velocity()
    {
        var ps = System(p =>
        {
            p.RenderMode = ParticleRenderMode.StretchedBillboard;
            p.LengthScale = 3f;
            p.Shape = ParticleShapeType.Box;
            // A box of no size puts the birth at one point, leaving the upward start velocity as
            // the only thing that sets the quad's direction.
            p.ShapeBoxSize = Vector3.Zero;
            p.StartSpeed = ParticleRange.Constant(1f);
            p.RateOverTime = 0f;
            p.Bursts = [new ParticleBurst(0f, 1)];
        });

        HeadlessHost.Run(2);

        var quads = Quads(ps);
        var along = quads.Corner(0, 1) - quads.Corner(0, 0);
        Assert.Equal(3f, along.Length(), 3);
        Assert.Equal(1f, Vector3.Normalize(along).Y, 3);
    }

    [Fact]
    public void Shapes_keep_their_births_inside()
    {
        foreach (var shape in Enum.GetValues<ParticleShapeType>())
        {
            var ps = System(p =>
            {
                p.Shape = shape;
                p.ShapeRadius = 2f;
                p.ShapeBoxSize = new Vector3(1, 2, 3);
                p.StartSpeed = ParticleRange.Constant(1f);
                p.RateOverTime = 0f;
                p.RandomSeed = 7;
                p.MaxParticles = 64;
                p.Bursts = [new ParticleBurst(0f, 200)];
            });
            // At speed 1 this moves particles by only 0.0001, so the positions checked below are
            // in effect the birth positions.
            ps.Simulate(1e-4f);

            Assert.Equal(64, ps.ParticleCount);
            foreach (var p in ps.Particles)
            {
                // Half the box is (0.5, 1, 1.5), whose corner lies 1.87 from the centre, hence
                // 1.9; the other shapes are bound by the radius of 2 with a little slack.
                Assert.True(p.Position.Length() <= (shape == ParticleShapeType.Box ? 1.9f : 2.01f), $"{shape} {p.Position}");
                if (shape is ParticleShapeType.Cone or ParticleShapeType.Hemisphere or ParticleShapeType.Box)
                {
                    Assert.True(p.Velocity.Y >= 0f, $"{shape} goes up");
                }

                if (shape == ParticleShapeType.Circle)
                {
                    Assert.Equal(0f, p.Velocity.Y, 5);
                }
            }
        }
    }

    [Fact]
    public void A_steady_effect_allocates_nothing_per_frame_nor_does_the_frame_around_it()
    {
        // The frame around the effects (the headless backend recording its camera) allocates nothing either.
        Assert.Equal(0, Allocations.Total(Allocations.EmptyFrame));
        var systems = new List<ParticleSystem>();
        for (int i = 0; i < 20; i++)
        {
            systems.Add(System(p =>
            {
                p.RateOverTime = 40f;
                p.StartLifetime = ParticleRange.Constant(0.5f);
                p.SortMode = i % 2 == 0 ? ParticleSortMode.Distance : ParticleSortMode.None;
            }));
        }

        // About 2 s, or four lifetimes, so births and deaths have balanced at roughly 20 particles
        // a system before measuring; a count still growing could enlarge buffers.
        HeadlessHost.Run(60);
        Allocations.AssertNone("a frame of 20 steady effects", Allocations.EmptyFrame, emptyTotal: 0);
        Assert.Equal(20, m_backend.LastFrameCameras.Single().Draws.Count);
    }

    [Fact]
    public void A_template_sets_the_system_and_its_copy_plays_on_its_own()
    {
        var template = System(p =>
        {
            p.Bursts = [new ParticleBurst(0f, 4)];
            p.RateOverTime = 0f;
        });
        HeadlessHost.Step();

        var copy = SceneObject.Instantiate(template.Owner).GetComponent<ParticleSystem>()!;
        // Settings are copied but live particles are not: the template has its 4 by now, while the
        // copy starts at none and fires its own burst.
        Assert.Equal(0, copy.ParticleCount);
        HeadlessHost.Step();
        Assert.Equal(4, copy.ParticleCount);
        Assert.NotSame(template.Bursts, copy.Bursts);
        Assert.True(ComponentRegistry.IsRegistered(nameof(ParticleSystem)));
    }

    private static ParticleSystem System(Action<ParticleSystem> setup, Transform? parent = null)
    {
        var o = new SceneObject("Fx");
        // A system added to an active object plays at once, so the object stays inactive until
        // setup has run; otherwise the first cycle would begin with default settings.
        o.SetActive(false);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, false);
        }

        var ps = o.AddComponent<ParticleSystem>();
        setup(ps);
        o.SetActive(true);
        return ps;
    }

    private static QuadMesh Quads(ParticleSystem ps) => ps.Quads!;

    private static Vector3[] QuadCentres(ParticleSystem ps)
    {
        var quads = Quads(ps);
        // Quad corners are relative to the object. With the object at X 3, a world-space particle
        // left at X 0 has its quad at -3, and this matrix brings it back to 0.
        var toWorld = ps.Transform.LocalToWorld;
        return [.. Enumerable.Range(0, ps.ParticleCount).Select(i =>
            Vector3.Transform((quads.Corner(i, 0) + quads.Corner(i, 2)) * 0.5f, toWorld))];
    }
}
