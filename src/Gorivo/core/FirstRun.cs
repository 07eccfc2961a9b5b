using Gorivo.Engine.Storage;

namespace Gorivo.core;

/// <summary>
/// The values a fresh install starts with, each written only where the key is still missing (or, for the car,
/// reads 0). The main menu writes them when it starts; a level opened straight from the command line never passes
/// the menu, so the game writes the same values before loading it, and that level is heard and driven as it would
/// be after the menu.
/// </summary>
public static class FirstRun
{
    /// <summary>The music and sound volume of a fresh install.</summary>
    public const float Volume = 0.5f;

    public static void WriteVolumes(ISettingsStore store)
    {
        if (!store.HasKey(Keys.musicVolume)) store.SetFloat(Keys.musicVolume, Volume);
        if (!store.HasKey(Keys.soundVolume)) store.SetFloat(Keys.soundVolume, Volume);
    }

    /// <summary>Selects car 1 when no car is selected yet; returns the selected car.</summary>
    public static int WriteSelectedCar(ISettingsStore store)
    {
        int car = store.GetInt(Keys.SelectCar);
        if (car != 0) return car;
        store.SetInt(Keys.SelectCar, 1);
        return 1;
    }
}
