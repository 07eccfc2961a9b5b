using System.Collections;
using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.pickups;
using Gorivo.run;

namespace Gorivo.vehicle;

// The car body's pickups, the chest that finishes the level, loose logs, and the body's own ground.
public partial class car
{
    public bool carOnGround;
    public GameObject? LevelCompleted;
    public GameObject? NoFuelPanel;
    public GameObject? ChestOfGoldCoins;

    /// <summary>Plays the car's own pickup sounds (fuel, nitro, heart).</summary>
    public AudioSource? pickupAudio;

    /// <summary>
    /// Raised in the frame the level-completed panel comes up, before its start scores the run: the panel takes the
    /// run's figures from the car.
    /// </summary>
    public event Action<car>? FinishShown;

    private static readonly WaitForSeconds TwoSeconds = new(2f);
    private static readonly WaitForSeconds ThreeSeconds = new(3f);

    /// <summary>
    /// The body's trigger routine for what is not a pickup (pickups are the level's <see cref="PickupSystem"/>'s):
    /// a chest finishes the level, a loose log is removed three seconds after the body touched it.
    /// </summary>
    protected override void OnTriggerEnter2D(Collider2D other)
    {
        var touched = other.GameObject;
        string tag = touched.Tag;
        // the chest is not a pickup: it finishes the level whether or not the car is in play
        int chest = Tags.ChestNumber(tag);
        if (chest != 0)
        {
            StartCoroutine(Finish(touched, chest));
            return;
        }
        if (tag == Tags.WoodLog) StartCoroutine(RemoveLog(touched));
    }

    /// <summary>
    /// The body touched a coin worth <paramref name="quantity"/>. From the chest on the dashboard and the store no
    /// longer follow the balance: a coin paid then would show on the finished panel and never be kept.
    /// </summary>
    internal void TakeCoin(int quantity)
    {
        if (!levelComplete) save_coins = Saturating.Add(save_coins, quantity);
    }

    /// <summary>The body touched a gem: counted, and the panel shown at the finish knows at once.</summary>
    internal void TakeGem() => currentGemsInStage = Saturating.Add(currentGemsInStage, 1);

    /// <summary>The body took a fuel can: a full tank, the bar back to its whole width.</summary>
    internal void TakeFuel(GameObject can)
    {
        available_fuel = 1f;
        WholeFuelBar();
        Destroy(can);
        FuelAhead = NoneAhead;
    }

    /// <summary>The body took a nitro bottle.</summary>
    internal void TakeNitro(GameObject bottle)
    {
        Destroy(bottle);
        nitroQuantity = 1f;
        Run.TakeNitro();
        NitroAhead = NoneAhead;
    }

    /// <summary>The body took a heart: one more, stored at once.</summary>
    internal void TakeHeart(GameObject heart)
    {
        hearts = Saturating.Add(hearts, 1);
        Destroy(heart);
    }

    private IEnumerator Finish(GameObject chest, int number)
    {
        Destroy(chest);
        gas = false;
        // the wheels all but stop turning and the car comes to rest where it is
        if (_frontBody is not null) _frontBody.AngularDrag = 5000f;
        if (_rearBody is not null) _rearBody.AngularDrag = 5000f;
        Run.Finish();
        yield return TwoSeconds;
        // the panel's scene start scores the run, so all of its figures are in place within this frame
        LevelCompleted?.SetActive(true);
        Settings.SetInt(Keys.currentLevel, number);
        FinishShown?.Invoke(this);
    }

    /// <summary>A can the body took gives the fuel bar back its whole width.</summary>
    private void WholeFuelBar()
    {
        if (fuel_picture is null) return;
        asd = fuel_picture.GetComponent<UIRect>();
        if (asd is not null) asd.SizeDelta = new Vector2(total_fuel, asd.SizeDelta.Y);
    }

    private static IEnumerator RemoveLog(GameObject log)
    {
        yield return ThreeSeconds;
        if (!log.IsDestroyed) Destroy(log);
    }

    // the body's own ground: terrain, bridge planks and fixed logs (water and loose logs count for the wheels only)
    protected override void OnCollisionEnter2D(Collision2D collision) => TouchGround(collision);

    private void TouchGround(in Collision2D collision)
    {
        if (!Tags.IsBodyGround(collision.Collider.GameObject.Tag)) return;
        carOnGround = true;
        // the body on the ground upside down lies on its roof: the buggy's roll cage is part of its hull and holds
        // it up where it is drawn, so there the body, not the helmet, may be what touches; a car rolling over
        // while its body already touched is on its roof once it has turned far enough
        if (!carRollover && MathF.Cos(Transform.EulerZ * MathF.PI / 180f) < UpsideDownCosine)
            (_roof ??= driverHead?.GetComponent<RoofScript>())?.RoofTouched(collision.Collider.GameObject.Tag);
    }

    /// <summary>Turned more than about 110 degrees from upright.</summary>
    private const float UpsideDownCosine = -0.35f;

    private RoofScript? _roof;

    protected override void OnCollisionStay2D(Collision2D collision) => TouchGround(collision);

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (Tags.IsBodyGround(collision.Collider.GameObject.Tag)) carOnGround = false;
    }

    /// <summary>The pickup sounds the car makes itself, each kind its own; coins and gems ring on their own objects.</summary>
    internal void PlayPickup(PickupKind kind)
    {
        if (pickupAudio is not null) pickupAudio.PlayOneShot(kind.Sound());
    }
}
