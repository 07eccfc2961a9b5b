using Gorivo.core;
using Gorivo.Engine;

namespace Gorivo.run;

public sealed partial class Run
{
    private int? _coinsKept;
    private bool _balancesTaken, _takingBalances;

    public Run()
    {
        // every heart paid or taken is written at once, as the design stores it
        _hearts = new RunValue<int>(v =>
        {
            if (!_takingBalances) Settings.SetInt(Keys.hearts, v);
        });
    }

    /// <summary>
    /// The level's scene is gone: its dashboard, panels and buttons stop listening. The run itself stays the
    /// current one (the design's class-wide flags read it) until the next level begins its own.
    /// </summary>
    public void LetGo()
    {
        Changed = null;
        NitroTaken = null;
        _coins.LetGo();
        _hearts.LetGo();
        Fuel.LetGo();
        Nitro.LetGo();
        Gems.LetGo();
    }

    /// <summary>The player's whole coin balance, the run's pay included. The design's <c>save_coins</c>.</summary>
    public RunValue<int> Coins => TakeBalancesOnce()._coins;

    /// <summary>The player's hearts. The design's <c>hearts</c> of the car, the panels and the wheel sensors.</summary>
    public RunValue<int> Hearts => TakeBalancesOnce()._hearts;

    /// <summary>The tank: 1 full, 0 or less empty. The design's <c>available_fuel</c>.</summary>
    public RunValue<float> Fuel { get; } = new();

    /// <summary>The nitro bottle: 1 full, 0 or less empty. The design's <c>nitroQuantity</c>.</summary>
    public RunValue<float> Nitro { get; } = new();

    /// <summary>Gems taken in the run. The design's <c>currentGemsInStage</c> of the car, which the finished panel gets.</summary>
    public RunValue<int> Gems { get; } = new();

    /// <summary>A nitro bottle was taken, by the body or a wheel: the nitro button fills up.</summary>
    public event Action? NitroTaken;

    public void TakeNitro() => NitroTaken?.Invoke();

    private readonly RunValue<int> _coins = new(), _hearts;

    /// <summary>
    /// The balances as the store has them: taken when the car starts the run, and before that when first asked
    /// (a panel may ask in the frame the level opens). Taking them writes nothing back.
    /// </summary>
    public void TakeBalances()
    {
        _balancesTaken = true;
        _takingBalances = true;
        _hearts.Value = Settings.GetInt(Keys.hearts);
        _coins.Value = Settings.GetInt(Keys.coins);
        _takingBalances = false;
        _coinsKept = null;
    }

    private Run TakeBalancesOnce()
    {
        if (!_balancesTaken) TakeBalances();
        return this;
    }

    /// <summary>
    /// The coin balance goes to the store at this point of the car's frame, where the design writes it: when it
    /// changed since it was last written (and once on the run's first frame, so the key is there), and only until
    /// the chest, from which on the level-completed panel owns the balance.
    /// </summary>
    public void KeepCoins()
    {
        if (Finished || _coinsKept == Coins.Value) return;
        StoreCoins();
    }

    /// <summary>Writes the coin balance now, finished or not (the snapshot's pay is stored at once).</summary>
    public void StoreCoins()
    {
        int coins = Coins.Value;
        Settings.SetInt(Keys.coins, coins);
        _coinsKept = coins;
    }
}
