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
    public AudioSource? audioSource;
    public float musicVolume;

    protected override void Start()
    {
        carSelect = Settings.GetInt(Keys.SelectCar);
        if (carSelect is >= 1 and <= CarTable.Count)
        {
            car1?.SetActive(carSelect == 1);
            car2?.SetActive(carSelect == 2);
            car3?.SetActive(carSelect == 3);
            car4?.SetActive(carSelect == 4);
        }
        audioSource = GetComponent<AudioSource>();
        musicVolume = Settings.GetFloat(Keys.musicVolume);
        if (audioSource is not null) audioSource.Volume = musicVolume;
    }
}
