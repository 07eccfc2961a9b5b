using Gorivo.Engine;

namespace Gorivo.Bench;

/// <summary>Puts the game's own autopilot into every level the rig loads, as `--autopilot` does.</summary>
internal static class Autopilot
{
    public static void AttachTo(Runtime runtime) => controls.Autopilot.AttachTo(runtime, quitWhenDone: false);
}
