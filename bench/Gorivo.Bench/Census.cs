/*
 * Takes a snapshot of the scene given (1 if none) after 120 frames on a BenchRig, so that what the
 * first two seconds of play create is counted too. One pass over the component list fills the
 * counters and the tally by type name, and the cameras and renderers are then read from the same
 * standing state.
 */
namespace Gorivo.Bench;

internal static class Census
{
    public static int Run(string[] args)
    {
        int scene = args.Length > 1 ? int.Parse(args[1]) : 1;
        using var rig = new BenchRig();
        rig.Load(scene); rig.Frames(120);
        var list = rig.Runtime.Active.ComponentList;
        int upd = 0, fix = 0, late = 0, active = 0, updActive = 0, depthSum = 0;
        var byType = new Dictionary<string, int>();
        foreach (var c in list)
        {
            bool a = c.GameObject.ActiveInHierarchy;
            if (a) active++;
            // The inner count goes by the object being active in the hierarchy; a component's own
            // enabled state is not looked at.
            if ((c.Calls & Engine.Scenes.CallMask.Update) != 0) { upd++; if (a) updActive++; }
            if ((c.Calls & Engine.Scenes.CallMask.FixedUpdate) != 0) fix++;
            if ((c.Calls & Engine.Scenes.CallMask.LateUpdate) != 0) late++;
            // The component's own transform counts, so a root object has depth 1 and its child 2.
            int d = 0; for (var t = c.Transform; t != null; t = t.Parent) d++;
            depthSum += d;
            var n = c.GetType().Name; byType[n] = byType.GetValueOrDefault(n) + 1;
        }
        Console.WriteLine($"components {list.Count}, active {active}, update {upd} (active {updActive}), fixed {fix}, late {late}, mean depth {depthSum / (double)list.Count:F1}");
        var cams = rig.Runtime.Render.Cameras;
        Console.WriteLine($"cameras {cams.Count}: " + string.Join(", ", cams.Select(c => $"{c.GameObject?.Name} active={c.IsActiveAndEnabled}")));
        int renderers = list.Count(c => c is Engine.Rendering.Renderer), activeRenderers = list.Count(c => c is Engine.Rendering.Renderer r && r.IsActiveAndEnabled && r.Visible);
        Console.WriteLine($"renderers {renderers}, active and visible {activeRenderers}");
        foreach (var kv in byType.OrderByDescending(k => k.Value).Take(25)) Console.WriteLine($"  {kv.Value,5} {kv.Key}");
        return 0;
    }
}
