namespace Gorivo.Engine.Storage;

internal enum StoredKind : byte
{
    Int = 0,
    Float = 1,
    String = 2,

    /// <summary>Never stored: a removal on its way to the file, in order with the writes around it.</summary>
    Removed = 255,
}

/// <summary>
/// One stored value. Floats are kept as their bit pattern so that "unchanged" means the same
/// bits: NaN equals itself and 0f differs from -0f, exactly like the bytes on disk.
/// </summary>
internal readonly struct StoredValue : IEquatable<StoredValue>
{
    public readonly StoredKind Kind;
    public readonly int Bits;
    public readonly string Text;

    private StoredValue(StoredKind kind, int bits, string text)
    {
        Kind = kind;
        Bits = bits;
        Text = text;
    }

    public static StoredValue FromInt(int value) => new(StoredKind.Int, value, "");

    public static StoredValue FromFloat(float value) => new(StoredKind.Float, BitConverter.SingleToInt32Bits(value), "");

    public static StoredValue FromFloatBits(int bits) => new(StoredKind.Float, bits, "");

    public static StoredValue FromString(string value) => new(StoredKind.String, 0, value ?? "");

    public static readonly StoredValue Removed = new(StoredKind.Removed, 0, "");

    public float Float => BitConverter.Int32BitsToSingle(Bits);

    public object Boxed => Kind switch
    {
        StoredKind.Int => Bits,
        StoredKind.Float => Float,
        _ => Text,
    };

    public bool Equals(StoredValue other) =>
        Kind == other.Kind && Bits == other.Bits && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is StoredValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Bits, Text);
}
