using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>
/// Watches the bridges of a level that had no settled poses to start in (an edited or shared level): once every one
/// has rested in the pose it settled into with nothing near, those poses are kept in the cache under the level's
/// key, so the next start puts the bridges there at once instead of settling them again. A bridge that something
/// came near before it rested gives nothing this time; the next start tries again.
/// </summary>
internal sealed class BridgePoseKeeper : Component
{
    public string key = "";
    public IReadOnlyList<BridgeScript> bridges = [];

    protected override void FixedUpdate()
    {
        foreach (var bridge in bridges)
        {
            if (bridge.DisturbedBeforeRest)
            {
                Enabled = false;
                return;
            }
            if (bridge.SettledLive is null) return;
        }
        BridgePoses.Keep(key, [.. bridges.Select(b => b.SettledLive!)]);
        Enabled = false;
    }
}
