namespace Gorivo.core;

/// <summary>
/// Every tag the game puts on an object or looks for. Stored level files and the contact routines meet
/// on these strings, so they are spelled once, here.
/// </summary>
public static class Tags
{
    /// <summary>The chassis: only its contacts pay coins and gems, and bombs go off on it.</summary>
    public const string Car = "car";
    /// <summary>Either wheel, as a bomb sees it.</summary>
    public const string Wheels = "whells";
    public const string FrontWheel = "front_whell";
    public const string RearWheel = "rear_whell";
    /// <summary>The driver's torso and head.</summary>
    public const string Player = "Player";
    public const string MainCamera = "MainCamera";

    /// <summary>The terrain and the level's end wall.</summary>
    public const string Ground = "podloga_tag";
    public const string Bridge = "bridge";
    public const string Water = "water";
    public const string StaticWoodLog = "StaticWoodLog";
    public const string WoodLog = "WoodLog";

    public const string Coin = "coin";
    public const string Gem = "gem";
    public const string Fuel = "fuel";
    public const string Nitro = "nitro";
    public const string Heart = "heart";

    /// <summary>The chest tags run from "ChestOfGold1" to "ChestOfGold7"; the number picks the chest's reward.</summary>
    public const string ChestPrefix = "ChestOfGold";
    public const int ChestCount = 7;

    public static string Chest(int number) => ChestPrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>1..7 for "ChestOfGold1".."ChestOfGold7", 0 for any other tag.</summary>
    public static int ChestNumber(string tag)
    {
        if (tag.Length != ChestPrefix.Length + 1 || !tag.StartsWith(ChestPrefix, StringComparison.Ordinal)) return 0;
        char n = tag[^1];
        return n is >= '1' and <= (char)('0' + ChestCount) ? n - '0' : 0;
    }

    /// <summary>What the chassis stands on: touching any of these means the car is on the ground.</summary>
    public static bool IsBodyGround(string tag) => tag is Ground or Bridge or StaticWoodLog;
}
