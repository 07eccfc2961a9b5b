using BenchmarkDotNet.Running;

namespace Gorivo.Bench;

public static class BenchProgram
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "probe") return Probe.Run(args);
        if (args.Length > 0 && args[0] == "census") return Census.Run(args);
        if (args.Length > 0 && args[0] == "alloc") return AllocCheck.Run(args);
        if (args.Length > 0 && args[0] == "window") return WindowRun.Run(args);
        if (args.Length > 0 && args[0] == "report") return Report.Run(args);
        if (args.Length > 0 && args[0] == "fill") return FillCensus.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
