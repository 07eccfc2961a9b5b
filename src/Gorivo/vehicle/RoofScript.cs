using System.Collections;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using Gorivo.run;

namespace Gorivo.vehicle;

/// <summary>
/// The car's roof sensor: the roof touching the ground, a bridge or a fixed log is a crash; so is still lying
/// upside down three seconds after dropping into water.
/// </summary>
public class RoofScript : Component
{
    public car? car1, car2, car3, car4;

    public CarRoster? roster;
    public int selectedCar;
    public float rotacijaAuta;
    public float kosinusAuta;
    public AudioSource? audioSource;
    public float soundVolume;

    private static readonly WaitForSeconds ThreeSeconds = new(3f);

    protected override void Start()
    {
        selectedCar = Settings.GetInt(Keys.SelectCar);
        audioSource = GetComponent<AudioSource>();
        soundVolume = Settings.GetFloat(Keys.soundVolume);
        if (audioSource is not null) audioSource.Volume = soundVolume;
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => RoofTouched(collision.Tag);

    /// <summary>
    /// The roof touched something: a crash if it is the ground, a bridge or a fixed log. The helmet reports its
    /// own contacts; the car's body reports the contacts of its roll cage, which is part of its hull.
    /// </summary>
    internal void RoofTouched(string tag)
    {
        if (!Tags.IsBodyGround(tag)) return;
        // one crash sound per crash, not one per bump of the roof
        if (!Run.OnRoof) audioSource?.Play();
        Run.Crash();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.Tag == Tags.Water) StartCoroutine(InWater(other));
    }

    /// <summary>One look per splash, three seconds after it, whatever the car did in between.</summary>
    private IEnumerator InWater(Collider2D water)
    {
        yield return ThreeSeconds;
        if (water.IsDestroyed || water.Tag != Tags.Water) yield break;
        var selected = Selected;
        if (selected is not null) rotacijaAuta = Transform.Normalize360(selected.Transform.LocalRotation);
        kosinusAuta = MathF.Cos(rotacijaAuta * 0.017453292f);
        Log.Info("kosinus auta " + kosinusAuta);
        // below -0.76 the car is turned more than about 139.5 degrees from upright, either way
        if ((double)kosinusAuta < -0.76) Run.Crash();
    }

    private car? Selected => roster?.Car(selectedCar);

    private Run Run => roster?.Run ?? Run.Current;
}
