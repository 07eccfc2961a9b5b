using Gorivo.Engine;
using Gorivo.platform;

namespace Gorivo.core;

/// <summary>The device back key as the game's screens see it: pressed this frame, and not while an advert covers the screen.</summary>
public static class BackKey
{
    public static bool Pressed => Runtime.Current.Input.BackPressed && !PlatformServices.AdvertOnScreen;
}
