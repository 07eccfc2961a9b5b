namespace Gorivo.replays;

/// <summary>
/// The values from outside a level that the level reads and a replay must give back as they were: the back
/// key (read by scripts, not by buttons), the advert results that reach the level, whether a tip held the
/// start, and the window going away.
/// </summary>
public enum TapeChannel : byte
{
    Back = 0,
    /// <summary>
    /// A rewarded advert is loaded and the network reachable: the panels offer "watch an advert". A state, read
    /// every frame, so only its changes are recorded.
    /// </summary>
    AdvertReady = 1,
    /// <summary>The no-fuel panel's advert was watched to the end: a reward earned.</summary>
    NoFuelReward = 2,
    /// <summary>The rollover panel's advert was watched to the end: a reward earned.</summary>
    RolloverReward = 3,
    /// <summary>The level's tip card came up at the start (it depends on what the player had done by then), and the run waited under it.</summary>
    TipShown = 4,
    /// <summary>The window lost the focus or was minimised, and the level paused for it.</summary>
    WindowAway = 5,
}

public static class TapeChannels
{
    /// <summary>Channels that hold a value from frame to frame, recorded where it changes; the others are presses, recorded where true.</summary>
    public static bool IsState(int channel) => channel == (int)TapeChannel.AdvertReady;
}
