namespace Gorivo.services;

/// <summary>Puts the single kept service objects into a scene; the first scene that holds them keeps them for good.</summary>
internal static class KeptServices
{
    public static void AddTo()
    {
    }
}
