using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>
/// Watches the bridges of a level that had no settled pose to start in (a bridge of a build no level has shipped,
/// in an edited or shared level): each that rests in the pose it settled into with nothing near has that pose kept
/// in the cache under its build, so a later start puts it there at once instead of settling it again. A bridge
/// that something came near before it rested gives nothing this time; a later start tries again.
/// </summary>
internal sealed class BridgePoseKeeper : Component
{
    public float friction;
    public readonly List<(BridgeScript Bridge, LevelGeometry.Span Span)> bridges = [];

    protected override void FixedUpdate()
    {
        for (int i = bridges.Count - 1; i >= 0; i--)
        {
            var (bridge, span) = bridges[i];
            if (bridge.SettledLive is { } pose) BridgePoses.Keep(span, friction, pose);
            else if (!bridge.DisturbedBeforeRest) continue;
            bridges.RemoveAt(i);
        }
        if (bridges.Count == 0) Enabled = false;
    }
}
