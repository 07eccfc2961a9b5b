namespace Gorivo.Engine.Rendering;

/// <summary>
/// Counts the work done only so that something can be seen: meshes reshaped, particles thrown, labels given new
/// text. A run that draws nothing (<see cref="Runtime.Presenting"/> off) must leave all three at zero. Counted on
/// the game thread; the counts go on across scenes until <see cref="Reset"/>.
/// </summary>
public static class DrawWork
{
    [ThreadStatic] private static long _meshesReshaped, _particlesThrown, _labelTexts;

    public static long MeshesReshaped => _meshesReshaped;
    public static long ParticlesThrown => _particlesThrown;
    public static long LabelTexts => _labelTexts;

    public static void Reset() => _meshesReshaped = _particlesThrown = _labelTexts = 0;

    internal static void Reshaped() => _meshesReshaped++;
    internal static void Thrown(int count) => _particlesThrown += count;
    internal static void Labelled() => _labelTexts++;

    /// <summary>True when frames are drawn, so work for the eye is worth doing.</summary>
    public static bool Seen => !Runtime.Exists || Runtime.Current.Presenting;
}
