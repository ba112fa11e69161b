/*
 * Checks how a ParticleSystem emits, ages, moves and stops as the world is stepped. Most tests get
 * a world and a configured system from Make, start it with Play or Emit, advance time with Step or
 * Run and then compare particle counts with rate times time. The last test builds its own worlds,
 * to compare random sequences and to run copies of a template side by side.
 */
using System.Numerics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Render;

public class ParticleTests
{
    /// <summary>
    /// The object is inactive while the component is added and configured, so activation, which is
    /// when PlayOnAwake takes effect, already sees the final settings. Emission is off and
    /// particles live 10 s, longer than any run here, so counts only change through what setup asks
    /// for.
    /// </summary>
    private static (World w, ParticleSystem ps) Make(Action<ParticleSystem> setup, bool playOnAwake = false)
    {
        var w = new World { ThrowComponentExceptions = true };
        var go = w.CreateObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = playOnAwake;
        ps.StartLifetime = 10f;
        ps.EmissionRate = 0;
        setup(ps);
        go.SetActive(true);
        return (w, ps);
    }

    [Fact]
    public void One_shot_emits_for_its_duration_then_stops_playing_when_the_last_particle_dies()
    {
        // At 30 per second, 0.5 s gives about 15 particles. Emission ends at 1 s, the last
        // particle dies near 1.5 s, and the three runs look at 0.5, 1.1 and 1.6 s to catch each
        // phase.
        var (w, ps) = Make(p => { p.Loop = false; p.Duration = 1f; p.EmissionRate = 30; p.StartLifetime = 0.5f; });
        Assert.False(ps.IsPlaying);
        ps.Play();
        w.Run(0.5f);
        Assert.True(ps.IsEmitting);
        Assert.InRange(ps.ParticleCount, 13, 16);
        w.Run(0.6f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);          // particles still alive
        Assert.InRange(ps.ParticleCount, 1, 16);
        w.Run(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Looping_system_repeats_its_bursts_every_cycle()
    {
        var (w, ps) = Make(p =>
        {
            p.Duration = 1f;
            // The bursts are listed out of time order on purpose: the one at 0 must still fire
            // first. Nothing dies within the run, so the counts add up: 20, then 20 + 5, then
            // another 20 once the second cycle begins.
            p.Bursts = new List<ParticleBurst> { new(0.5f, 5), new(0f, 20) };
        });
        ps.Play();
        w.Step();
        Assert.Equal(20, ps.ParticleCount);
        w.Run(0.5f);
        Assert.Equal(25, ps.ParticleCount);
        w.Run(0.6f);                        // into the second cycle
        Assert.Equal(45, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.InRange(ps.Time, 0f, 0.2f);
    }

    [Fact]
    public void Stop_ends_emission_at_once_and_play_restarts_from_zero()
    {
        var (w, ps) = Make(p => { p.EmissionRate = 20; p.Duration = 3; });
        ps.Play();
        w.Run(1f);
        int n = ps.ParticleCount;
        Assert.InRange(n, 19, 21);
        float t = ps.Time;
        ps.Play();                          // already playing: no restart
        Assert.Equal(t, ps.Time);

        ps.Stop();
        // Unlike a one-shot that runs out, an explicit Stop ends IsPlaying at once, even with live
        // particles.
        Assert.False(ps.IsPlaying);
        w.Run(1f);
        Assert.Equal(n, ps.ParticleCount);  // live ones stay, no new ones

        ps.Duration = 0.25f;                // as the fire does: stop, change the duration, play again
        ps.Loop = false;
        ps.Play();
        Assert.Equal(0f, ps.Time);
        w.Run(0.5f);
        // 20 per second for 0.25 s is 5 new particles, give or take one for step boundaries. The
        // old ones are still alive, hence the subtraction.
        Assert.InRange(ps.ParticleCount - n, 4, 6);
        Assert.False(ps.IsEmitting);

        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_move_with_speed_and_gravity_in_world_space()
    {
        var (w, ps) = Make(p =>
        {
            p.Direction = Vector3.UnitZ;
            p.SpreadAngle = 0;
            p.StartSpeed = 2f;
            p.GravityModifier = 1f;
        });
        ps.Transform.Position = new Vector3(10, 5, 0);
        ps.Transform.EulerAngles = new Vector3(0, 90, 0);   // local +Z now points along world +X
        // Emit works without Play: the system was never started, yet the particle must still be
        // simulated.
        ps.Emit(1);
        w.Run(1f);
        var p = ps.WorldPosition(ps.Particles[0]);
        Assert.Equal(12f, p.X, 1);
        // Gravity of 9.81 pulls it down by about 4.9 in one second; the range leaves room for the
        // error of stepwise integration.
        Assert.InRange(p.Y, 5 - 5.2f, 5 - 4.7f);
        Assert.Equal(0f, p.Z, 2);
        // moving the system afterwards leaves world-space particles where they are
        ps.Transform.Position = Vector3.Zero;
        Assert.Equal(p, ps.WorldPosition(ps.Particles[0]));
    }

    [Fact]
    public void Shortening_the_duration_while_playing_wraps_once_not_per_lost_cycle()
    {
        var (w, ps) = Make(p => { p.Duration = 5f; p.Bursts = new List<ParticleBurst> { new(0f, 3) }; });
        ps.Play();
        w.Run(3f);
        Assert.Equal(3, ps.ParticleCount);
        ps.Duration = 0.5f;                 // now 2.5 s past the end of a cycle
        w.Step();
        // Wrapping by subtraction would see 3 / 0.5 = 6 cycles and could fire the burst for each
        // of them.
        Assert.Equal(6, ps.ParticleCount);  // one new cycle, one burst
        Assert.InRange(ps.Time, 0f, 0.05f);
    }

    [Fact]
    public void Emission_caps_at_max_particles()
    {
        var (w, ps) = Make(p => { p.EmissionRate = 1000; p.MaxParticles = 50; });
        ps.Play();
        // About 1000 particles are asked for and none die within the second, so no slot is freed
        // and the count stays at the cap.
        w.Run(1f);
        Assert.Equal(50, ps.ParticleCount);
    }

    [Fact]
    public void Deactivating_clears_and_reactivating_plays_again_when_set_to_play_on_awake()
    {
        var (w, ps) = Make(p => p.EmissionRate = 10, playOnAwake: true);
        Assert.True(ps.IsPlaying);
        w.Run(1f);
        Assert.True(ps.ParticleCount > 0);
        ps.GameObject.SetActive(false);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        Assert.DoesNotContain(ps, w.Render.ParticleSystems);
        ps.GameObject.SetActive(true);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Particles_leave_the_game_random_sequence_alone_and_copies_simulate_apart()
    {
        // Runs the same seed with and without a fire and returns the next five draws. A single
        // draw taken from World.Random by the particles would shift the sequence and make the
        // arrays differ.
        static uint[] Draws(bool withParticles)
        {
            var w = new World(seed: 77) { ThrowComponentExceptions = true };
            if (withParticles)
            {
                var go = w.CreateObject("fire");
                var ps = go.AddComponent<ParticleSystem>();
                ps.EmissionRate = 100;
                ps.ShapeRadius = 1;
            }
            w.Run(0.5f);
            return Enumerable.Range(0, 5).Select(_ => w.Random.NextUInt()).ToArray();
        }
        Assert.Equal(Draws(false), Draws(true));

        var world = new World { ThrowComponentExceptions = true };
        var t = world.CreateTemplate("blood");
        var tp = t.AddComponent<ParticleSystem>();
        tp.Loop = false;
        tp.Duration = 0.5f;
        tp.Bursts.Add(new ParticleBurst(0, 8));
        tp.EmissionRate = 0;
        var a = world.Instantiate(t).GetComponent<ParticleSystem>()!;
        world.Run(0.2f);
        // The second copy starts 0.2 s later, while the first is still within its 0.5 s duration.
        // Each must fire its own burst at its own time zero, without Play being called.
        var b = world.Instantiate(t).GetComponent<ParticleSystem>()!;
        world.Step();
        Assert.Equal(8, a.ParticleCount);
        Assert.Equal(8, b.ParticleCount);
        Assert.True(a.Time > b.Time);
        Assert.Equal(0, tp.ParticleCount);  // the template itself never runs
    }
}
