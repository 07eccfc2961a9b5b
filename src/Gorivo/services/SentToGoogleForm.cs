using Gorivo.Engine.Scenes;

namespace Gorivo.services;

/// <summary>The run report posted to the web form. Its fields are class-wide and outlive scene loads.</summary>
public class SentToGoogleForm : Component
{
    /// <summary>Coins at the start of the run, as decimal text.</summary>
    public static string? NOVCICINAPOCETKU;

    /// <summary>Hearts at the start of the run, as decimal text.</summary>
    public static string? ZIVOTINAPOCETKU;
}
