/*
 * Drives one scene for 16 blocks of 600 frames and, after each block, prints the mean cost of a
 * library step beside a tally of what the physics world holds. The step cost comes from static
 * counters on PhysicsWorld2D, which Run clears and switches on around the frames alone, so the
 * counting loops below are not timed. Time is averaged over the whole block, whereas bodies,
 * contacts and joints are a snapshot at its end. The scene is loaded once, so each block carries
 * on from the state the last one left.
 */
using System.Diagnostics;
using nkast.Aether.Physics2D.Dynamics;

namespace Gorivo.Bench;

/// <summary>What the physics library has to do in a level as it is driven: bodies awake, contacts, joints, islands.</summary>
internal static class PhysicsCensus
{
    public static int Run(string[] args)
    {
        int scene = args.Length > 1 ? int.Parse(args[1]) : 1;
        using var rig = new BenchRig();
        rig.Load(scene);
        var world = rig.World.AcquireWorld()!;
        for (int block = 0; block < 16; block++)
        {
            Engine.Physics.PhysicsWorld2D.LibraryTicks = Engine.Physics.PhysicsWorld2D.LibrarySteps = 0;
            Engine.Physics.PhysicsWorld2D.MeasureLibrary = true;
            rig.Frames(600);
            Engine.Physics.PhysicsWorld2D.MeasureLibrary = false;
            // Ticks divided by Frequency are seconds, and 1e6 makes them microseconds. The floor
            // of 1 makes a block without a step print 0.0 instead of dividing by zero.
            double stepUs = Engine.Physics.PhysicsWorld2D.LibraryTicks * 1e6 / Stopwatch.Frequency / Math.Max(1, Engine.Physics.PhysicsWorld2D.LibrarySteps);
            int dyn = 0, kin = 0, stat = 0, awake = 0, enabled = 0, fixtures = 0, sensors = 0;
            var awakeNames = new Dictionary<string, int>();
            foreach (var b in world.BodyList)
            {
                if (b.Enabled) enabled++;
                if (b.BodyType == BodyType.Dynamic) dyn++; else if (b.BodyType == BodyType.Kinematic) kin++; else stat++;
                if (b.Enabled && b.Awake && b.BodyType != BodyType.Static)
                {
                    awake++;
                    // Bodies tagged with a Rigidbody2D are grouped by object name; others fall
                    // back to the tag's type name, and untagged ones share "?".
                    var name = (b.Tag as Engine.Physics.Rigidbody2D)?.GameObject.Name ?? b.Tag?.GetType().Name ?? "?";
                    awakeNames[name] = awakeNames.GetValueOrDefault(name) + 1;
                }
                foreach (var f in b.FixtureList) { fixtures++; if (f.IsSensor) sensors++; }
            }
            int contacts = 0, touching = 0;
            foreach (var c in world.ContactList) { contacts++; if (c.IsTouching) touching++; }
            int joints = 0, jointsEnabled = 0;
            foreach (var j in world.JointList) { joints++; if (j.Enabled) jointsEnabled++; }
            Console.WriteLine($"t {block * 10 + 10,3} s: step {stepUs,6:F1} us | bodies {world.BodyList.Count} (dyn {dyn} kin {kin} static {stat}, enabled {enabled}, awake {awake}) fixtures {fixtures} (sensors {sensors}) contacts {contacts} (touching {touching}) joints {joints} ({jointsEnabled} on) proxies {world.ContactManager.BroadPhase.ProxyCount}");
            // Both maxima start at zero, so a level without planks prints zeros here.
            float maxV = 0, maxW = 0; int allow = 0;
            foreach (var b in world.BodyList)
                if ((b.Tag as Engine.Physics.Rigidbody2D)?.GameObject.Name == "plank")
                {
                    maxV = MathF.Max(maxV, b.LinearVelocity.Length()); maxW = MathF.Max(maxW, MathF.Abs(b.AngularVelocity));
                    if (b.SleepingAllowed) allow++;
                }
            Console.WriteLine($"    planks: sleep allowed {allow}, fastest {maxV:F4} m/s, {maxW * 57.3f:F3} deg/s");
            Console.WriteLine("    awake: " + string.Join(", ", awakeNames.OrderByDescending(k => k.Value).Take(12).Select(k => $"{k.Key}×{k.Value}")));
        }
        return 0;
    }
}
