using Gorivo.Engine.Scenes;

namespace Gorivo.services;

/// <summary>The run report posted to the web form. Its fields are class-wide and outlive scene loads.</summary>
public class SentToGoogleForm : Component
{
    public static string? LEVEL;

    /// <summary>Coins at the start of the run, as decimal text.</summary>
    public static string? NOVCICINAPOCETKU;

    public static string? NOVCICINAKRAJU;
    public static string? VREME;
    public static string? PREDJENOMETARA;
    public static string? ENGINELEVELNAPOCETKU;
    public static string? SUSPENSIONLEVELNAPOCETKU;
    public static string? TIRELEVELNAPOCETKU;
    public static string? AWDLEVELNAPOCETKU;

    /// <summary>Hearts at the start of the run, as decimal text.</summary>
    public static string? ZIVOTINAPOCETKU;

    public static string? ZIVOTINAKRAJU;
    public static string? AUTO;
    public static string? PREVRNUOSEAUTO;
    public static string? NESTALOGORIVA;
    public static bool SendBool;
    public static SentToGoogleForm? instanca;

    public string BASE_URL = "";
    public int selectedCar;
}
