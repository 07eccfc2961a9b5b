namespace Gorivo.platform;

/// <summary>How the desktop advert network behaves: as the real network allows, as if offline, or failing every load.</summary>
public enum AdMode
{
    Ok,
    Offline,
    Fail,
}
