/*
 * Checks when trigger and collision callbacks arrive, how moved or changed colliders behave, and
 * what ray casts return. The contact tests build a small scene in the PhysicsRig callback, attach
 * ContactLog components to the objects of interest, then advance in steps of 0.02 s and compare
 * the journals. A journal entry holds the call, the other object's name and the step number, so
 * the tests can check order and gaps as well as counts. The locals set to null! are filled by the
 * build callback, so they can be used only once the rig is constructed. The ray test keeps no log
 * and queries the world directly.
 */
using System.Numerics;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using static Gorivo.Engine.Tests.Physics.PhysicsRig;

namespace Gorivo.Engine.Tests.Physics;

public class ContactTests
{
    public enum Crossing
    {
        /// <summary>A sensor on a child of a falling body passes through a solid static box.</summary>
        FallingSensorThroughStaticBox,
        /// <summary>A solid body flies through a static trigger with no rigid body (a pickup).</summary>
        BodyThroughStaticTrigger,
        /// <summary>A kinematic trigger sweeps over a resting dynamic body.</summary>
        KinematicTriggerOverBody,
    }

    [Theory]
    [InlineData(Crossing.FallingSensorThroughStaticBox)]
    [InlineData(Crossing.BodyThroughStaticTrigger)]
    [InlineData(Crossing.KinematicTriggerOverBody)]
    public void A_trigger_crossing_enters_once_stays_on_every_step_between_and_exits_once(Crossing crossing)
    {
        // The mover has two logs because a collider may sit on a child: one on the object with the
        // collider, one on the object with the rigid body. Both are expected to receive the same
        // calls.
        ContactLog moverLog = null!, moverRootLog = null!, fixedLog = null!;
        using var rig = new PhysicsRig(() =>
        {
            switch (crossing)
            {
                case Crossing.FallingSensorThroughStaticBox:
                {
                    // The root has no collider of its own, so whatever its log receives comes from
                    // the child sensor. With radius 0.4 against a box 0.25 high above its centre,
                    // the overlap lasts from y = 0.65 down to y = -0.65.
                    var root = Body("mover", new Vector2(0, 3));
                    var sensor = new GameObject("sensor", root.Transform);
                    With<CircleCollider2D>(sensor, c => { c.Radius = 0.4f; c.IsTrigger = true; });
                    moverLog = With<ContactLog>(sensor);
                    moverRootLog = With<ContactLog>(root);
                    fixedLog = With<ContactLog>(StaticBox("fixed", Vector2.Zero, new Vector2(4, 0.5f)));
                    break;
                }
                case Crossing.BodyThroughStaticTrigger:
                {
                    var ball = Body("mover", new Vector2(-3, 0), gravityScale: 0);
                    With<CircleCollider2D>(ball, c => c.Radius = 0.3f);
                    // At 6 units/s the ball moves 0.12 per step. It overlaps the coin from x =
                    // -0.55 to 0.55 (0.3 radius plus 0.25 half width), which takes about nine
                    // steps. A much higher speed would break the minimum of three steps checked
                    // below.
                    ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(6, 0);
                    // Collider and body share one object here, so both variables name the same log
                    // and the loop below simply checks it twice.
                    moverLog = moverRootLog = With<ContactLog>(ball);
                    var coin = StaticBox("fixed", Vector2.Zero, new Vector2(0.5f, 0.5f), trigger: true);
                    fixedLog = With<ContactLog>(coin);
                    break;
                }
                case Crossing.KinematicTriggerOverBody:
                {
                    // The body type goes in as kinematic and the motion comes from the velocity
                    // alone; the half widths give the same overlap of 1.1 units as in the ball
                    // case.
                    var sweeper = Body("mover", new Vector2(-3, 0), RigidbodyType2D.Kinematic);
                    With<BoxCollider2D>(sweeper, b => { b.Size = new Vector2(0.5f, 0.5f); b.IsTrigger = true; });
                    sweeper.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(6, 0);
                    moverLog = moverRootLog = With<ContactLog>(sweeper);
                    var resting = Body("fixed", Vector2.Zero, gravityScale: 0);
                    With<CircleCollider2D>(resting, c => c.Radius = 0.3f);
                    fixedLog = With<ContactLog>(resting);
                    break;
                }
            }
        });

        // Stops in the first step that logs an exit on the fixed side. The five extra steps then
        // give a repeated enter or exit, or a late stay, the chance to show up in the counts.
        rig.StepUntil(() => fixedLog.Count("trigger-exit") > 0);
        rig.Steps(5);

        // The fixed object is told about the collider's own object, so it sees "sensor" and not
        // the body's root "mover" when the collider is on a child.
        foreach (var (log, other) in new[] { (moverLog, "fixed"), (moverRootLog, "fixed"), (fixedLog, crossing == Crossing.FallingSensorThroughStaticBox ? "sensor" : "mover") })
        {
            Assert.Equal(1, log.Count("trigger-enter"));
            Assert.Equal(1, log.Count("trigger-exit"));
            long enter = log.StepOf("trigger-enter"), exit = log.StepOf("trigger-exit");
            // A gap of at least 3 means at least two stays are expected, so the comparison below
            // can't pass on an empty list. For example, enter at step 40 and exit at 49 require
            // stays at 41 to 48.
            Assert.True(exit - enter >= 3, $"the crossing should take a few steps, took {exit - enter}");
            // one stay on each step after the enter, up to and excluding the step that ends it
            Assert.Equal(Enumerable.Range(1, (int)(exit - enter - 1)).Select(i => enter + i), log.StepsOf("trigger-stay"));
            Assert.All(log.Journal, c => Assert.Equal(other, c.Other));
            Assert.Equal(0, log.Count("collision-enter"));
        }
        // The world's own count must agree with the logs: a pair that has sent its exit is no
        // longer held as touching.
        Assert.Equal(0, rig.World.TouchingPairCount);
    }

    [Fact]
    public void A_ball_rolling_along_a_chain_of_many_segments_enters_once_and_exits_once_when_it_leaves_the_end()
    {
        ContactLog ballLog = null!, groundLog = null!;
        using var rig = new PhysicsRig(() =>
        {
            var ground = new GameObject("ground") { Tag = "ground" };
            // 41 points spaced 0.25 apart run from x = -5 to 5 and make 40 segments of one
            // collider. Crossing from one segment to the next must not show up as an exit and a
            // new enter.
            var points = Enumerable.Range(0, 41).Select(i => new Vector2(-5 + i * 0.25f, 0)).ToArray();
            With<EdgeCollider2D>(ground, e => e.Points = points);
            groundLog = With<ContactLog>(ground);
            // The centre is one radius above the chain, so the ball starts in touch with it and
            // doesn't drop onto it, which could bounce and split the contact.
            var ball = Body("ball", new Vector2(-4, 0.3f));
            With<CircleCollider2D>(ball, c => c.Radius = 0.3f);
            ball.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(4, 0);
            ballLog = With<ContactLog>(ball);
        });

        rig.StepUntil(() => ballLog.Count("collision-exit") > 0);
        var ball = rig.Runtime.Active.Find("ball")!;
        Assert.True(ball.Transform.Position.X > 4.5f, "the ball leaves only past the chain's end");
        // The ball is falling past the end by now; these steps would reveal a second enter or
        // exit.
        rig.Steps(20);

        foreach (var log in new[] { ballLog, groundLog })
        {
            Assert.Equal(1, log.Count("collision-enter"));
            Assert.Equal(1, log.Count("collision-exit"));
            long enter = log.StepOf("collision-enter"), exit = log.StepOf("collision-exit");
            Assert.Equal(exit - enter - 1, log.Count("collision-stay"));
        }
        // from the ball's side the normal points up, away from the ground, and the tag is the ground's
        Assert.Equal("ground", ballLog.FirstStay.Tag);
        Assert.Equal(0f, ballLog.FirstStay.Normal.X, 2);
        Assert.Equal(1f, ballLog.FirstStay.Normal.Y, 2);
        Assert.Equal(-1f, groundLog.FirstStay.Normal.Y, 2);
        // Collider is the other party and OtherCollider the receiver's own, so the ball's circle
        // appears as Collider in the ground's record and as OtherCollider in its own.
        Assert.Same(ball.GetComponent<CircleCollider2D>(), groundLog.FirstStay.Collider);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), ballLog.FirstStay.OtherCollider);
    }

    /// <summary>
    /// The ways the coin stops touching the box. The first two can be undone, so the test goes on
    /// to switch the coin back on; a destroyed coin ends it early.
    /// </summary>
    public enum Leaving { Deactivated, ColliderDisabled, Destroyed }

    [Theory]
    [InlineData(Leaving.Deactivated)]
    [InlineData(Leaving.ColliderDisabled)]
    [InlineData(Leaving.Destroyed)]
    public void An_object_that_leaves_while_touching_ends_its_pairs_and_gets_no_more_calls(Leaving how)
    {
        ContactLog boxLog = null!, coinLog = null!;
        GameObject coin = null!;
        using var rig = new PhysicsRig(() =>
        {
            var box = Body("box", new Vector2(0, 0.5f));
            With<BoxCollider2D>(box);
            boxLog = With<ContactLog>(box);
            StaticBox("ground", new Vector2(0, -0.5f), new Vector2(10, 1));
            // The coin lies inside the resting box and clear of the ground, whose top is at y = 0.
            // The box therefore has one trigger pair and one collision pair, and only the trigger
            // pair should end.
            coin = StaticBox("coin", new Vector2(0, 0.5f), new Vector2(0.3f, 0.3f), trigger: true);
            coinLog = With<ContactLog>(coin);
        });
        rig.Steps(10);
        Assert.Equal(1, boxLog.Count("trigger-enter"));
        Assert.Equal(2, rig.World.TouchingPairCount); // ground and coin
        // Taken before the coin leaves, so that later calls to it can be counted as a difference.
        int coinCalls = coinLog.Journal.Count;
        int bodies = rig.World.BodyCount;

        switch (how)
        {
            case Leaving.Deactivated: coin.SetActive(false); break;
            case Leaving.ColliderDisabled: coin.GetComponent<BoxCollider2D>()!.Enabled = false; break;
            case Leaving.Destroyed: GameObject.Destroy(coin); break;
        }
        rig.Steps(10);

        Assert.Equal(1, boxLog.Count("trigger-exit"));
        // a coin that is only switched off itself still hears that the touch ended; an inactive or destroyed one hears nothing
        Assert.Equal(coinCalls + (how == Leaving.ColliderDisabled ? 1 : 0), coinLog.Journal.Count);
        Assert.Equal(1, rig.World.TouchingPairCount); // only the ground is left
        // A stay in the exit step or after it would mean that the pair was still processed once it
        // had ended.
        Assert.True(boxLog.StepsOf("trigger-stay").All(s => s < boxLog.StepOf("trigger-exit")));
        if (how == Leaving.Destroyed)
        {
            // The coin has no Rigidbody2D, yet the count drops by one: a lone static collider also
            // takes up a body in the world, which must go with its object.
            Assert.Equal(bodies - 1, rig.World.BodyCount);
            return;
        }

        // back again: a fresh enter on both sides
        if (how == Leaving.Deactivated) coin.SetActive(true);
        else coin.GetComponent<BoxCollider2D>()!.Enabled = true;
        rig.Steps(3);
        // The counts are totals since the start: one enter from the first touch plus one from the
        // return.
        Assert.Equal(2, boxLog.Count("trigger-enter"));
        Assert.Equal(2, coinLog.Count("trigger-enter"));
        Assert.Equal(2, rig.World.TouchingPairCount);
    }

    [Fact]
    public void A_moved_static_trigger_follows_its_transform()
    {
        ContactLog log = null!;
        GameObject pickup = null!;
        using var rig = new PhysicsRig(() =>
        {
            var box = Body("box", new Vector2(0, 0.5f));
            With<BoxCollider2D>(box);
            log = With<ContactLog>(box);
            StaticBox("ground", new Vector2(0, -0.5f), new Vector2(10, 1));
            pickup = StaticBox("pickup", new Vector2(3, 0.5f), new Vector2(0.3f, 0.3f), trigger: true);
        });
        rig.Steps(5);
        // Rules out an early touch, so the enter counted later can only come from the move.
        // Contact with the ground is logged as a collision and doesn't disturb this count.
        Assert.Equal(0, log.Count("trigger-enter"));

        // Only the transform is written; there is no rigid body to move. The world has to pick up
        // the new place by itself within the next two steps.
        pickup.Transform.Position = new Vector2(0, 0.5f);
        rig.Steps(2);
        Assert.Equal(1, log.Count("trigger-enter"));
    }

    [Fact]
    public void A_friction_change_on_a_shared_material_takes_effect_only_after_the_collider_is_switched_off_and_on()
    {
        var slippery = new PhysicsMaterial2D(friction: 0f);
        Rigidbody2D sled = null!;
        BoxCollider2D runner = null!;
        ContactLog log = null!;
        using var rig = new PhysicsRig(() =>
        {
            var ground = StaticBox("ground", new Vector2(0, -0.5f), new Vector2(200, 1));
            // The ground has friction 1 throughout, so the sled can only keep its speed if a zero
            // on one side makes the friction of the pair zero.
            ground.GetComponent<BoxCollider2D>()!.SharedMaterial = new PhysicsMaterial2D(friction: 1f);
            var go = Body("sled", new Vector2(-50, 0.25f));
            runner = With<BoxCollider2D>(go, b => { b.Size = new Vector2(1, 0.5f); b.SharedMaterial = slippery; });
            sled = go.GetComponent<Rigidbody2D>()!;
            sled.Velocity = new Vector2(5, 0);
            log = With<ContactLog>(go);
        });
        rig.Steps(10);
        Assert.Equal(5f, sled.Velocity.X, 2);

        slippery.Friction = 1f;
        rig.Steps(10);
        // The contact goes on with the friction it had when the collider was set up; writing to
        // the material alone doesn't reach it.
        Assert.Equal(5f, sled.Velocity.X, 2);

        runner.Enabled = false;
        runner.Enabled = true;
        rig.Steps(10);
        // Full friction slows the sled by about 9.81 * 0.2 s = 1.96 over ten steps, from 5 to
        // about 3.04, so 3.5 leaves a margin.
        Assert.True(sled.Velocity.X < 3.5f, $"friction should brake the sled now, speed {sled.Velocity.X}");
        // switched off and on between two steps, the touch goes on without a new enter
        Assert.Equal(1, log.Count("collision-enter"));
        Assert.Equal(0, log.Count("collision-exit"));
    }
    /// <summary>
    /// From y = 5 downwards the ray would meet the car's wheel at 3.5, the coin's top at 1 + 0.15 =
    /// 1.15 and the ground at 0. Each row removes what lies above the expected hit.
    /// </summary>
    [Theory]
    [InlineData(false, true, "ground", 0f)]
    [InlineData(true, true, "coin", 1.15f)]
    [InlineData(false, false, "car", 3.5f)]
    public void A_ray_finds_the_nearest_collider_skipping_triggers_and_the_ignored_object_unless_asked(bool hitTriggers, bool ignoreCar, string expected, float hitY)
    {
        GameObject car = null!;
        using var rig = new PhysicsRig(() =>
        {
            StaticBox("ground", new Vector2(0, -0.5f), new Vector2(10, 1));
            StaticBox("coin", new Vector2(0, 1), new Vector2(0.3f, 0.3f), trigger: true);
            car = Body("car", new Vector2(0, 3), RigidbodyType2D.Kinematic);
            var wheel = new GameObject("wheel", car.Transform);
            With<CircleCollider2D>(wheel);
        });
        rig.Steps(1);

        // The direction has length 2 on purpose: the distance must still come out in world units,
        // 5 - hitY. The car is passed as the ignored object although the collider is on its child,
        // so ignoring has to cover children too.
        var hit = rig.World.Raycast(new Vector2(0, 5), new Vector2(0, -2), 10f, hitTriggers, ignoreCar ? car : null);

        Assert.True(hit);
        Assert.Equal(expected, hit.Collider!.GameObject.Name == "wheel" ? "car" : hit.Collider.GameObject.Name);
        Assert.Equal(hitY, hit.Point.Y, 3);
        Assert.Equal(5 - hitY, hit.Distance, 3);
        Assert.True(Vector2.Distance(Vector2.UnitY, hit.Normal) < 1e-4f, $"normal {hit.Normal}");
        // At x = 20 the ray passes beside the ground, which ends at x = 5; a miss converts to
        // false.
        Assert.False(rig.World.Raycast(new Vector2(20, 5), -Vector2.UnitY, 10f));
    }
}
