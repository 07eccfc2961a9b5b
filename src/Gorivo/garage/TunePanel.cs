using System.Globalization;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.services;
using Gorivo.vehicle;

namespace Gorivo.garage;

/// <summary>
/// The tuning panel of one component of the selected car: ten steps, each bought once per car with coins or,
/// for the first two, with an advert; bought steps can be stepped down and up again for free. The panel's
/// per-car fields are its working copy of the store, written back on every frame. The four components use this
/// one design with their own row of <see cref="TuneComponent"/>.
/// </summary>
public abstract class TunePanel : Component
{
    private static readonly Color Reached = new(0, 255, 0);
    private static readonly Color NotReached = Color.White;

    private readonly string[] _upgradeTexts = new string[12];
    private static readonly string[] SliderTexts = BuildSliderTexts();

    protected TunePanel(TuneComponent row)
    {
        Row = row;
        for (int i = 0; i < _upgradeTexts.Length; i++)
            _upgradeTexts[i] = UpgradeFor(i * 10);
    }

    public TuneComponent Row { get; }

    public float whatCarIsSelected;
    /// <summary>L: the selected car's step value in use.</summary>
    public float level;
    /// <summary>M: the selected car's highest bought step value, 0 while nothing is bought.</summary>
    public float maxLevel;
    /// <summary>M per car, index 0 for car 1.</summary>
    public readonly float[] carMaxLevel = new float[CarTable.Count];
    /// <summary>L per car, index 0 for car 1.</summary>
    public readonly float[] carLevel = new float[CarTable.Count];
    /// <summary>The ten step marks.</summary>
    public readonly Image?[] marks = new Image?[TuneComponent.Steps];
    public Image? coinImage;
    public int coins;
    public Slider? slider;
    /// <summary>The buy panel with the pay, watch-advert and close buttons.</summary>
    public GameObject? BuyPanel;
    public GameObject? WatchBttn;
    public Text? PayBtnCoinText;
    public Text? UpgradeText;
    public Text? SliderText;
    public Text? coinText;
    /// <summary>Said in the price box while it shows no price: the next step is bought already, so + costs nothing.</summary>
    public Text? boughtText;
    public bool internet;

    private float V(int k) => Row.Value(k);

    protected override void Start()
    {
        for (int n = 1; n <= CarTable.Count; n++) carMaxLevel[n - 1] = Settings.GetFloat(Row.MaxKey(n));
        for (int n = 1; n <= CarTable.Count; n++) carLevel[n - 1] = Settings.GetFloat(Row.LevelKey(n));
        // a missing key reads 0; the car must never drive below the free first step
        for (int i = 0; i < CarTable.Count; i++)
            if (carLevel[i] < V(1)) carLevel[i] = V(1);
    }

    protected override void Update()
    {
        internet = ADManager.internet;
        coins = Settings.GetInt(Keys.coins);

        for (int n = 1; n <= CarTable.Count; n++) Settings.SetFloat(Row.MaxKey(n), carMaxLevel[n - 1]);
        for (int n = 1; n <= CarTable.Count; n++) Settings.SetFloat(Row.LevelKey(n), carLevel[n - 1]);

        whatCarIsSelected = Settings.GetInt(Keys.SelectCar);
        if (SelectedIndex() is int car)
        {
            level = carLevel[car];
            maxLevel = carMaxLevel[car];
        }

        ShowPrice();
        ShowMarks();
        ShowTexts();

        if (Row.RewardPending())
        {
            int k = Row.StepOf(level);
            if (k is >= 1 and <= 9) level = maxLevel = V(k + 1);
            Row.ClearReward();
            BuyPanel?.SetActive(false);
            StoreIntoSelectedCar();
        }
    }

    /// <summary>
    /// The price of the next step while the player stands on the highest bought one, "MAX" at the top, blank
    /// after stepping down (stepping up again is free). The later, lower steps of the loop win.
    /// </summary>
    private void ShowPrice()
    {
        // the rule's verdict is worked out first and shown once: labels given one text after another in a frame
        // would lay themselves out for each
        float m = maxLevel, l = level;
        bool decided = false;
        string? price = null; // null: the box stays blank
        if (m == V(10))
        {
            decided = true;
            price = l >= V(10) ? "MAX" : null;
        }
        for (int k = 9; k >= 2; k--)
        {
            if (!(m < V(k + 1))) continue;
            decided = true;
            price = l >= V(k) ? TuneComponent.PriceTexts[k - 1] : null;
        }
        // nothing bought yet: the first step's price, with its coin icon like every other price
        if (m < V(2))
        {
            decided = true;
            price = TuneComponent.PriceTexts[0];
        }
        if (!decided) return;
        if (price is null) BlankLabel();
        else ShowLabel(price);
    }

    private void ShowLabel(string text)
    {
        if (coinText is not null) coinText.Value = text;
        if (coinImage is not null) coinImage.Enabled = true;
        ShowBought(false);
    }

    private void BlankLabel()
    {
        if (coinText is not null) coinText.Value = "";
        if (coinImage is not null) coinImage.Enabled = false;
        // an empty price box reads as something missing
        ShowBought(true);
    }

    private void ShowBought(bool on)
    {
        if (boughtText is not null && boughtText.GameObject.ActiveSelf != on) boughtText.GameObject.SetActive(on);
    }

    private void ShowMarks()
    {
        for (int k = 1; k <= TuneComponent.Steps; k++)
        {
            bool reached = k == TuneComponent.Steps && Row.TenthMarkOnlyAtExactTop ? level == V(k) : level >= V(k);
            if (reached)
            {
                if (marks[k - 1] is { } mark) mark.Color = Reached;
                if (slider is not null) slider.Value = 10 * k;
            }
            else if (marks[k - 1] is { } mark) mark.Color = NotReached;
        }
    }

    private void ShowTexts()
    {
        if (slider is null) return;
        float v = slider.Value;
        int tens = (int)v / 10;
        bool cached = v == tens * 10 && tens >= 0 && tens < _upgradeTexts.Length;
        if (SliderText is not null) SliderText.Value = cached ? SliderTexts[tens] : Number(v);
        if (UpgradeText is not null) UpgradeText.Value = cached ? _upgradeTexts[tens] : UpgradeFor(v);
    }

    /// <summary>What the next step costs from the step in use, or null when it is bought already or there is none.</summary>
    public int? NextPrice
    {
        get
        {
            int k = Row.StepOf(level);
            return k is >= 1 and <= 9 && maxLevel < V(k + 1) ? TuneComponent.Prices[k - 1] : null;
        }
    }

    // ------------------------------------------------------------------ buttons

    public void TuneUp()
    {
        for (int k = 9; k >= 1; k--)
        {
            if (level != V(k)) continue;
            if (maxLevel >= V(k + 1)) level = V(k + 1);
            else
            {
                BuyPanel?.SetActive(true);
                if (PayBtnCoinText is not null) PayBtnCoinText.Value = TuneComponent.PriceTexts[k - 1];
                // only the first two purchases of a component can be paid for with an advert
                WatchBttn?.SetActive(k <= 2 && internet);
            }
            LogMaximum();
            break;
        }
        StoreIntoSelectedCar();
        Settings.SetInt(Keys.coins, coins);
        Log.Info(Row.CoinsLogAfterUp + coins.ToString(CultureInfo.InvariantCulture));
    }

    public void TuneDown()
    {
        level = MathF.Max(level - Row.StepSize, V(1));
        if (SelectedIndex() is int car) carLevel[car] = level;
        if (Row.LogsAfterDown) LogMaximum();
    }

    public void Pay()
    {
        for (int k = 9; k >= 1; k--)
        {
            if (level != V(k)) continue;
            int price = TuneComponent.Prices[k - 1];
            if (maxLevel < V(k + 1) && coins >= price)
            {
                level = maxLevel = V(k + 1);
                coins -= price;
                BuyPanel?.SetActive(false);
            }
            break;
        }
        StoreIntoSelectedCar();
        Settings.SetInt(Keys.coins, coins);
        Log.Info(Row.CoinsLogAfterPay + coins.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Asks for a rewarded advert; the step is granted on the frame the reward arrives, the panel stays open till then.</summary>
    public void Watch()
    {
        Row.RaiseRequest();
        ADManager.BoolDisplayRewardVideoAd = true;
    }

    public void CloseWatchOrPay() => BuyPanel?.SetActive(false);

    // ------------------------------------------------------------------ helpers

    // every row of the table is tuned, a car added after the shipped four too
    private int? SelectedIndex()
    {
        int n = (int)whatCarIsSelected;
        return n == whatCarIsSelected && CarTable.Has(n) && n <= carLevel.Length ? n - 1 : null;
    }

    private void StoreIntoSelectedCar()
    {
        if (SelectedIndex() is not int car) return;
        carLevel[car] = level;
        carMaxLevel[car] = maxLevel;
    }

    private void LogMaximum() => Log.Info(Row.UpDownLogPrefix + Number(maxLevel));

    private string UpgradeFor(float v) => Row.UpgradeLine + Number(v) + "% to " + Number(v + 10) + " %";

    private static string Number(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string[] BuildSliderTexts()
    {
        var texts = new string[12];
        for (int i = 0; i < texts.Length; i++) texts[i] = (i * 10).ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
