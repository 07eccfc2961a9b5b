using System.Reflection;
using Gorivo.Engine;

namespace Gorivo.Bench;

/// <summary>
/// Puts the game's autopilot into every level the rig loads. Found by name so the suites also build and run
/// on a tree where it has not landed yet; they then hold the gas key instead.
/// </summary>
internal static class Autopilot
{
    private static readonly MethodInfo? Attach = typeof(Game).Assembly.GetType("Gorivo.world.Autopilot")
        ?.GetMethod("AttachTo", BindingFlags.Public | BindingFlags.Static, [typeof(Runtime), typeof(bool)]);

    public static bool Available => Attach is not null;

    public static void AttachTo(Runtime runtime) => Attach?.Invoke(null, [runtime, false]);
}
