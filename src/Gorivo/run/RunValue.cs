namespace Gorivo.run;

/// <summary>
/// A figure of the run the screen shows (coins, hearts, fuel, nitro): it says when it changes, once per real change,
/// so the dashboard and the store follow it instead of every frame writing it out and reading it back.
/// </summary>
public sealed class RunValue<T> where T : struct, IEquatable<T>
{
    private T _value;
    private readonly Action<T>? _keeper;

    public RunValue() { }

    /// <summary>A figure with a keeper that hears of every change first (the store, for the balances).</summary>
    public RunValue(Action<T> keeper) => _keeper = keeper;

    public T Value
    {
        get => _value;
        set
        {
            if (_value.Equals(value)) return;
            _value = value;
            _keeper?.Invoke(value);
            Changed?.Invoke(value);
        }
    }

    /// <summary>Raised with the new value after every real change.</summary>
    public event Action<T>? Changed;

    /// <summary>Drops every listener but the keeper.</summary>
    internal void LetGo() => Changed = null;

    public static implicit operator T(RunValue<T> v) => v._value;

    public override string ToString() => _value.ToString() ?? "";
}
