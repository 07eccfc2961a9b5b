using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.vehicle;

namespace Gorivo.garage;

/// <summary>
/// The car carousel: a strip of car buttons, one per row of the car table, that snaps to the car nearest the
/// centre. The centred car is played if it is unlocked; a second click on a locked car opens its buy panel.
/// <para>Each car has its slot in the per-car arrays below, by car number; the design's names for cars 2 to 4
/// (<c>car2state</c>, <c>car2UnlockPanel</c>, <c>car2UnlockedImage</c>...) read and write those slots, so a car the
/// table adds has its state, panel and pictures without names of its own.</para>
/// </summary>
public class SelectCarScript : Component
{
    public const string Unlocked = "unlocked";

    /// <summary>
    /// Reference units per unit of the scale formula: a neighbour one spacing (350) away is 3.5 units off,
    /// so a car that settles in the centre grows from the start scale of 0.5 to 1.
    /// </summary>
    public const float UnitsPerDistance = 100f;

    public int tempSelectCar;
    public int SelectedCar;
    public UIRect? holdContent;
    public Button?[] bttn = new Button?[CarTable.Count];
    public Image? car1, car2, car3, car4;

    /// <summary>Each car's picture on its button, by car number (slot 0 unused); cars 1 to 4 are also <c>car1</c>..<c>car4</c>.</summary>
    public readonly Image?[] pictures = new Image?[CarTable.Count + 1];

    /// <summary>Each car's stored state, buy panel and unlocked picture, by car number (car 1 has none).</summary>
    public readonly string[] states = Enumerable.Repeat("", CarTable.Count + 1).ToArray();
    public readonly GameObject?[] unlockPanels = new GameObject?[CarTable.Count + 1];
    public readonly Texture2D?[] unlockedImages = new Texture2D?[CarTable.Count + 1];
    public UIRect? center;
    public float[] distance = Array.Empty<float>();
    public bool dragging;
    public int bttnDistance;
    public int minButtonNum;
    public bool boolSelectedCar;
    public string car2state { get => states[2]; set => states[2] = value; }
    public string car3state { get => states[3]; set => states[3] = value; }
    public string car4state { get => states[4]; set => states[4] = value; }
    public GameObject? car2UnlockPanel { get => unlockPanels[2]; set => unlockPanels[2] = value; }
    public GameObject? car3UnlockPanel { get => unlockPanels[3]; set => unlockPanels[3] = value; }
    public GameObject? car4UnlockPanel { get => unlockPanels[4]; set => unlockPanels[4] = value; }
    public int coins;
    public Texture2D? car2UnlockedImage { get => unlockedImages[2]; set => unlockedImages[2] = value; }
    public Texture2D? car3UnlockedImage { get => unlockedImages[3]; set => unlockedImages[3] = value; }
    public Texture2D? car4UnlockedImage { get => unlockedImages[4]; set => unlockedImages[4] = value; }

    private static readonly Vector2 StartScale = new(0.5f, 0.5f);

    protected override void Start()
    {
        distance = new float[bttn.Length];
        if (bttn.Length >= 2 && bttn[0]?.GetComponent<UIRect>() is { } b0 && bttn[1]?.GetComponent<UIRect>() is { } b1)
            bttnDistance = (int)MathF.Abs(b1.AnchoredPosition.X - b0.AnchoredPosition.X);
        foreach (var b in bttn)
            if (b?.GetComponent<UIRect>() is { } r) r.Scale = StartScale;

        tempSelectCar = Settings.GetInt(Keys.SelectCar);
        if (holdContent is not null && CarTable.Has(tempSelectCar))
            holdContent.AnchoredPosition = new Vector2(StripPositionOf(tempSelectCar), holdContent.AnchoredPosition.Y);
    }

    /// <summary>The strip's horizontal position that centres a car: 0, -350, -700, -1050.</summary>
    public static float StripPositionOf(int car) => -350f * (car - 1);

    protected override void Update()
    {
        coins = Settings.GetInt(Keys.coins);
        for (int car = 2; car < states.Length; car++) states[car] = Settings.GetString(Keys.carState(car));

        for (int car = 2; car < states.Length; car++)
            if (IsUnlocked(car) && pictures[car] is { } image && unlockedImages[car] is { } unlocked) image.Texture = unlocked;

        if (center is null) return;
        float centerX = center.ScreenCenter.X;
        float toUnits = 1f / (CanvasScale() * UnitsPerDistance);
        for (int i = 0; i < bttn.Length; i++)
            distance[i] = bttn[i]?.GetComponent<UIRect>() is { } r ? MathF.Abs(centerX - r.ScreenCenter.X) * toUnits : float.MaxValue;

        float m = float.MaxValue;
        for (int i = 0; i < distance.Length; i++) m = MathF.Min(m, distance[i]);
        for (int i = 0; i < bttn.Length; i++)
        {
            if (distance[i] != m) continue;
            minButtonNum = i;
            // a strip dragged far past its ends would turn the scale negative and mirror the car
            float s = Math.Clamp(1f - distance[i] / 7f, 0f, 1f);
            if (bttn[i]?.GetComponent<UIRect>() is { } r) r.Scale = new Vector2(s, s);
            if (!boolSelectedCar) FollowNearest(i);
        }

        if (!dragging && !boolSelectedCar) LerpToBttn(-minButtonNum * bttnDistance);
        if (boolSelectedCar && CarTable.Has(tempSelectCar)) LerpToBttn(-(tempSelectCar - 1) * bttnDistance);

        Settings.SetInt(Keys.SelectCar, SelectedCar);
    }

    private void FollowNearest(int index)
    {
        int car = index + 1;
        tempSelectCar = car;
        if (car == 1 || IsUnlocked(car)) SelectedCar = car;
        HideOtherPanels(car);
    }

    public void LerpToBttn(int position)
    {
        if (holdContent is null) return;
        var p = holdContent.AnchoredPosition;
        float t = MathF.Min(Time.DeltaTime * 10f, 1f);
        holdContent.AnchoredPosition = new Vector2(p.X + (position - p.X) * t, p.Y);
    }

    public void StartDrag()
    {
        boolSelectedCar = false;
        dragging = true;
    }

    public void EndDrag() => dragging = false;

    public void Car1() => Click(1);
    public void Car2() => Click(2);
    public void Car3() => Click(3);
    public void Car4() => Click(4);

    /// <summary>A click on car <paramref name="car"/>'s button (what <see cref="Car1"/>..<see cref="Car4"/> do for theirs).</summary>
    public void Click(int car)
    {
        if (car == 1)
        {
            tempSelectCar = 1;
            SelectedCar = 1;
            boolSelectedCar = true;
            HideOtherPanels(1);
            return;
        }
        if (tempSelectCar == car && !IsUnlocked(car)) PanelOf(car)?.SetActive(true);
        boolSelectedCar = true;
        tempSelectCar = car;
        if (IsUnlocked(car)) SelectedCar = car;
        HideOtherPanels(car);
    }

    public void Car2Unlock() => Unlock(2);
    public void Car3Unlock() => Unlock(3);
    public void Car4Unlock() => Unlock(4);

    /// <summary>A click on car <paramref name="car"/>'s buy button (what <see cref="Car2Unlock"/>..<see cref="Car4Unlock"/> do for theirs).</summary>
    public void Unlock(int car)
    {
        int price = CarTable.For(car).Price;
        if (coins < price) return;
        SelectedCar = car;
        coins -= price;
        if (pictures[car] is { } image && unlockedImages[car] is { } picture) image.Texture = picture;
        Settings.SetString(Keys.carState(car), Unlocked);
        Settings.SetInt(Keys.coins, coins);
        PanelOf(car)?.SetActive(false);
    }

    /// <summary>Only the exact word counts: a state in another letter case is a locked car.</summary>
    public bool IsUnlocked(int car) => car == 1
        || car >= 2 && car < states.Length && string.Equals(states[car], Unlocked, StringComparison.Ordinal);

    /// <summary>Hides the buy panels of the cars other than <paramref name="car"/> (every one for car 1).</summary>
    private void HideOtherPanels(int car)
    {
        for (int other = 2; other < unlockPanels.Length; other++)
            if (other != car) unlockPanels[other]?.SetActive(false);
    }

    private GameObject? PanelOf(int car) => car >= 2 && car < unlockPanels.Length ? unlockPanels[car] : null;

    /// <summary>Screen pixels per reference unit, from the outermost canvas (an inner one is laid out by it).</summary>
    private float CanvasScale()
    {
        Canvas? root = null;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
        return root?.ScaleFactor ?? 1f;
    }
}
