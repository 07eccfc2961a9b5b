using System.Numerics;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using static Gorivo.Engine.Tests.Physics.PhysicsRig;

namespace Gorivo.Engine.Tests.Physics;

/// <summary>
/// The ground is a chain of edges with no thickness. Without continuous collision a part moving fast enough across
/// an edge steps through it between two physics steps: measured on a flat edge, the smallest wheel (radius 0.27 m)
/// from 19 m/s straight down, a helmet (0.1 m) from 7.5 m/s, a flat hull 1.5 m × 0.34 m from 10 m/s, at 27°
/// off the ground at about twice those. A car lands from a jump faster than that, so every part must stay on
/// its side of the ground however it comes down, whether every moving body is swept against still ground or only
/// the part itself is.
/// </summary>
public class ThinGroundTests
{
    public enum Part { SmallestWheel, Helmet, FlatHull, HullOnItsEdge }

    /// <summary>Every moving body swept against still ground (the library's rule), only the part itself swept, or nothing.</summary>
    public enum Sweep { EveryBody, ThePart, None }

    [Theory]
    [InlineData(Part.SmallestWheel, 30f, 90f)]
    [InlineData(Part.SmallestWheel, 45f, 27f)]
    [InlineData(Part.Helmet, 15f, 90f)]
    [InlineData(Part.Helmet, 25f, 27f)]
    [InlineData(Part.FlatHull, 20f, 90f)]
    [InlineData(Part.FlatHull, 35f, 27f)]
    [InlineData(Part.HullOnItsEdge, 60f, 90f)]
    public void A_part_coming_down_onto_an_edge_of_ground_far_faster_than_it_would_step_through_stays_on_top(Part part, float speed, float degreesOffGround)
    {
        // where the part is when a step ends decides whether it would step over the edge: a dozen starting heights
        foreach (var sweep in new[] { Sweep.EveryBody, Sweep.ThePart })
            for (int k = 0; k < 12; k++)
                Assert.True(ComesDown(part, speed, degreesOffGround, 3f + k * 0.0731f, sweep) is var y && y > 0f,
                    $"the {part} went through the ground at {speed} m/s from {3f + k * 0.0731f} m with {sweep} swept");
        // and the same speeds do step through unswept, so the rows above test the sweep
        Assert.Contains(Enumerable.Range(0, 12), k => ComesDown(part, speed, degreesOffGround, 3f + k * 0.0731f, Sweep.None) < 0f);
    }

    private static float ComesDown(Part part, float speed, float degreesOffGround, float height, Sweep sweep)
    {
        GameObject body = null!;
        using var rig = new PhysicsRig(() =>
        {
            var ground = new GameObject("ground");
            With<EdgeCollider2D>(ground, e => e.Points = [new Vector2(-60f, 0f), new Vector2(60f, 0f)]);
            body = Body("part", new Vector2(0.013f, height), gravityScale: 0f);
            switch (part)
            {
                case Part.SmallestWheel: With<CircleCollider2D>(body, c => c.Radius = 0.27f); break;
                case Part.Helmet: With<CircleCollider2D>(body, c => c.Radius = 0.1f); break;
                default: With<BoxCollider2D>(body, b => { b.Size = new Vector2(1.5f, 0.34f); b.Angle = part == Part.HullOnItsEdge ? 80f : 0f; }); break;
            }
        });
        float a = degreesOffGround * MathF.PI / 180f;
        var rb = body.GetComponent<Rigidbody2D>()!;
        rb.Velocity = new Vector2(MathF.Cos(a), -MathF.Sin(a)) * speed;
        rig.World.SweepEveryBodyAgainstStill = sweep == Sweep.EveryBody;
        rb.Continuous = sweep == Sweep.ThePart;
        rig.Steps(30);
        return body.Transform.Position.Y;
    }
}
