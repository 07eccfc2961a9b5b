using System.Diagnostics;
using Gorivo.Engine.Rendering;

namespace Gorivo.Bench;

/// <summary>
/// What building a frame's draw list into the null backend costs beside the frame's simulation, and where it goes:
/// the whole draw, the world's renderers by kind, and the interface. Timed in process on the headless host after
/// untimed frames have compiled the code. On a process pinned to one core the just-in-time compiler was seen never to
/// move the code past its first, unoptimised tier: give it two cores or DOTNET_TieredCompilation=0 for the figure
/// of compiled code.
/// Usage: drawcost SCENE [FRAMES]
/// </summary>
internal static class DrawCost
{
    public static int Run(string[] args)
    {
        int scene = int.Parse(args[1]);
        int frames = args.Length > 2 ? int.Parse(args[2]) : 1800;
        using var rig = new BenchRig();
        var runtime = rig.Runtime;
        var render = runtime.Render;
        rig.Load(scene);
        rig.Frames(600);
        rig.Load(scene);
        rig.Frames(120);
        var byKind = new Dictionary<string, long>();
        long sim = 0, draw = 0, ui = 0;
        var renderers = new List<Renderer>();
        var groups = new Dictionary<string, List<Renderer>>();
        var counts = new Dictionary<string, int>();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            runtime.Frame(1f / 60f);
            long t1 = Stopwatch.GetTimestamp();
            runtime.DrawFrame();
            long t2 = Stopwatch.GetTimestamp();
            sim += t1 - t0;
            draw += t2 - t1;
            // again, piece by piece: each kind of renderer, then the interface
            renderers.Clear();
            renderers.AddRange(runtime.Active.FindAll<Renderer>());
            var backend = render.Backend;
            var camera = render.Cameras[0];
            var view = camera.GetWorldView(runtime.InterpolationAlpha, backend.ScreenWidth, backend.ScreenHeight);
            var ctx = new RenderContext(render) { View = view, Camera = camera, Alpha = runtime.InterpolationAlpha };
            backend.BeginFrame(Color.Black);
            backend.BeginWorld(view);
            groups.Clear();
            foreach (var r in renderers)
            {
                string kind = r.GetType().Name + " " + r.GameObject.Name + (r is QuadRenderer { Patches: { } p } ? $" ({p.Count} patches)" : "");
                if (!groups.TryGetValue(kind, out var list)) groups[kind] = list = new List<Renderer>();
                list.Add(r);
            }
            foreach (var (kind, list) in groups)
            {
                long a = Stopwatch.GetTimestamp();
                foreach (var r in list)
                    if (r.Visible && r.IsActiveAndEnabled) r.DrawFor(ctx);
                byKind[kind] = byKind.GetValueOrDefault(kind) + (Stopwatch.GetTimestamp() - a);
                counts[kind] = list.Count;
            }
            backend.EndWorld();
            long u0 = Stopwatch.GetTimestamp();
            runtime.UI.Draw(backend);
            ui += Stopwatch.GetTimestamp() - u0;
            backend.EndFrame();
        }
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / frames;
        Console.WriteLine($"simulate {Us(sim):F1} us, draw {Us(draw):F1} us a frame; of the draw: interface {Us(ui):F1} us, world:");
        foreach (var (kind, ticks) in byKind.OrderByDescending(k => k.Value).Take(25))
            Console.WriteLine($"  {kind,-50} {Us(ticks),7:F2} us ({counts[kind]} renderers)");
        return 0;
    }
}
