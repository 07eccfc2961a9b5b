using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Scenes;
using Gorivo.vehicle;

namespace Gorivo.garage;

/// <summary>Makes the selected car the one active car of a level scene, and sets the level music's volume.</summary>
public class CarSelectorScript : Component
{
    public int carSelect;
    public GameObject? car1, car2, car3, car4;

    /// <summary>The level's cars; the stored choice is put in play through it.</summary>
    public CarRoster? roster;
    public AudioSource? audioSource;
    public float musicVolume;

    protected override void Start()
    {
        carSelect = Settings.GetInt(Keys.SelectCar);
        if (carSelect >= 1 && carSelect <= (roster?.Count ?? 0)) roster!.Select(carSelect);
        audioSource = GetComponent<AudioSource>();
        musicVolume = Settings.GetFloat(Keys.musicVolume);
        if (audioSource is not null) audioSource.Volume = musicVolume;
    }
}
