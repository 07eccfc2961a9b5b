using Gorivo.Engine;
using Gorivo.platform;

namespace Gorivo.core;

/// <summary>The device back key as the game's screens see it: pressed this frame, and not while an advert covers the screen.</summary>
public static class BackKey
{
    // a level's replay gives back the presses of its recording; the player's own Escape leaves the replay
    public static bool Pressed => replays.ReplaySession.Read(replays.TapeChannel.Back, Runtime.Current.Input.BackPressed && !PlatformServices.AdvertOnScreen);
}
