namespace Gorivo.core;

/// <summary>
/// Every key the game keeps in the settings store. The names are the stored data's own and must never change:
/// a renamed key would silently reset a player's progress.
/// </summary>
public static class Keys
{
    public const string coins = "coins";
    public const string hearts = "hearts";
    public const string SelectCar = "SelectCar";
    public const string lastPlayedLevel = "lastPlayedLevel";
    public const string currentLevel = "currentLevel";
    public const string alreadyOpenLevel = "alreadyOpenLevel";
    public const string memorisaniUkupniPoeni = "memorisaniUkupniPoeni";
    public const string musicVolume = "musicVolume";
    public const string soundVolume = "soundVolume";

    /// <summary>1 while the player has turned the best run's ghost off in the settings panel; missing or 0 shows it.</summary>
    public const string ghostHidden = "ghostHidden";

    /// <summary>1 while the player has turned online on in the settings; missing or 0 sends nothing.</summary>
    public const string onlineOn = "onlineOn";

    /// <summary>The display name the player is registered under on the server.</summary>
    public const string onlineName = "onlineName";

    /// <summary>The server's address as the player set it; the command line's <c>--server</c> goes before it.</summary>
    public const string onlineServer = "onlineServer";

    /// <summary>
    /// 1 once the player has come down from a jump on the wheels and stayed on them; until then the second level
    /// starts with the tip on easing off the gas in the air. The game's own key; missing reads 0.
    /// </summary>
    public const string landedJump = "landedJump";

    // the player's statistics, the game's own keys: each is written when a run ends or a finish beats it
    public const string statDistance = "statDistance";
    public const string statFlipsForward = "statFlipsForward";
    public const string statFlipsBackward = "statFlipsBackward";
    public const string statLongestAir = "statLongestAir";
    public const string statCoinsEarned = "statCoinsEarned";
    public const string statTimePlayed = "statTimePlayed";
    public const string statLevelsFinished = "statLevelsFinished";

    private static readonly string[] BestTimeKeys = Build(1, SceneTable.LastLevel, l => "bestTimeLevel" + l);

    /// <summary>The fastest finish of a level in seconds of game time, any car; missing until the first finish.</summary>
    public static string bestTimeLevel(int level)
        => level is >= 1 and <= SceneTable.LastLevel ? BestTimeKeys[level - 1] : "bestTimeLevel" + level;

    private static readonly string[] PoeniKeys = Build(1, SceneTable.LastLevel, l => "poeniLevel" + l);

    // the per-car key families: a name for every car number from 1 (car 1 has no state key), each made once; which
    // numbers are cars is the car table's to say, so a car added to it finds its keys here
    private static readonly PerCar TuneEngineKeys = new(1, n => "tuneEngine" + n);
    private static readonly PerCar SuspensionKeys = new(1, n => "suspensionLevel" + n);
    private static readonly PerCar TireKeys = new(1, n => "TireLevel" + n);
    private static readonly PerCar AwdKeys = new(1, n => "AWDlevel" + n);
    private static readonly PerCar EngineMaxKeys = new(1, n => $"car{n}EngineMaxLevel");
    private static readonly PerCar SuspensionMaxKeys = new(1, n => $"car{n}SuspensionMaxLevel");
    private static readonly PerCar TireMaxKeys = new(1, n => $"car{n}TireMaxLevel");
    private static readonly PerCar AwdMaxKeys = new(1, n => $"car{n}AwdMaxLevel");
    private static readonly PerCar CarStateKeys = new(2, n => $"car{n}state");

    private static readonly string[] GemKeys = Build(1, SceneTable.LastLevel, l => "gemsLevel" + l);

    /// <summary>
    /// The most gems (0..3) taken in one finished run of a level, for the map's badge. The game's own addition to
    /// the design's keys, so it is not among <see cref="All"/>'s; a store without it reads 0 gems.
    /// </summary>
    public static string gemsLevel(int level)
        => level is >= 1 and <= SceneTable.LastLevel ? GemKeys[level - 1] : "gemsLevel" + level;

    /// <summary>"poeniLevel" followed by the level number in decimal; the only key built at run time.</summary>
    public static string poeniLevel(int level)
        => level is >= 1 and <= SceneTable.LastLevel ? PoeniKeys[level - 1] : "poeniLevel" + level;

    public static string tuneEngine(int car) => TuneEngineKeys[car];
    public static string suspensionLevel(int car) => SuspensionKeys[car];
    public static string TireLevel(int car) => TireKeys[car];
    public static string AWDlevel(int car) => AwdKeys[car];
    public static string EngineMaxLevel(int car) => EngineMaxKeys[car];
    public static string SuspensionMaxLevel(int car) => SuspensionMaxKeys[car];
    public static string TireMaxLevel(int car) => TireMaxKeys[car];
    public static string AwdMaxLevel(int car) => AwdMaxKeys[car];

    /// <summary>"car2state", "car3state" and on; car 1 has no state key and is always available.</summary>
    public static string carState(int car) => CarStateKeys[car];

    /// <summary>
    /// Every key name of a game of <paramref name="cars"/> cars, in the order the design lists them: 52 for the four
    /// cars of the car table.
    /// </summary>
    public static IReadOnlyList<string> All(int cars)
    {
        var all = new List<string> { coins, hearts, SelectCar, lastPlayedLevel, currentLevel, alreadyOpenLevel, memorisaniUkupniPoeni };
        all.AddRange(PoeniKeys);
        all.Add(musicVolume);
        all.Add(soundVolume);
        foreach (var family in new[] { TuneEngineKeys, SuspensionKeys, TireKeys, AwdKeys, EngineMaxKeys, SuspensionMaxKeys, TireMaxKeys, AwdMaxKeys, CarStateKeys })
            for (int n = family.First; n <= cars; n++) all.Add(family[n]);
        return all;
    }

    /// <summary>One per-car family of keys: each name made the first time it is asked for, then the same string.</summary>
    private sealed class PerCar(int first, Func<int, string> name)
    {
        private readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> _names = new();

        public int First => first;

        public string this[int car] => car >= first
            ? _names.GetOrAdd(car, name)
            : throw new ArgumentOutOfRangeException(nameof(car), car, first == 1 ? "Car numbers start at 1." : "Car 1 has no state key.");
    }

    private static string[] Build(int from, int to, Func<int, string> name)
    {
        var result = new string[to - from + 1];
        for (int i = from; i <= to; i++) result[i - from] = name(i);
        return result;
    }
}
