/*
 * Checks how a ParticleSystem emits, ages, moves and shows its particles, either by stepping the
 * host's frames or by calling Simulate directly. Make gives each test a system with a fixed seed,
 * a long lifetime and no emission rate, so particle counts change only through what the test turns
 * on. Emit adds particles at once, while the tests of rate and bursts call Play first.
 */
using System.Numerics;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Engine.Tests.Rendering;

public class ParticleSystemTests : HostFixture
{
    ParticleSystem Make(Action<ParticleSystem> setup)
    {
        ParticleSystem ps = new GameObject("Particles").AddComponent<ParticleSystem>();
        ps.SetRandomSeed(1);
        ps.StartLifetime = 10f;
        ps.EmissionRate = 0f;
        // The callback runs last so that a test can override the defaults above.
        setup(ps);
        return ps;
    }

    [Fact]
    public void The_emission_rate_adds_particles_on_the_frame_time_and_lifetime_removes_them()
    {
        ParticleSystem ps = Make(p => { p.EmissionRate = 10f; p.StartLifetime = 1f; p.Play(); });
        // Ten frames of 0.05 s at 10 particles per second give 5, and none has yet reached its 1 s
        // lifetime.
        Host.StepFrames(10, 0.05);
        Assert.Equal(5, ps.ParticleCount);
        Host.StepFrames(30, 0.05);
        Assert.InRange(ps.ParticleCount, 9, 10); // a steady state: born as fast as they die
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_again_when_looping()
    {
        ParticleSystem ps = Make(p =>
        {
            p.Duration = 1f;
            p.Bursts.Add(new ParticleBurst(0f, 30));
            p.Bursts.Add(new ParticleBurst(0.5f, 5));
            p.Play();
        });
        // One step passes the burst at 0 and gives 30. Five more reach 0.6 s and pass the one at
        // 0.5, giving 35. Another five reach 1.1 s, where the second cycle's first burst makes 65;
        // the 10 s lifetime keeps them all alive.
        Host.Step(0.1);
        Assert.Equal(30, ps.ParticleCount);
        Host.StepFrames(5, 0.1);
        Assert.Equal(35, ps.ParticleCount);
        Host.StepFrames(5, 0.1);
        Assert.Equal(65, ps.ParticleCount);
    }

    [Fact]
    public void Without_looping_emission_ends_after_the_duration()
    {
        ParticleSystem ps = Make(p =>
        {
            p.Duration = 1f;
            p.Looping = false;
            p.EmissionRate = 20f;
            p.StartLifetime = 0.5f;
            p.Play();
        });
        // Ten steps of 0.1 s use up the duration. The next second outlasts the 0.5 s lifetime, so
        // the last particles born are gone too.
        Host.StepFrames(10, 0.1);
        Assert.False(ps.IsEmitting);
        Host.StepFrames(10, 0.1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Stop_lets_particles_finish_and_clear_removes_them_now()
    {
        ParticleSystem ps = Make(p => { p.StartLifetime = 1f; p.Emit(12); });
        Assert.Equal(12, ps.ParticleCount);
        ps.Play();
        ps.Stop();
        // At 0.5 s the particles are halfway through their life. Six more steps reach 1.1 s, past
        // the 1 s limit and not right on it, where rounding could decide.
        Host.StepFrames(5, 0.1);
        Assert.Equal(12, ps.ParticleCount);
        Host.StepFrames(6, 0.1);
        Assert.Equal(0, ps.ParticleCount);

        ps.Emit(4);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Emission_stops_at_the_particle_cap()
    {
        ParticleSystem ps = Make(p => { p.MaxParticles = 25; p.EmissionRate = 1000f; p.Play(); });
        // 1000 per second over 0.2 s would be 200 particles without the cap.
        Host.Step(0.2);
        Assert.Equal(25, ps.ParticleCount);
    }

    [Fact]
    public void Gravity_pulls_particles_down()
    {
        // With no start speed and no shape radius, gravity is the only thing that moves the
        // particle.
        ParticleSystem ps = Make(p => { p.StartSpeed = 0f; p.ShapeRadius = 0f; p.GravityModifier = 1f; p.Emit(1); });
        ps.Simulate(1f);
        Particle p = ps.Particles[0];
        Assert.Equal(-9.81f, p.Velocity.Y, 3);
        // The limit fits one whole step that updates velocity first and then moves by it, a fall
        // of 9.81. The exact fall, half of 9.81 or about 4.9, would fail, so splitting Simulate
        // into smaller steps would break this check.
        Assert.True(p.Position.Y < -9f);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 5f)]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    public void Local_particles_follow_their_system_and_world_particles_stay(ParticleSimulationSpace space, float expectedX)
    {
        ParticleSystem ps = Make(p => { p.SimulationSpace = space; p.StartSpeed = 0f; p.ShapeRadius = 0f; p.Emit(1); });
        // The particle was emitted at the origin before this move, so its world x shows whether it
        // follows the system.
        ps.Transform.Position = new Vector3(5f, 0f, 0f);
        Assert.Equal(expectedX, ps.WorldPositionOf(ps.Particles[0]).X, 4);
    }

    [Fact]
    public void A_paused_game_freezes_particles_unless_they_run_on_real_time()
    {
        ParticleSystem game = Make(p => { p.EmissionRate = 10f; p.Play(); });
        ParticleSystem ui = Make(p => { p.EmissionRate = 10f; p.UseUnscaledTime = true; p.Play(); });
        Time.TimeScale = 0f;
        // The game system sees no time pass, while the other gets 10 × 0.1 s of real time at 10
        // per second, hence 10 particles.
        Host.StepFrames(10, 0.1);
        Assert.Equal(0, game.ParticleCount);
        Assert.Equal(10, ui.ParticleCount);
    }

    [Fact]
    public void Colour_and_size_move_towards_their_end_values_over_a_life()
    {
        ParticleSystem ps = Make(p =>
        {
            p.StartLifetime = 2f;
            p.StartSize = 1f;
            p.EndSizeFactor = 3f;
            p.StartColor = Color.Black;
            p.EndColor = Color.White;
            p.Emit(1);
        });
        // One second is half of the 2 s life: size goes from 1 towards 1 × 3 and is 2 midway, and
        // black to white gives 0.5.
        ps.Simulate(1f);
        Particle p = ps.Particles[0];
        Assert.Equal(2f, ps.SizeOf(p), 4);
        Assert.Equal(0.5f, ps.ColorOf(p).R, 4);
    }

    [Fact]
    public void A_disabled_system_neither_moves_nor_is_drawn()
    {
        ParticleSystem ps = Make(p => { p.EmissionRate = 10f; p.Play(); });
        Assert.Equal(1, RenderWorld.For(Host).ParticleSystems.Length);
        ps.GameObject.SetActive(false);
        Host.StepFrames(10, 0.1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0, RenderWorld.For(Host).ParticleSystems.Length);
    }
}
