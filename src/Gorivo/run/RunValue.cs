namespace Gorivo.run;

/// <summary>
/// A figure of the run the screen shows (coins, hearts, fuel, nitro): it says when it changes, once per real change,
/// so the dashboard and the store follow it instead of every frame writing it out and reading it back.
/// </summary>
public sealed class RunValue<T> where T : struct, IEquatable<T>
{
    private T _value;

    public T Value
    {
        get => _value;
        set
        {
            if (_value.Equals(value)) return;
            _value = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>Raised with the new value after every real change.</summary>
    public event Action<T>? Changed;

    public static implicit operator T(RunValue<T> v) => v._value;

    public override string ToString() => _value.ToString() ?? "";
}
