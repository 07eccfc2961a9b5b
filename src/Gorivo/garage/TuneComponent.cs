using System.Globalization;
using Gorivo.core;
using Gorivo.services;
using Gorivo.vehicle;

namespace Gorivo.garage;

/// <summary>
/// One row per tuning component: everything in which the engine, suspension, tires and AWD panels differ.
/// The panel design itself (<see cref="TunePanel"/>) reads its row and nothing else.
/// </summary>
public sealed record TuneComponent(
    string Title,
    TuneScale Scale,
    Func<int, string> LevelKey,
    Func<int, string> MaxKey,
    bool TenthMarkOnlyAtExactTop,
    string UpgradeLine,
    string CoinsLogAfterUp,
    string CoinsLogAfterPay,
    string UpDownLogPrefix,
    bool LogsAfterDown,
    Func<bool> RewardPending,
    Action ClearReward,
    Action RaiseRequest)
{
    public const int Steps = TuneScale.Steps;

    /// <summary>price(k) buys step k + 1 from step k; the same for every component.</summary>
    public static readonly int[] Prices = { 1000, 6000, 13000, 22000, 33000, 46000, 61000, 78000, 97000 };

    //                                                shown as the steps         level key        maximum key
    public static readonly TuneComponent Engine = new("Turbo", TuneScale.Engine, Keys.tuneEngine, Keys.EngineMaxLevel,
        TenthMarkOnlyAtExactTop: true,
        UpgradeLine: "Upgrade Turbo from : ",
        CoinsLogAfterUp: "coins iz tune engine script = ", CoinsLogAfterPay: "coins iz tune engine script = ",
        UpDownLogPrefix: "", LogsAfterDown: true,
        RewardPending: static () => ADManager.tuneEngineReward,
        ClearReward: static () => ADManager.tuneEngineReward = false,
        RaiseRequest: static () => ADManager.ADFromTuneEngine = true);

    public static readonly TuneComponent Suspension = new("Suspension", TuneScale.Suspension, Keys.suspensionLevel, Keys.SuspensionMaxLevel,
        TenthMarkOnlyAtExactTop: false,
        UpgradeLine: "Upgrade Suspension from : ",
        CoinsLogAfterUp: "coins iz tune suspension script = ", CoinsLogAfterPay: "coins iz tune suspension script = ",
        UpDownLogPrefix: "tuneSuspensionMaxLevel", LogsAfterDown: true,
        RewardPending: static () => ADManager.tuneSuspensionReward,
        ClearReward: static () => ADManager.tuneSuspensionReward = false,
        RaiseRequest: static () => ADManager.ADFromTuneSuspension = true);

    public static readonly TuneComponent Tires = new("Tires", TuneScale.Tires, Keys.TireLevel, Keys.TireMaxLevel,
        TenthMarkOnlyAtExactTop: false,
        UpgradeLine: "Upgrade Tires from : ",
        CoinsLogAfterUp: "coins iz tune tires script = ", CoinsLogAfterPay: "coins iz tune tire script = ",
        UpDownLogPrefix: "", LogsAfterDown: false,
        RewardPending: static () => ADManager.tuneTiresReward,
        ClearReward: static () => ADManager.tuneTiresReward = false,
        RaiseRequest: static () => ADManager.ADFromTuneTires = true);

    public static readonly TuneComponent AWD = new("4x4", TuneScale.AWD, Keys.AWDlevel, Keys.AwdMaxLevel,
        TenthMarkOnlyAtExactTop: false,
        UpgradeLine: "Upgrade 4x4 from : ",
        CoinsLogAfterUp: "coins iz tune awd script = ", CoinsLogAfterPay: "coins iz tune awd script = ",
        UpDownLogPrefix: "", LogsAfterDown: false,
        RewardPending: static () => ADManager.tuneAWDReward,
        ClearReward: static () => ADManager.tuneAWDReward = false,
        RaiseRequest: static () => ADManager.ADFromTuneAWD = true);

    public float FirstValue => Scale.FirstValue;

    public float StepSize => Scale.StepSize;

    /// <summary>val(k), k = 1..10, as the car reads it (<see cref="TuneScale.Value"/>).</summary>
    public float Value(int k) => Scale.Value(k);

    /// <summary>A car's drive torque with nitro at the first engine step, before the push along the body (its card's bar).</summary>
    internal static float NitroDrive(CarTable row) => row.EngineTerm(Engine.Value(1)) + row.NitroBase;

    /// <summary>A car's tires' friction at the first tire step (its card's bar).</summary>
    internal static float BaseGrip(CarTable row) => Tires.Value(1) / row.TireFrictionDivisor;

    /// <summary>The step whose value is exactly <paramref name="level"/>, or 0 for values that are no step.</summary>
    public int StepOf(float level)
    {
        for (int k = 1; k <= Steps; k++)
            if (level == Value(k)) return k;
        return 0;
    }

    public static readonly string[] PriceTexts = Array.ConvertAll(Prices, p => p.ToString(CultureInfo.InvariantCulture));
}
