using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.vehicle;

namespace Gorivo.garage;

/// <summary>
/// The car carousel: a strip of four car buttons that snaps to the car nearest the centre. The centred car
/// is played if it is unlocked; a second click on a locked car opens its buy panel.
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
    public UIRect? center;
    public float[] distance = Array.Empty<float>();
    public bool dragging;
    public int bttnDistance;
    public int minButtonNum;
    public bool boolSelectedCar;
    public string car2state = "", car3state = "", car4state = "";
    public GameObject? car2UnlockPanel, car3UnlockPanel, car4UnlockPanel;
    public int coins;
    public Texture2D? car2UnlockedImage, car3UnlockedImage, car4UnlockedImage;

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
        car2state = Settings.GetString(Keys.carState(2));
        car3state = Settings.GetString(Keys.carState(3));
        car4state = Settings.GetString(Keys.carState(4));

        if (IsUnlocked(2) && car2 is not null && car2UnlockedImage is not null) car2.Texture = car2UnlockedImage;
        if (IsUnlocked(3) && car3 is not null && car3UnlockedImage is not null) car3.Texture = car3UnlockedImage;
        if (IsUnlocked(4) && car4 is not null && car4UnlockedImage is not null) car4.Texture = car4UnlockedImage;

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

    public void Car1()
    {
        tempSelectCar = 1;
        SelectedCar = 1;
        boolSelectedCar = true;
        HideOtherPanels(1);
    }

    public void Car2() => ClickLocked(2);
    public void Car3() => ClickLocked(3);
    public void Car4() => ClickLocked(4);

    private void ClickLocked(int car)
    {
        if (tempSelectCar == car && !IsUnlocked(car)) PanelOf(car)?.SetActive(true);
        boolSelectedCar = true;
        tempSelectCar = car;
        if (IsUnlocked(car)) SelectedCar = car;
        HideOtherPanels(car);
    }

    public void Car2Unlock() => Unlock(2);
    public void Car3Unlock() => Unlock(3);
    public void Car4Unlock() => Unlock(4);

    private void Unlock(int car)
    {
        int price = CarTable.For(car).Price;
        if (coins < price) return;
        SelectedCar = car;
        coins -= price;
        if (ImageOf(car) is { } image && UnlockedImageOf(car) is { } picture) image.Texture = picture;
        Settings.SetString(Keys.carState(car), Unlocked);
        Settings.SetInt(Keys.coins, coins);
        PanelOf(car)?.SetActive(false);
    }

    /// <summary>Only the exact word counts: a state in another letter case is a locked car.</summary>
    private bool IsUnlocked(int car) => car switch
    {
        1 => true,
        2 => string.Equals(car2state, Unlocked, StringComparison.Ordinal),
        3 => string.Equals(car3state, Unlocked, StringComparison.Ordinal),
        4 => string.Equals(car4state, Unlocked, StringComparison.Ordinal),
        _ => false,
    };

    /// <summary>Hides the buy panels of cars 2..4 other than <paramref name="car"/> (all three for car 1).</summary>
    private void HideOtherPanels(int car)
    {
        if (car != 2) car2UnlockPanel?.SetActive(false);
        if (car != 3) car3UnlockPanel?.SetActive(false);
        if (car != 4) car4UnlockPanel?.SetActive(false);
    }

    private GameObject? PanelOf(int car) => car switch { 2 => car2UnlockPanel, 3 => car3UnlockPanel, 4 => car4UnlockPanel, _ => null };
    private Image? ImageOf(int car) => car switch { 2 => car2, 3 => car3, 4 => car4, _ => null };
    private Texture2D? UnlockedImageOf(int car) => car switch { 2 => car2UnlockedImage, 3 => car3UnlockedImage, 4 => car4UnlockedImage, _ => null };

    /// <summary>Screen pixels per reference unit, from the outermost canvas (an inner one is laid out by it).</summary>
    private float CanvasScale()
    {
        Canvas? root = null;
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
        return root?.ScaleFactor ?? 1f;
    }
}
