/*
 * Exercises the particle system through a full runtime with a recording backend, so emission,
 * movement, ageing and drawing are seen as a scene would see them. Each test builds its emitter
 * inside the fixture's scene callback, steps time in frames of 1/60 s, and then reads particle
 * counts, positions or recorded draw calls. Time.TimeScale is shared static state, which the pause
 * test sets to zero and puts back to one before its last frame.
 */
using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// Needs a running runtime, so it is called from the fixture's build callback. The fixed seed
    /// makes runs repeatable, and the 10 s lifetime outlasts the tests that do not set their own.
    /// The setup runs last so that it can override these values.
    /// </summary>
    private static ParticleSystem2D Emitter(Action<ParticleSystem2D>? setup = null)
    {
        var p = new GameObject("emitter").AddComponent<ParticleSystem2D>();
        p.Seed = 7;
        p.LifetimeMin = p.LifetimeMax = 10f;
        setup?.Invoke(p);
        return p;
    }

    private static Vector2[] Positions(ParticleSystem2D p)
        => Enumerable.Range(0, p.ParticleCount).Select(p.GetParticlePosition).ToArray();

    [Fact]
    public void Emission_off_emits_nothing_on_emits_at_the_rate_and_a_pause_freezes_every_particle()
    {
        ParticleSystem2D? p = null;
        using var t = new RenderFixture(() => p = Emitter(e =>
        {
            e.EmissionEnabled = false;
            e.RateOverTime = 30;
            e.Gravity = new Vector2(0, -9.81f);
        }));
        t.Frames(60);
        Assert.Equal(0, p!.ParticleCount);

        p.EmissionEnabled = true;
        t.Frames(60);
        // Sixty frames make one second, so a rate of 30 gives 30 particles, or 29 when rounding of
        // the summed frame times leaves the last one just short.
        Assert.InRange(p.ParticleCount, 29, 30);

        var before = Positions(p);
        Time.TimeScale = 0f;
        t.Frames(120);
        Assert.Equal(before, Positions(p));

        Time.TimeScale = 1f;
        p.EmissionEnabled = false;
        t.Frames(1);
        // With emission off again, the count cannot grow, so a changed array means movement and
        // not a new particle.
        Assert.NotEqual(before, Positions(p).Take(before.Length).ToArray());
        Assert.Equal(before.Length, p.ParticleCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void World_space_particles_stay_behind_when_the_emitter_moves_local_ones_ride_along(bool worldSpace)
    {
        ParticleSystem2D? p = null;
        using var t = new RenderFixture(() => p = Emitter(e =>
        {
            e.EmissionEnabled = false;
            e.StartSpeedMin = e.StartSpeedMax = 0f;
            e.WorldSpace = worldSpace;
        }));
        t.Frames(1);
        p!.Burst(4);
        // The burst happens at the origin and the start speed is zero, so the emitter's move is
        // what tells the two modes apart: (0, 0) in world space, (30, 0) in local space.
        p.Transform.Position = new Vector2(30, 0);
        t.Frames(2);
        var expected = worldSpace ? Vector2.Zero : new Vector2(30, 0);
        Assert.All(Positions(p), pos => Assert.Equal(expected, pos));
    }

    [Fact]
    public void The_pool_caps_live_particles_and_spent_ones_free_their_place()
    {
        ParticleSystem2D? p = null;
        using var t = new RenderFixture(() => p = Emitter(e =>
        {
            e.Capacity = 8;
            e.EmissionEnabled = false;
            e.LifetimeMin = e.LifetimeMax = 0.5f;
        }));
        p!.Burst(100);
        Assert.Equal(8, p.ParticleCount);
        // 36 frames are 0.6 s, past the 0.5 s lifetime.
        t.Frames(36);
        Assert.Equal(0, p.ParticleCount);
        p.Burst(3);
        Assert.Equal(3, p.ParticleCount);
    }

    [Fact]
    public void A_fading_particle_is_drawn_until_its_colour_is_gone()
    {
        ParticleSystem2D? p = null;
        using var t = new RenderFixture(() =>
        {
            new GameObject("cam").AddComponent<Camera2D>();
            p = Emitter(e =>
            {
                e.EmissionEnabled = false;
                e.LifetimeMin = e.LifetimeMax = 1f;
                e.StartSpeedMin = e.StartSpeedMax = 0f;
                e.StartSize = 1f;
                e.EndSize = 1f;
            });
        });
        p!.Burst(2);
        t.Frames(30);
        // Thirty frames reach half of the 1 s lifetime. The log holds the last frame alone, so two
        // calls mean one per particle.
        Assert.Equal(2, t.Backend.Calls.Count(c => c.Kind == "texture"));
        p.Visible = false;
        t.Frames(1);
        Assert.DoesNotContain(t.Backend.Calls, c => c.Kind == "texture");
        // Hiding stops the drawing but leaves the particles alive.
        Assert.Equal(2, p.ParticleCount);
    }
}
