/*
 * Checks the wheel and hinge joints: motor speed and direction, suspension axis, angle limits, the
 * impulse a hinge carries, and how a joint follows its object's activation. The tests set up
 * bodies and joints in the PhysicsRig callback, run a fixed number of 0.02 s steps and compare the
 * resulting motion with hand-computed values. Angles and angular speeds are in degrees, and
 * negative means clockwise. Tolerances are loose where the solver needs time to settle, so
 * changing a step count, mass or torque can move a result out of its range.
 */
using System.Numerics;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using static Gorivo.Engine.Tests.Physics.PhysicsRig;

namespace Gorivo.Engine.Tests.Physics;

public class JointTests
{
    [Theory]
    [InlineData(-360f)]
    [InlineData(360f)]
    public void A_wheel_motor_spins_the_wheel_at_its_speed_in_degrees_negative_clockwise(float speed)
    {
        Rigidbody2D wheel = null!;
        WheelJoint2D joint = null!;
        using var rig = new PhysicsRig(() =>
        {
            var frame = Body("frame", Vector2.Zero, RigidbodyType2D.Static);
            // Without gravity the wheel puts no load on the suspension, so only the motor acts on
            // it.
            var w = Body("wheel", new Vector2(1, 0), gravityScale: 0);
            With<CircleCollider2D>(w, c => c.Radius = 0.3f);
            wheel = w.GetComponent<Rigidbody2D>()!;
            joint = With<WheelJoint2D>(frame, j =>
            {
                j.ConnectedBody = wheel;
                // The anchor is in the frame's space and matches the wheel's centre at (1, 0), so
                // the joint starts without an error to correct.
                j.Anchor = new Vector2(1, 0);
                j.UseMotor = true;
                j.Motor = new JointMotor2D(speed, 100f);
            });
        });
        rig.Steps(50);

        // Precision 0 compares rounded to whole degrees per second.
        Assert.Equal(speed, wheel.AngularVelocity, 0);
        Assert.Equal(speed, joint.JointSpeed, 0);
        // At 7.2 degrees per step the wheel makes about one full turn in 50 steps, and the
        // rotation must still carry the sign of the speed.
        Assert.True(Math.Sign(wheel.Rotation) == Math.Sign(speed));
    }

    /// <summary>
    /// A weight hanging from a fixed hinge: the hinge carries its weight each step (m·g·dt); an impulse put
    /// in is what the hinge holds until the solver has stepped again, and one that is not a number is not taken.
    /// </summary>
    [Fact]
    public void A_hinge_carries_its_load_as_an_impulse_that_can_be_put_back()
    {
        Rigidbody2D weight = null!;
        HingeJoint2D hinge = null!;
        using var rig = new PhysicsRig(() =>
        {
            var w = Body("weight", new Vector2(0, 0));
            With<BoxCollider2D>(w, b => b.Size = new Vector2(0.2f, 0.2f));
            weight = w.GetComponent<Rigidbody2D>()!;
            weight.Mass = 10f;
            // No connected body is set, so the hinge holds the weight to a fixed point of the
            // world, here the origin where the weight already is.
            hinge = With<HingeJoint2D>(w, j => j.ConnectedAnchor = Vector2.Zero);
        });
        // The weight starts at rest on its pivot; 60 steps let the impulse settle at its steady
        // value of 10 * 9.81 * 0.02 = 1.962.
        rig.Steps(60);
        var carried = hinge.CarriedImpulse;
        Assert.Equal(0f, carried.X, 3);
        // it pushes the connected side (here the fixed point) down and the weight up
        Assert.Equal(-10f * 9.81f * PhysicsRig.Step, carried.Y, 2);

        // what is put back is what the solver starts the next step from
        hinge.CarriedImpulse = new Vector2(0.5f, 3f);
        Assert.Equal(new Vector2(0.5f, 3f), hinge.CarriedImpulse);
        // One bad component rejects the whole vector, so X isn't overwritten and Y doesn't become
        // 0; the check below expects the earlier pair unchanged.
        hinge.CarriedImpulse = new Vector2(float.NaN, 0f);
        Assert.Equal(new Vector2(0.5f, 3f), hinge.CarriedImpulse);
        rig.Steps(1);
        // The value put in pointed the other way (+3 against -1.962), so this also shows that a
        // wrong start is corrected within one step, to one decimal.
        Assert.Equal(carried.Y, hinge.CarriedImpulse.Y, 1);
    }

    [Theory]
    [InlineData(-720f, 1)]
    [InlineData(720f, -1)]
    public void A_car_on_two_motored_wheel_joints_drives_forward_with_a_negative_motor_speed(float speed, int direction)
    {
        GameObject car = null!;
        Rigidbody2D rear = null!;
        using var rig = new PhysicsRig(() =>
        {
            StaticBox("ground", new Vector2(0, -0.5f), new Vector2(200, 1));
            car = Body("car", new Vector2(0, 1));
            With<BoxCollider2D>(car, b => b.Size = new Vector2(2, 0.4f));
            car.GetComponent<Rigidbody2D>()!.Mass = 20;
            // The sign of x picks the wheel's name and which body is kept for the check. The
            // wheels start 0.05 above the ground (0.35 - 0.3) and settle onto it.
            foreach (var x in new[] { -0.7f, 0.7f })
            {
                var w = Body(x < 0 ? "rear" : "front", new Vector2(x, 0.35f));
                With<CircleCollider2D>(w, c => { c.Radius = 0.3f; c.SharedMaterial = new PhysicsMaterial2D(1f); });
                var rb = w.GetComponent<Rigidbody2D>()!;
                rb.Mass = 1;
                if (x < 0) rear = rb;
                With<WheelJoint2D>(car, j =>
                {
                    j.ConnectedBody = rb;
                    // In the car's space: the car is at y = 1, so -0.65 puts the anchor at 0.35,
                    // on the wheel's centre.
                    j.Anchor = new Vector2(x, -0.65f);
                    j.Suspension = new JointSuspension2D(4f, 0.7f, 90f);
                    j.UseMotor = true;
                    j.Motor = new JointMotor2D(speed, 20f);
                });
            }
        });
        rig.Steps(150);

        // Multiplying by direction turns both rows into one check. At 720 degrees/s a wheel of
        // radius 0.3 rolls at about 3.8 units/s, so 2 units in 3 s leaves ample time to speed up.
        Assert.True(car.Transform.Position.X * direction > 2f, $"car at x = {car.Transform.Position.X}");
        Assert.True(rear.AngularVelocity * direction < 0, "forward means the wheels turn clockwise");
        Assert.True(MathF.Abs(car.Transform.Rotation) < 20f, "the car should stay on its wheels");
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(90f, false)]
    public void The_suspension_angle_is_in_the_frame_of_the_body_that_carries_the_joint(float frameRotation, bool wheelDrops)
    {
        Rigidbody2D wheel = null!;
        using var rig = new PhysicsRig(() =>
        {
            var frame = Body("frame", Vector2.Zero, RigidbodyType2D.Static);
            // Turning the frame by 90 degrees lays the slide axis level in the world. The joint
            // then blocks vertical motion, and gravity can't move the wheel along the axis.
            frame.Transform.Rotation = frameRotation;
            var w = Body("wheel", Vector2.Zero);
            With<CircleCollider2D>(w, c => c.Radius = 0.3f);
            wheel = w.GetComponent<Rigidbody2D>()!;
            // no spring: the wheel slides freely along the axis, 90 degrees = the frame's own y axis
            With<WheelJoint2D>(frame, j => { j.ConnectedBody = wheel; j.Suspension = new JointSuspension2D(0f, 0f, 90f); });
        });
        rig.Steps(25);

        // Free fall over 25 steps (0.5 s) is a little over 1.2 units, so passing -1 means that the
        // axis hardly holds the wheel back.
        if (wheelDrops) Assert.True(wheel.Position.Y < -1f, $"wheel at {wheel.Position}");
        else Assert.True(MathF.Abs(wheel.Position.Y) < 0.01f, $"wheel at {wheel.Position}");
    }

    [Fact]
    public void A_hinge_stops_at_its_limit_in_degrees()
    {
        Rigidbody2D plank = null!;
        HingeJoint2D hinge = null!;
        using var rig = new PhysicsRig(() =>
        {
            var post = Body("post", Vector2.Zero, RigidbodyType2D.Static);
            var p = Body("plank", new Vector2(0.5f, 0));
            With<BoxCollider2D>(p, b => b.Size = new Vector2(1, 0.1f));
            plank = p.GetComponent<Rigidbody2D>()!;
            hinge = With<HingeJoint2D>(post, h =>
            {
                h.ConnectedBody = plank;
                // The plank's left end lies on the post, so its weight turns it clockwise until
                // the lower limit of -30 stops it.
                h.ConnectedAnchor = new Vector2(-0.5f, 0);
                h.UseLimits = true;
                h.Limits = new JointAngleLimits2D(-30f, 30f);
            });
        });
        rig.Steps(100);

        Assert.Equal(-30f, plank.Rotation, 0);
        // The post isn't turned, so the joint angle and the plank's own rotation must agree.
        Assert.Equal(-30f, hinge.JointAngle, 0);
        // The limit must not pull the hinge apart: the plank's end has to stay within 0.01 of the
        // pivot.
        Assert.True(Vector2.Distance(Vector2.Zero, plank.Transform.TransformPoint(new Vector2(-0.5f, 0))) < 0.01f);
    }
    /// <summary>Switches an object on from inside a physics step, as a selector script may.</summary>
    private sealed class ActivateOnStep : Component
    {
        public GameObject Target = null!;
        /// <summary>
        /// Runs in every step while its object is active, so a target left switched off between
        /// steps would be switched on again by the next one. The test below switches its object
        /// back on itself before stepping.
        /// </summary>
        protected internal override void FixedUpdate()
        {
            if (!Target.ActiveSelf) Target.SetActive(true);
        }
    }

    [Fact]
    public void A_joint_lives_with_its_object_made_before_the_first_step_after_activation_and_gone_while_inactive()
    {
        GameObject rig = null!;
        Rigidbody2D bob = null!;
        HingeJoint2D pin = null!;
        using var physics = new PhysicsRig(() =>
        {
            rig = new GameObject("rig");
            var post = Body("post", Vector2.Zero, RigidbodyType2D.Static);
            post.Transform.SetParent(rig.Transform);
            var b = Body("bob", Vector2.Zero);
            b.Transform.SetParent(rig.Transform);
            With<CircleCollider2D>(b, c => c.Radius = 0.2f);
            bob = b.GetComponent<Rigidbody2D>()!;
            pin = With<HingeJoint2D>(post, h => h.ConnectedBody = bob);
            // Switched off only after the joint is complete, so the first step finds it inactive.
            // The selector sits outside this object and therefore still runs.
            rig.SetActive(false);
            With<ActivateOnStep>(new GameObject("selector"), a => a.Target = rig);
        });
        physics.Steps(1);
        // pinned from the step it woke in: a free bob would already fall at g * dt
        Assert.True(rig.ActiveInHierarchy);
        Assert.True(pin.IsLive);
        // One step of free fall would give 9.81 * 0.02 = 0.196, far above the limit, so a joint
        // made one step late would be noticed.
        Assert.True(MathF.Abs(bob.Velocity.Y) < 0.01f, $"bob falling at {bob.Velocity.Y}");

        rig.SetActive(false);
        // No step runs in between: the joint must be gone as soon as its object is switched off.
        Assert.False(pin.IsLive);
        rig.SetActive(true);
        physics.Steps(10);
        Assert.True(pin.IsLive);
        // A bob left free would have dropped about 0.2 in these ten steps.
        Assert.True(bob.Position.Length() < 0.01f, $"bob at {bob.Position}");
    }
}
