using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;

namespace Gorivo.Bench;

/// <summary>
/// Managed bytes by script type: every update, late update and fixed update of the loaded scene is routed
/// through a stand-in that counts what the real call allocated (the stand-in sits in the real one's place in the
/// call order, on the same object). What no script accounts for (contacts, routines, drawing, the engine) and
/// what the physics library allocated are shown apart. A diagnostic: the calls and their order are unchanged.
/// Usage: byscript SCENE [STRETCHES]
/// </summary>
internal static class AllocByScript
{
    private static readonly Dictionary<string, long> Bytes = new();

    private sealed class StandIn : Component
    {
        public Component Target = null!;
        public CallMask Which;
        public string Key = "";

        private void Call(CallMask which)
        {
            if (!Target.Started || !Target.Enabled || Target.IsDestroyed) return;
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                // a switch, not a delegate: making a delegate per call would itself allocate
                switch (which)
                {
                    case CallMask.Update: Target.Update(); break;
                    case CallMask.LateUpdate: Target.LateUpdate(); break;
                    default: Target.FixedUpdate(); break;
                }
            }
            finally
            {
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                if (used != 0) Bytes[Key] = Bytes.GetValueOrDefault(Key) + used;
            }
        }

        protected internal override void Update() => Call(CallMask.Update);
        protected internal override void LateUpdate() => Call(CallMask.LateUpdate);
        protected internal override void FixedUpdate() => Call(CallMask.FixedUpdate);
    }

    public static int Run(string[] args)
    {
        int scene = int.Parse(args[1]);
        int stretches = args.Length > 2 ? int.Parse(args[2]) : 6;
        using var rig = new BenchRig();
        long frames = 0, all = 0, library = 0;
        for (int s = 0; s < stretches + 1; s++)
        {
            rig.Load(scene);
            rig.Frames(LevelBenchmarks.LeadFrames);
            Route(rig.Runtime.Active);
            if (s == 0) { rig.Frames(LevelBenchmarks.Frames); Bytes.Clear(); continue; }
            PhysicsWorld2D.LibraryAllocatedBytes = 0;
            PhysicsWorld2D.MeasureLibrary = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Frames(LevelBenchmarks.Frames);
            all += GC.GetAllocatedBytesForCurrentThread() - before;
            PhysicsWorld2D.MeasureLibrary = false;
            library += PhysicsWorld2D.LibraryAllocatedBytes;
            frames += LevelBenchmarks.Frames;
        }
        long scripts = Bytes.Values.Sum();
        Console.WriteLine($"scene {scene}: {frames} frames, {all / (double)frames:F1} B per frame in all");
        Console.WriteLine($"  {"physics library",-44} {library / (double)frames,8:F2} B per frame");
        foreach (var (key, b) in Bytes.Where(kv => kv.Value > 0).OrderByDescending(kv => kv.Value))
            Console.WriteLine($"  {key,-44} {b / (double)frames,8:F2} B per frame");
        Console.WriteLine($"  {"the rest (contacts, routines, drawing, engine)",-44} {(all - library - scripts) / (double)frames,8:F2} B per frame");
        return 0;
    }

    private static void Route(Scene scene)
    {
        foreach (var which in new[] { CallMask.Update, CallMask.LateUpdate, CallMask.FixedUpdate })
        {
            var list = scene.CallList(which);
            for (int i = 0; i < list.Count; i++)
            {
                var target = list[i];
                if (target is StandIn) continue;
                var standIn = new StandIn { Target = target, Which = which, Key = $"{target.GetType().Name}.{which}" };
                // attached by hand so the scene's call lists keep the real component's place and nothing wakes
                standIn.Attach(target.GameObject);
                standIn.Calls = which;
                standIn.Awoken = standIn.Started = standIn.EnabledCalled = true;
                list[i] = standIn;
            }
        }
    }
}
