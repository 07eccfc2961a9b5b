using System.Numerics;
using Gorivo.Engine.Scenes;
using Gorivo.vehicle;

namespace Gorivo.world;

/// <summary>
/// Where a level's ground is. The ends are solid walls, but a car that still finds a way out of the level
/// (past an end, or through the ground) would fall for ever and be paid air time all the way down: such a car
/// has crashed, and the rollover panel follows as for a roof landing. A continue then finds it ground again.
/// </summary>
public class LevelBounds : Component
{
    public car? car1, car2, car3, car4;

    /// <summary>The level's cars: the one in play is watched, and every car is told of the crash.</summary>
    public CarRoster? roster;

    /// <summary>The inner faces of the walls at the start and at the end of the level.</summary>
    public float startX, endX;

    /// <summary>Height of the ground line at x: the floor of a gap or a ravine under a bridge included.</summary>
    public Func<float, float> groundHeight = _ => 0f;

    /// <summary>How far below the ground line the car's body may be before it counts as fallen out.</summary>
    public float depth = 1.5f;

    /// <summary>A continue puts the car's body this far above the ground, and this far inside the walls.</summary>
    public const float Clearance = 0.6f, Inset = 3f;

    protected override void FixedUpdate()
    {
        var c = roster?.Active;
        if (c is null || c.carRollover || c.levelComplete) return;
        if (!IsOut(c.Transform.Position)) return;
        roster!.Run.Crash();
    }

    /// <summary>Past either end, or below the ground anywhere near.</summary>
    public bool IsOut(Vector2 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        if (p.X < startX || p.X > endX) return true;
        return p.Y < LowestGround(p.X) - depth;
    }

    /// <summary>
    /// Where a continue puts a car that left the level: above the ground at the nearest place inside the walls.
    /// A car inside the level is left where it is.
    /// </summary>
    public Vector2 BackOnGround(Vector2 p)
    {
        if (!IsOut(p)) return p;
        float x = Math.Clamp(p.X, startX + Inset, endX - Inset);
        return new Vector2(x, groundHeight(x) + Clearance);
    }

    // the ground line's lowest point under the car: beside a gap's wall the line climbs steeply within a few
    // centimetres, and a car standing at the foot of that wall is not under the ground
    private float LowestGround(float x)
    {
        float low = float.MaxValue;
        for (int i = -2; i <= 2; i++) low = MathF.Min(low, groundHeight(x + i * 0.4f));
        return low;
    }
}
