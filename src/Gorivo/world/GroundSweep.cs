using Gorivo.Engine;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using Gorivo.vehicle;

namespace Gorivo.world;

/// <summary>
/// How a level's physics keeps fast parts from stepping through what they come down on. Every moving body is swept
/// against still ground on every step (the library's own rule): measured on the shipped levels, that is what holds
/// a tyre, the hull and the helmet on the ground, a fixed log and a pool's floor up to 40 m/s, and taking it away
/// where it is not needed changes how the cars drive (see below). Bridge planks are moving bodies, which that rule
/// never sweeps against: unswept, car 1's tyre went through a plank from 19 m/s (cars 2-4 from 22, 33 and 33),
/// and the autopilot at best tuning brings a tyre onto a plank at up to 16.2 m/s. So a tyre is also swept against
/// moving bodies on the steps it comes at one faster than half the speed that carries it across its own radius in
/// one step. Not the hull (through a plank only from 33 m/s): a swept hull is swept against the helmet too, and on
/// a roof landing that let the helmet through the ground from 11-15 m/s, which the rule for every body holds.
/// Sweeping only by need, without the rule for every body, saves 11-17 % of a level's instructions but is not
/// used: a tyre then sinks up to 21 cm into the ground on a landing below its limit (3 cm with the rule), car 3
/// loses its lead on small bumps, and a helmet held against a kinematic hull touches the ground sooner.
/// </summary>
internal static class GroundSweep
{
    /// <summary>Half the speed that carries a part of this half-thickness across itself in one physics step.</summary>
    public static float Limit(float halfThickness) => 0.5f * halfThickness / Time.FixedDeltaTime;

    public static void Apply(IEnumerable<CarRig> cars)
    {
        foreach (var rig in cars)
        {
            rig.FrontWheel.SweepAbove = rig.RearWheel.SweepAbove = Limit(rig.Build.WheelRadius);
        }
    }

    /// <summary>
    /// The rule runs recorded before this one were driven under: every moving body swept against still ground on
    /// every step, and nothing else. Such a record plays under it and comes out as it was driven.
    /// </summary>
    public static void AsRecordedBefore(Scene scene)
    {
        scene.Physics.SweepEveryBodyAgainstStill = true;
        foreach (var rb in scene.FindAll<Rigidbody2D>())
        {
            rb.SweepAbove = float.PositiveInfinity;
            rb.Continuous = false;
        }
    }
}
