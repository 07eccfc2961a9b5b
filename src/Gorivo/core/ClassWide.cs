using Gorivo.vehicle;

namespace Gorivo.core;

/// <summary>
/// Every class-wide field of the game, put back to its launch value. A launch starts with them unset; the
/// headless host of the tests calls this between runs so one test's flags never leak into the next.
/// Owners add their fields here when they add them to their class.
/// </summary>
public static class ClassWide
{
    public static void Reset()
    {
        NitroButtonScript.nitroCatchTrigger = false;
        NitroButtonScript.nitroIsEmpty = false;
        services.SentToGoogleForm.NOVCICINAPOCETKU = null;
        services.SentToGoogleForm.ZIVOTINAPOCETKU = null;
    }
}
