/*
 * Steps small physics scenes and compares the bodies' motion with values worked out by hand,
 * covering mass, inertia, sleep, gravity, pose write-back and collider shapes. Each scene is built
 * in the callback given to PhysicsRig, which stores the bodies in captured locals; the test then
 * changes a body, runs whole steps and reads it again. Expected gains are force / mass × Dt, and
 * torque / inertia × Dt turned into degrees. A force or torque has to be added before the step it
 * should act in.
 */
using System.Numerics;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using static Gorivo.Engine.Tests.Physics.PhysicsRig;

namespace Gorivo.Engine.Tests.Physics;

public class BodyTests
{
    private const float Dt = PhysicsRig.Step;

    /// <summary>
    /// Without gravity and angular drag, the spin changes only through the torque a test adds. The
    /// radius of 0.5 gives an area of π/4, about 0.785, which MassCases expects as the disc's own
    /// mass.
    /// </summary>
    private static Rigidbody2D FloatingDisc(Vector2 colliderOffset = default)
    {
        var go = Body("disc", Vector2.Zero, gravityScale: 0);
        With<CircleCollider2D>(go, c => { c.Radius = 0.5f; c.Offset = colliderOffset; });
        var rb = go.GetComponent<Rigidbody2D>()!;
        rb.AngularDrag = 0;
        return rb;
    }

    /// <summary>Spin gained in one step from a torque, degrees per second: shows the inertia the solver really uses.</summary>
    private static float SpinFromTorque(PhysicsRig rig, Rigidbody2D rb, float torque)
    {
        // Taking the difference lets the helper be used on a body that is already spinning. It
        // runs one step itself, so callers must count that step in.
        float before = rb.AngularVelocity;
        rb.AddTorque(torque);
        rig.Steps(1);
        return rb.AngularVelocity - before;
    }

    [Fact]
    public void Mass_and_inertia_set_by_hand_survive_locking_and_unlocking_rotation()
    {
        Rigidbody2D rb = null!;
        using var rig = new PhysicsRig(() => rb = FloatingDisc());
        // Both values are far from what the disc's shape gives, about 0.785 and 0.098, so a silent
        // recomputation from the collider would fail the checks below.
        rb.Mass = 5f;
        rb.Inertia = 2f;

        rb.FreezeRotation = true;
        rig.Steps(2);
        Assert.Equal(0f, SpinFromTorque(rig, rb, 10f));
        // several flips within one step, as a brake pedal does
        rb.FreezeRotation = false;
        rb.FreezeRotation = true;
        rb.FreezeRotation = false;
        rig.Steps(2);

        Assert.Equal(5f, rb.Mass);
        Assert.Equal(2f, rb.Inertia, 4);
        // The values are checked by motion as well as by property: a torque of 10 on inertia 2
        // gives 5 radians per second squared for one step, and a force of 10 on mass 5 gives an
        // acceleration of 2.
        Assert.Equal(10f / 2f * Dt * PhysicsMath.Rad2Deg, SpinFromTorque(rig, rb, 10f), 3);
        float vx = rb.Velocity.X;
        rb.AddForce(new Vector2(10f, 0));
        rig.Steps(1);
        Assert.Equal(10f / 5f * Dt, rb.Velocity.X - vx, 4);
    }

    /// <summary>
    /// A null leaves that property unset. In the third row the mass is set to twice the disc's own
    /// π/4, so the expected inertia doubles too, from about 0.098 to about 0.196.
    /// </summary>
    public static TheoryData<Vector2, Vector2?, float?, float?, float> MassCases => new()
    {
        // collider offset, centre of mass set, mass set, inertia set, expected inertia about the centre
        { new Vector2(1, 0), null, null, 0.5f, 0.5f },
        { Vector2.Zero, new Vector2(0.5f, 0), 3f, 0.5f, 0.5f },
        // inertia not set: the disc's own (m r² / 2) scaled with the mass set by hand
        { new Vector2(1, 0), null, 2 * MathF.PI / 4, null, 2 * (MathF.PI / 4) * 0.25f / 2 },
        { new Vector2(1, 0), null, null, null, (MathF.PI / 4) * 0.25f / 2 },
    };

    [Theory]
    [MemberData(nameof(MassCases))]
    public void Inertia_is_about_the_centre_of_mass_and_the_body_turns_about_that_centre(Vector2 offset, Vector2? center, float? mass, float? inertia, float expected)
    {
        Rigidbody2D rb = null!;
        using var rig = new PhysicsRig(() => rb = FloatingDisc(offset));
        if (center is Vector2 c) rb.CenterOfMass = c;
        if (mass is float m) rb.Mass = m;
        if (inertia is float i) rb.Inertia = i;
        // Read after the settings above, because setting CenterOfMass moves this point.
        var centreBefore = rb.WorldCenterOfMass;

        Assert.Equal(expected, rb.Inertia, 4);
        // A torque of 1 for one step gives Dt / expected in radians per second. Inertia taken
        // about the body's origin would spin it more slowly: in the first row, 0.5 plus mass 0.785
        // × distance 1² is about 1.285.
        Assert.Equal(1f / expected * Dt * PhysicsMath.Rad2Deg, SpinFromTorque(rig, rb, 1f), 2);
        rig.Steps(30);
        Assert.True(rb.Rotation < -1 || rb.Rotation > 1, "the body should have turned");
        Assert.True(Vector2.Distance(centreBefore, rb.WorldCenterOfMass) < 1e-3f, "a pure torque turns the body about its centre of mass");
        Assert.Equal(center ?? offset, rb.CenterOfMass);
    }

    [Fact]
    public void A_body_allowed_to_rest_sleeps_on_the_ground_and_wakes_when_something_falls_on_it()
    {
        Rigidbody2D resting = null!, restless = null!;
        ContactLog log = null!;
        using var rig = new PhysicsRig(() =>
        {
            StaticBox("ground", new Vector2(0, -0.5f), new Vector2(20, 1));
            var a = Body("log", new Vector2(-3, 0.25f));
            With<BoxCollider2D>(a, b => b.Size = new Vector2(1, 0.5f));
            resting = a.GetComponent<Rigidbody2D>()!;
            resting.AllowSleep = true;
            log = With<ContactLog>(a);
            var b = Body("crate", new Vector2(3, 0.25f));
            With<BoxCollider2D>(b, c => c.Size = new Vector2(1, 0.5f));
            // AllowSleep is not set on the crate, so it must stay awake through the same quiet
            // time in which the log falls asleep.
            restless = b.GetComponent<Rigidbody2D>()!;
        });
        rig.StepUntil(() => resting.IsSleeping, limit: 300);
        rig.Steps(100);
        Assert.True(resting.IsSleeping);
        Assert.False(restless.IsSleeping);
        // the ground contact it went to sleep on still stands
        long stays = log.Count("collision-stay");
        // One stay is logged per step, asleep or not, so ten steps must add exactly ten.
        rig.Steps(10);
        Assert.Equal(stays + 10, log.Count("collision-stay"));

        // The ball is added to the running scene straight above the log, whose top is at y = 0.5.
        // The log is asleep by now, so only this hit can account for it being awake at the end.
        var ball = Body("ball", new Vector2(-3, 2f));
        With<CircleCollider2D>(ball, c => c.Radius = 0.2f);
        rig.StepUntil(() => log.Journal.Any(j => j.Call == "collision-enter" && j.Other == "ball"), limit: 200);
        Assert.False(resting.IsSleeping);
    }

    /// <summary>
    /// A body put to rest is passed over around the steps, yet its transform keeps telling where the body is: a
    /// teleport by a script moves it, and a moving body above it in the hierarchy does not drag it along.
    /// </summary>
    [Fact]
    public void A_body_put_to_rest_stays_put_follows_a_teleport_and_is_not_dragged_by_a_moving_parent()
    {
        Rigidbody2D carrier = null!, sleeper = null!;
        using var rig = new PhysicsRig(() =>
        {
            var parent = Body("carrier", Vector2.Zero, RigidbodyType2D.Kinematic);
            With<CircleCollider2D>(parent, c => c.Radius = 0.2f);
            carrier = parent.GetComponent<Rigidbody2D>()!;
            var child = Body("sleeper", new Vector2(0, 3), gravityScale: 0);
            child.Transform.SetParent(parent.Transform);
            With<CircleCollider2D>(child, c => c.Radius = 0.2f);
            sleeper = child.GetComponent<Rigidbody2D>()!;
            sleeper.AllowSleep = true;
        });
        rig.Steps(1);
        sleeper.Sleep();
        rig.Steps(5);
        Assert.True(sleeper.IsSleeping);
        Assert.Equal(new Vector2(0, 3), sleeper.Transform.Position);

        // The move goes through the transform, not the body, so the steps must carry it over to
        // the body and must not write the old position back.
        sleeper.Transform.Position = new Vector2(4, 4);
        rig.Steps(2);
        Assert.Equal(new Vector2(4, 4), sleeper.Position);
        Assert.Equal(new Vector2(4, 4), sleeper.Transform.Position);

        // The sleeper's transform is a child of the carrier, so its world position would shift
        // with the carrier unless it is kept at the body's own place.
        carrier.Velocity = new Vector2(2, 0);
        rig.Steps(10);
        // Had the carrier stood still, the two checks after this one would hold without proving
        // anything.
        Assert.True(carrier.Position.X > 0.3f, "the carrier did not move");
        Assert.True(sleeper.IsSleeping);
        Assert.Equal(sleeper.Position, sleeper.Transform.Position);

        sleeper.WakeUp();
        Assert.False(sleeper.IsSleeping);
    }

    /// <summary>
    /// Pickups rest through a whole level and are passed over around the steps; each way of moving one again is
    /// seen at once: a push, a kinematic move, a teleport, a falling ball landing on one, and a resting body
    /// destroyed beside them changes none of the others.
    /// </summary>
    [Theory]
    [InlineData("velocity")]
    [InlineData("move")]
    [InlineData("teleport")]
    [InlineData("struck")]
    public void A_body_resting_for_long_moves_again_the_first_step_something_moves_it(string how)
    {
        var rests = new List<Rigidbody2D>();
        Rigidbody2D ball = null!;
        using var rig = new PhysicsRig(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                // The bodies stand at x = 0, 2, 4, 6 and 8, so the target at index 2 lies right
                // below the ball at x = 4.
                var go = Body($"rest{i}", new Vector2(i * 2f, 0), RigidbodyType2D.Kinematic);
                With<BoxCollider2D>(go, b => b.Size = new Vector2(1f, 0.2f));
                rests.Add(go.GetComponent<Rigidbody2D>()!);
            }
            var b = Body("ball", new Vector2(4f, 3f), gravityScale: 0f);
            With<CircleCollider2D>(b, c => c.Radius = 0.2f);
            ball = b.GetComponent<Rigidbody2D>()!;
            ball.BodyType = RigidbodyType2D.Dynamic;
        });
        rig.Steps(1);
        foreach (var r in rests) r.Sleep();
        rig.Steps(20);
        // The destroyed body comes before the target in the list, so the others must stay
        // correctly tracked after an earlier one has gone.
        GameObject.Destroy(rests[0].GameObject);
        rig.Steps(20);
        var target = rests[2];
        Assert.True(target.IsSleeping);
        switch (how)
        {
            case "velocity": target.Velocity = new Vector2(0, 1f); break;
            case "move": target.MovePosition(new Vector2(4f, 0.5f)); break;
            case "teleport": target.Transform.Position = new Vector2(4f, 0.5f); break;
            case "struck":
                // A collision does not push a kinematic body, so the target is made dynamic,
                // without gravity so that only the ball can move it. It is then put to sleep again
                // and left for 20 steps, so that the ball meets a resting body.
                target.BodyType = RigidbodyType2D.Dynamic;
                target.GravityScale = 0f;
                target.Sleep();
                rig.Steps(20);
                ball.Velocity = new Vector2(0, -6f);
                break;
        }
        // The ball has 3 - 0.2 - 0.1 = 2.7 units to cover at 6 per second, about 0.45 seconds,
        // before it touches the target, so this case needs more steps than the direct moves.
        rig.Steps(how == "struck" ? 40 : 10);
        Assert.True(MathF.Abs(target.Position.Y) > 0.1f, $"the body did not move ({how}): y = {target.Position.Y}");
        Assert.Equal(target.Position, target.Transform.Position);
        // Skip(1) leaves out the destroyed body.
        foreach (var r in rests.Skip(1).Where(r => r != target)) Assert.Equal(r.Position, r.Transform.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void Gravity_scales_per_body_and_a_force_acts_for_one_step_only(float scale)
    {
        Rigidbody2D rb = null!;
        using var rig = new PhysicsRig(() =>
        {
            var go = Body("ball", Vector2.Zero, gravityScale: scale);
            With<CircleCollider2D>(go);
            rb = go.GetComponent<Rigidbody2D>()!;
        });
        rig.Steps(25);
        // Each step adds 9.81 × scale × Dt downwards with no drag, so the speed grows linearly and
        // stays zero for a scale of 0.
        Assert.Equal(-9.81f * scale * 25 * Dt, rb.Velocity.Y, 3);

        // Multiplying by the mass makes the acceleration 10 whatever the collider weighs. Five
        // steps follow, but the gain must be that of one, 10 × Dt and not 50 × Dt.
        rb.AddForce(new Vector2(rb.Mass * 10f, 0));
        rig.Steps(5);
        Assert.Equal(10f * Dt, rb.Velocity.X, 4);
    }

    [Fact]
    public void Poses_are_written_back_parents_first_drawn_between_steps_and_teleported_without_smearing()
    {
        Rigidbody2D parent = null!, child = null!;
        using var rig = new PhysicsRig(() =>
        {
            // the child's body is made first, so only ordering by depth writes the parent before it
            var p = new GameObject("parent");
            p.Transform.Position = new Vector2(0, 5);
            p.Transform.Rotation = 10;
            var c = new GameObject("child", p.Transform);
            c.Transform.LocalPosition = new Vector2(2, 0);
            child = c.AddComponent<Rigidbody2D>();
            With<CircleCollider2D>(c);
            parent = p.AddComponent<Rigidbody2D>();
            With<BoxCollider2D>(p);
            parent.AngularVelocity = 90;
        });
        rig.Steps(10);
        var before = parent.Position;
        float rotBefore = parent.Rotation;
        rig.Steps(1);

        // Writing a parent's transform carries its children along, so a child written first would
        // end up away from its body.
        Assert.True(Vector2.Distance(child.Position, child.Transform.Position) < 1e-4f);
        Assert.True(Vector2.Distance(parent.Position, parent.Transform.Position) < 1e-4f);
        Assert.Equal(parent.Rotation, parent.Transform.Rotation, 3);
        // A blend of 0.5 lies halfway between the last two steps, so the drawn pose must be the
        // mean of the one saved before the step and the current one.
        parent.Transform.GetRenderPose(0.5f, out var drawn, out float drawnRot);
        Assert.True(Vector2.Distance((before + parent.Position) / 2, drawn) < 1e-4f);
        Assert.Equal((rotBefore + parent.Rotation) / 2, drawnRot, 3);

        var velocity = child.Velocity;
        child.Transform.Position = new Vector2(20, 20);
        // The body reports the new place at once, with no step in between, and keeps its velocity.
        Assert.Equal(new Vector2(20, 20), child.Position);
        Assert.Equal(velocity, child.Velocity);
        // At 0.3 a blended pose would lie between the old place and the new one; a teleport must
        // replace both ends of the blend.
        child.Transform.GetRenderPose(0.3f, out drawn, out _);
        Assert.Equal(new Vector2(20, 20), drawn);
        rig.Steps(1);
        Assert.True(child.Position.Y < 20 && MathF.Abs(child.Position.X - 20) < 0.01f);
    }
    public enum Shape { ConcavePolygon, TurnedBox, CircleOnScaledChild }

    /// <summary>
    /// The masses are areas: 2 × 0.5 + 0.5 × 1.5 = 1.75 for the L, 1 × 2 = 2 for the box. The L's
    /// origin is its lowest corner, so it rests at 0; the 1 × 2 box turned by 90 degrees is 1 high,
    /// so its centre rests at 0.5. The wheel's offset and radius double with the parent's scale to
    /// -1 and 0.5, which puts the body at 1.5 and the mass at π/4.
    /// </summary>
    [Theory]
    [InlineData(Shape.ConcavePolygon, 0f, 1.75f)]
    [InlineData(Shape.TurnedBox, 0.5f, 2f)]
    [InlineData(Shape.CircleOnScaledChild, 1.5f, MathF.PI / 4)]
    public void Shapes_come_out_where_and_as_large_as_their_transforms_say(Shape shape, float restingY, float mass)
    {
        Rigidbody2D rb = null!;
        using var rig = new PhysicsRig(() =>
        {
            StaticBox("ground", new Vector2(0, -0.5f), new Vector2(100, 1));
            var go = Body("body", new Vector2(0, 3));
            rb = go.GetComponent<Rigidbody2D>()!;
            switch (shape)
            {
                case Shape.ConcavePolygon:
                    // an L, corner at the origin: split into convex parts
                    With<PolygonCollider2D>(go, p => p.Points = new[]
                    {
                        new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 2), new Vector2(0, 2),
                    });
                    break;
                case Shape.TurnedBox:
                    With<BoxCollider2D>(go, b => { b.Size = new Vector2(1, 2); b.Angle = 90; });
                    break;
                case Shape.CircleOnScaledChild:
                    go.Transform.LocalScale = new Vector2(2, 2);
                    var child = new GameObject("wheel", go.Transform);
                    child.Transform.LocalPosition = new Vector2(0, -0.5f);
                    With<CircleCollider2D>(child, c => c.Radius = 0.25f);
                    break;
            }
        });
        rig.Steps(150);

        Assert.Equal(mass, rb.Mass, 3);
        Assert.True(MathF.Abs(rb.Position.Y - restingY) < 0.03f, $"resting at {rb.Position.Y}");
        // The L's centre of mass is at x ≈ 0.68, above its base from 0 to 2, so it should stand.
        // The box's 90 degrees belong to the collider, so the body's own rotation stays near zero.
        Assert.True(MathF.Abs(rb.Rotation) < 0.5f, $"tipped to {rb.Rotation}");
    }
}
