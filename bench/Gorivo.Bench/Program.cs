/*
 * Picks one of the bench's tools by the first command-line word and returns that tool's result as
 * the process's exit code. Any other first word, or none, falls through to BenchmarkDotNet with
 * the arguments untouched.
 */
using BenchmarkDotNet.Running;

namespace Gorivo.Bench;

public static class BenchProgram
{
    public static int Main(string[] args)
    {
        // The word is matched exactly, case included, and args goes on whole, so a tool finds its
        // own operands from args[1]: in `memory 3`, args[1] is "3".
        if (args.Length > 0 && args[0] == "probe") return Probe.Run(args);
        if (args.Length > 0 && args[0] == "handover") return Probe.Handover(args);
        if (args.Length > 0 && args[0] == "along") return Probe.Along(args);
        if (args.Length > 0 && args[0] == "blame") return AllocBlame.Run(args);
        if (args.Length > 0 && args[0] == "byscript") return AllocByScript.Run(args);
        if (args.Length > 0 && args[0] == "census") return Census.Run(args);
        if (args.Length > 0 && args[0] == "physics") return PhysicsCensus.Run(args);
        if (args.Length > 0 && args[0] == "frames") return FrameCheck.Run(args);
        if (args.Length > 0 && args[0] == "window") return WindowRun.Run(args);
        if (args.Length > 0 && args[0] == "report") return Report.Run(args);
        if (args.Length > 0 && args[0] == "fill") return FillCensus.Run(args);
        if (args.Length > 0 && args[0] == "shot") return Shot.Run(args);
        if (args.Length > 0 && args[0] == "drawcost") return DrawCost.Run(args);
        if (args.Length > 0 && args[0] == "edited") return EditedLevelCheck.Run(args);
        if (args.Length > 0 && args[0] == "coin-levels") return CoinLevels.Run(args);
        if (args.Length > 0 && args[0] == "memory") return MemoryCheck.Run(args);
        if (args.Length > 0 && args[0] == "closing-speeds") return ClosingSpeedCensus.Run(args);
        if (args.Length > 0 && args[0] == "pass-through") return PassThroughStage.Run(args);
        if (args.Length > 0 && args[0] == "bridge-poses") return BridgePoseTool.Run(args);
        // Reached only when no word above matched, so a mistyped tool name arrives here as a
        // BenchmarkDotNet argument. The summaries Run returns are dropped, so the exit code stays
        // 0 whatever they hold.
        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
        return 0;
    }
}
