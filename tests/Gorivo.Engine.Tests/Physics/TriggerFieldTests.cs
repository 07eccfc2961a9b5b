/*
 * Triggers with InField set are compared here with ordinary colliders and bodies stepped by the
 * physics world. Throw builds one scene in either variant, and the first test runs both from the
 * same start and expects equal lists of touch steps. The drift test sets a field trigger beside a
 * kinematic body, and the last test covers when the Touched handler is called and what its answer
 * does. Feelers, handler and drift are set once the rig is built and before it steps.
 */
using System.Numerics;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using static Gorivo.Engine.Tests.Physics.PhysicsRig;

namespace Gorivo.Engine.Tests.Physics;

/// <summary>
/// Triggers kept out of the library's world must begin touching on exactly the steps a trigger in the world
/// would, or every run with pickups would come out differently.
/// </summary>
public class TriggerFieldTests
{
    public enum Feeler { SolidBall, SensorBall, SolidBox }

    public enum Pickup { Circle, Box }

    /// <summary>
    /// Filled by Throw while the rig is being built, then read by the test once the rig has
    /// stepped.
    /// </summary>
    private sealed class Thrown
    {
        public GameObject Mover = null!;
        public Collider2D Feeler = null!, Trigger = null!;
        /// <summary>
        /// Null when the trigger is in the field; the Touched handler then records the steps in
        /// Began instead.
        /// </summary>
        public ContactLog? Log;
        public readonly List<long> Began = new();
    }

    /// <summary>
    /// A body thrown up from below through a trigger and falling back through it (two touches), the trigger in the
    /// world or in the field.
    /// </summary>
    private static Thrown Throw(Feeler feeler, Pickup pickup, bool inField, float x)
    {
        var s = new Thrown();
        s.Mover = Body("mover", new Vector2(x, -2.5f));
        // The default arm serves both balls, which differ only in IsTrigger.
        s.Feeler = feeler switch
        {
            Feeler.SolidBox => With<BoxCollider2D>(s.Mover, b => { b.Size = new Vector2(0.7f, 0.3f); b.Angle = 17f; }),
            _ => With<CircleCollider2D>(s.Mover, c => { c.Radius = 0.31f; c.IsTrigger = feeler == Feeler.SensorBall; }),
        };
        // The upward speed carries the body from y = -2.5 past the pickup near y = 0.05, and
        // gravity brings it back for the second touch. The sideways speed shifts it only about
        // 0.04 over the 150 steps.
        s.Mover.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0.013f, 9.3f);
        var o = new GameObject("pickup");
        o.Transform.Position = new Vector2(0.21f, 0.05f);
        s.Trigger = pickup == Pickup.Circle
            ? With<CircleCollider2D>(o, c => { c.InField = inField; c.Radius = 0.23f; c.IsTrigger = true; })
            : With<BoxCollider2D>(o, b => { b.InField = inField; b.Size = new Vector2(0.46f, 0.6f); b.IsTrigger = true; });
        if (!inField) s.Log = With<ContactLog>(o);
        return s;
    }

    [Theory]
    [InlineData(Feeler.SolidBall, Pickup.Circle)]
    [InlineData(Feeler.SensorBall, Pickup.Circle)]
    [InlineData(Feeler.SolidBox, Pickup.Circle)]
    [InlineData(Feeler.SolidBall, Pickup.Box)]
    [InlineData(Feeler.SensorBall, Pickup.Box)]
    [InlineData(Feeler.SolidBox, Pickup.Box)]
    public void A_trigger_of_the_field_begins_touching_on_the_same_steps_as_one_in_the_world(Feeler feeler, Pickup pickup)
    {
        // Builds a new rig on every call, so the two variants share no state and differ only in
        // where the trigger lives.
        long[] StepsOfBegins(bool inField, float x)
        {
            Thrown s = null!;
            using var rig = new PhysicsRig(() => s = Throw(feeler, pickup, inField, x));
            if (inField)
            {
                // A body's collider has to be registered as a feeler, or the field reports no
                // touch for it.
                rig.World.Field.Feel(s.Feeler);
                rig.World.Field.Touched = (t, f) =>
                {
                    Assert.Same(s.Trigger, t);
                    Assert.Same(s.Feeler, f);
                    s.Began.Add(Time.FixedStepCount);
                    // True takes the touch, so a lasting overlap is recorded once, like a single
                    // trigger-enter; false would report it again on the next step.
                    return true;
                };
            }
            rig.Steps(150);
            // Guards the comparison itself: if InField had no effect, both runs would take the
            // same path and agree for nothing.
            Assert.Equal(inField ? 1 : 0, rig.World.Field.Count);
            return inField ? s.Began.ToArray() : s.Log!.StepsOf("trigger-enter");
        }

        // the body starts a little to the left of the trigger, and a little further each time: the edge cases of
        // the overlap test are met where a touch begins one step earlier or later
        for (int i = 0; i < 12; i++)
        {
            // Starts run from -0.45 to 0.331, passing the pickup's centre at x = 0.21 between i =
            // 9 and i = 10.
            float x = -0.45f + i * 0.071f;
            var world = StepsOfBegins(inField: false, x);
            Assert.Equal(world, StepsOfBegins(inField: true, x));
            // Two empty lists would also be equal, and the widest starts can miss. At i = 6 the
            // start is x = -0.024, only 0.234 from the pickup's centre, so both passes must touch.
            if (i == 6) Assert.Equal(2, world.Length);
        }
    }

    [Fact]
    public void A_drifting_trigger_moves_as_a_kinematic_body_to_the_last_bit_and_its_transform_follows()
    {
        GameObject body = null!, drifting = null!;
        var velocity = new Vector2(-1f, 5f);
        using var rig = new PhysicsRig(() =>
        {
            body = Body("kinematic", new Vector2(3.3f, 1.7f), RigidbodyType2D.Kinematic);
            With<CircleCollider2D>(body, c => { c.Radius = 0.2f; c.IsTrigger = true; });
            drifting = new GameObject("drifting");
            drifting.Transform.Position = new Vector2(3.3f, 1.7f);
            With<CircleCollider2D>(drifting, c => { c.InField = true; c.Radius = 0.2f; c.IsTrigger = true; });
        });
        body.GetComponent<Rigidbody2D>()!.Velocity = velocity;
        rig.World.Field.SetDrift(drifting.GetComponent<Collider2D>()!, velocity);
        // 40 steps of 0.02 s are 0.8 s, which moves both by about (-0.8, 4).
        rig.Steps(40);
        Assert.Equal(body.Transform.Position, drifting.Transform.Position);
        // Without this, the equality above would also hold if neither had moved.
        Assert.NotEqual(new Vector2(3.3f, 1.7f), drifting.Transform.Position);
    }

    /// <summary>
    /// The first three values must keep the handler from being called at all; with NotNow it is
    /// called but declines at first.
    /// </summary>
    public enum Refusal { KinematicFeeler, TriggerSwitchedOff, FeelerOutOfTheField, NotNow }

    [Theory]
    [InlineData(Refusal.KinematicFeeler)]
    [InlineData(Refusal.TriggerSwitchedOff)]
    [InlineData(Refusal.FeelerOutOfTheField)]
    [InlineData(Refusal.NotNow)]
    public void A_touch_begins_only_for_a_dynamic_feeler_of_the_field_on_a_live_trigger_and_again_after_not_now(Refusal refusal)
    {
        GameObject ball = null!;
        Collider2D trigger = null!, feeler = null!;
        using var rig = new PhysicsRig(() =>
        {
            // With no gravity and no velocity the ball stays inside the 1 × 1 box, so the overlap
            // lasts through all ten steps.
            ball = Body("ball", new Vector2(0f, 0f), refusal == Refusal.KinematicFeeler ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic, gravityScale: 0f);
            feeler = With<CircleCollider2D>(ball, c => c.Radius = 0.3f);
            var o = new GameObject("pickup");
            trigger = With<BoxCollider2D>(o, b => { b.InField = true; b.Size = new Vector2(1f, 1f); b.IsTrigger = true; });
        });
        var began = new List<long>();
        if (refusal != Refusal.FeelerOutOfTheField) rig.World.Field.Feel(feeler);
        // "not now" for the first three steps: the touch that lasts begins again on each step until it is taken
        rig.World.Field.Touched = (_, _) =>
        {
            began.Add(Time.FixedStepCount);
            // The current call is already counted, so calls one to three return false and the
            // fourth, with 4 > 3, returns true.
            return refusal != Refusal.NotNow || began.Count > 3;
        };
        // Switched off before the first step, so no touch can have begun earlier.
        if (refusal == Refusal.TriggerSwitchedOff) trigger.Enabled = false;
        rig.Steps(10);
        if (refusal != Refusal.NotNow)
        {
            Assert.Empty(began);
            return;
        }
        Assert.Equal(4, began.Count);
        // The four calls must fall on consecutive steps, for example 1, 2, 3, 4; the steps left
        // after the touch is taken add none.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => began[0] + i), began);
    }
}
