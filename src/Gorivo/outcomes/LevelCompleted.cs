using System.Collections;
using System.Globalization;
using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.services;
using Gorivo.vehicle;

namespace Gorivo.outcomes;

/// <summary>
/// The level-completed panel: scores the finished run, stores the level's best and the gem bonus, reports
/// the finish, grows in, counts time, coins and points up, presents the gem bonus, then submits a new best
/// total and freezes the game behind it. The car activates it and hands over the run's figures.
/// </summary>
public class LevelCompleted : Component
{
    public car? car1, car2, car3, car4;

    public CarRoster? roster;
    public GameObject? NoFuelPanel;
    public GameObject? RolloverPanel;
    public Image? MainImage;
    public Image? levelCompletedImage;
    public Image? gem1, gem2, gem3;
    public Image? gemBonusImage;
    public float scale = 0.01f;
    public int lastPlayedLevel;

    /// <summary>Gems collected this run, given on every gem (<see cref="Follow"/>).</summary>
    public int currentGemsInStage;

    public int PointsPerLevel;
    /// <summary>The run's points as scored, kept while <see cref="PointsPerLevel"/> counts down on the panel.</summary>
    public int? Scored;
    public int p;

    /// <summary>Metres driven, written by the car at the finish.</summary>
    public int distance;

    /// <summary>Coins collected this run, written by the car at the finish.</summary>
    public float CollectedCoinsPerLevel;

    /// <summary>Run time in whole seconds, written by the car at the finish.</summary>
    public float TimePerLevel;

    public float minuti;
    public float sekunde;
    public float c;
    public Text? TimePerLevelText;
    public Text? CollectedCoinsPerLevelText;
    public Text? PointsPerLevelText;
    public Text? BonusPerLevelText;
    public Text? numberOfGemsText;
    public bool startScore;
    public bool bonusFinished;
    public bool gem1bool, gem2bool, gem3bool;
    public bool bonusBool;
    public bool countingPlayed;
    public int allCoins;
    public int memorisaniUkupniPoeni;
    public int trenutniUkupniPoeni;
    public AudioSource? audioSource;
    public AudioClip? audioClip1;
    public AudioClip? audioClip2;

    /// <summary>The line under the board that says where the run stands with the server; hidden while offline.</summary>
    public GameObject? OnlineLine;
    public Text? OnlineLineText;

    /// <summary>The line that says how the run's points were worked out; shown and hidden by the "?" by POINTS.</summary>
    public GameObject? PointsExplained;
    public Text? PointsExplainedText;

    /// <summary>The run as the online queue follows it; null when it is not sent.</summary>
    public online.RunTicket? onlineRun;

    private int _onlinePoints, _onlineCoins;
    private int _onlineFrames = -1;
    private const int OnlineSendFrames = 3;
    public const float OnlineLineSize = 23f, OnlineLineWidth = 690f;

    private static readonly WaitForSeconds HalfSecond = new(0.5f);
    private static readonly WaitForSeconds OneSecond = new(1f);
    private bool _brojacStarted;

    /// <summary>
    /// The panel takes the run's figures as the design hands them over: the gem count on every gem, and the coins,
    /// time and distance in the frame the car brings the panel up, before its start scores them.
    /// </summary>
    public void Follow(CarRoster level)
    {
        level.Run.Gems.Changed += TakeGems;
        level.ForEach(c => c.FinishShown += TakeFigures);
    }

    private void TakeGems(int gems) => currentGemsInStage = gems;

    private void TakeFigures(car c)
    {
        CollectedCoinsPerLevel = Saturating.Subtract(c.save_coins, c.CoinsPerStart);
        TimePerLevel = MathF.Round(c.TimePerLevel, MidpointRounding.ToEven);
        distance = c.distance;
    }

    // ------------------------------------------------------------ panel start

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource is not null) audioSource.Volume = Settings.GetFloat(Keys.soundVolume);

        NoFuelPanel?.SetActive(false);
        RolloverPanel?.SetActive(false);

        SetMainScale(scale);

        lastPlayedLevel = Settings.GetInt(Keys.lastPlayedLevel);

        PointsPerLevel = Score(CollectedCoinsPerLevel, distance, currentGemsInStage, TimePerLevel);
        Scored = PointsPerLevel;
        if (PointsExplainedText is not null)
            PointsExplainedText.Value = HowPointsAdd(CollectedCoinsPerLevel, distance, currentGemsInStage, TimePerLevel, PointsPerLevel);

        if (lastPlayedLevel is >= 1 and <= SceneTable.LastLevel)
            UpisPoenaZaNivo(lastPlayedLevel, PointsPerLevel);

        allCoins = Settings.GetInt(Keys.coins);

        SentToGoogleForm.VREME = TimePerLevel.ToString(CultureInfo.CurrentCulture);
        SentToGoogleForm.PREDJENOMETARA = distance.ToString(CultureInfo.CurrentCulture);
        SentToGoogleForm.SendBool = true;

        // the figures as the panel scored them, before the count runs them down; sent a few frames on, so the record
        // holds the panel's start that the server's drive scores the run by
        _onlinePoints = PointsPerLevel;
        _onlineCoins = (int)CollectedCoinsPerLevel;
        _onlineFrames = 0;

        AnalyticsScript.LogEvent("vreme", "seconds", TimePerLevel);
        AnalyticsScript.LogEvent("stigao do cilja");

        if (currentGemsInStage >= 4) currentGemsInStage = 3;
        allCoins = Saturating.Add(allCoins, Saturating.Multiply(currentGemsInStage, 1000));
        Settings.SetInt(Keys.coins, allCoins);

        // the map's badge of a finished level shows the most gems of one run beside the best points
        if (lastPlayedLevel is >= 1 and <= SceneTable.LastLevel)
            UpisDragulja(lastPlayedLevel, Math.Max(0, currentGemsInStage));
    }

    /// <summary>Stores the run's gems as the level's best if it has none yet or fewer.</summary>
    public void UpisDragulja(int nivo, int dragulji)
    {
        string key = Keys.gemsLevel(nivo);
        if (!Settings.HasKey(key) || Settings.GetInt(key) < dragulji) Settings.SetInt(key, dragulji);
    }

    /// <summary>Shows or hides the one line under POINTS that says how they were worked out.</summary>
    public void TogglePointsExplained() => PointsExplained?.SetActive(!PointsExplained.ActiveSelf);

    /// <summary>The scoring rule in one line, with the figures of the run: "782 coins x 420 m x 2 gems / (45 s x 1000) = 15".</summary>
    internal static string HowPointsAdd(float coins, int metres, int gems, float seconds, int points)
        => string.Create(CultureInfo.InvariantCulture,
            $"{coins:0} coins x {metres} m x {gems} {(gems == 1 ? "gem" : "gems")} / ({ScoredSeconds(seconds):0} s x 1000) = {points}");

    /// <summary>
    /// Coins × metres × gems ÷ (seconds × 1000), rounded half to even, in single precision left to right.
    /// The finish waits two seconds, so a run of 0 s cannot be played; should one be handed over anyway it
    /// is scored as a run of one second rather than divided by zero.
    /// </summary>
    internal static int Score(float coins, int metres, int gems, float seconds)
    {
        float product = coins * metres;
        product *= gems;
        float divisor = ScoredSeconds(seconds) * 1000f;
        return (int)MathF.Round(product / divisor, MidpointRounding.ToEven);
    }

    private static float ScoredSeconds(float seconds) => MathF.Max(seconds, 1f);

    /// <summary>Stores the points as the level's best if the level has none yet or a lower one.</summary>
    public void UpisPoenaZaNivo(int nivo, int poeni)
    {
        string key = Keys.poeniLevel(nivo);
        if (!Settings.HasKey(key) || Settings.GetInt(key) < poeni) Settings.SetInt(key, poeni);
    }

    // ------------------------------------------------------------ growing in

    protected override void Update()
    {
        if (_onlineFrames >= 0 && ++_onlineFrames >= OnlineSendFrames)
        {
            _onlineFrames = -1;
            onlineRun = online.Online.SubmitFinishedRun(_onlinePoints, _onlineCoins);
            OnlineLine?.SetActive(onlineRun is not null);
        }
        // the ticket's line is a new string only when the server's answer moves on
        if (onlineRun is { } run && OnlineLineText is { } line && !ReferenceEquals(line.Value, run.Line))
        {
            line.Value = run.Line;
            // a long refusal gets smaller letters rather than running off the strip
            float width = Runtime.Current.Render.Backend.MeasureText(run.Line, OnlineLineSize).X;
            line.FontSize = width <= OnlineLineWidth ? OnlineLineSize : MathF.Max(12f, OnlineLineSize * OnlineLineWidth / width);
        }

        // frame by frame, not by game time: it also grows while the time scale is 0
        levelCompletedImage = GetComponent<Image>();
        if (levelCompletedImage is not null)
        {
            var col = levelCompletedImage.Color;
            levelCompletedImage.Color = col.WithAlpha(scale * 0.5f);
        }
        SetMainScale(scale);
        scale += 0.05f;
        if (scale > 1f)
        {
            scale = 1f;
            if (!_brojacStarted)
            {
                _brojacStarted = true;
                StartCoroutine(Brojac());
            }
        }
    }

    private void SetMainScale(float s)
    {
        var rect = MainImage?.GetComponent<UIRect>();
        if (rect is not null) rect.Scale = new Vector2(s, s);
    }

    public IEnumerator Brojac()
    {
        yield return HalfSecond;
        if (currentGemsInStage > 0) Gem1();
        yield return HalfSecond;
        if (currentGemsInStage > 1) Gem2();
        yield return HalfSecond;
        if (currentGemsInStage == 3) Gem3();
        yield return HalfSecond;
        startScore = true;
        roster?.ForEach(static c =>
        {
            if (c.GetComponent<AudioSource>() is { } source) source.Mute = true;
        });
    }

    public void Gem1() => ShowGem(gem1, ref gem1bool);
    public void Gem2() => ShowGem(gem2, ref gem2bool);
    public void Gem3() => ShowGem(gem3, ref gem3bool);

    private void ShowGem(Image? gem, ref bool shown)
    {
        if (shown) return;
        gem?.GameObject.SetActive(true);
        Ding();
        shown = true;
    }

    private void Ding()
    {
        if (audioSource is null) return;
        audioSource.Clip = audioClip1;
        audioSource.PlayOneShot(audioClip1);
    }

    // ------------------------------------------------------------ the count, one stage per physics step

    protected override void FixedUpdate()
    {
        if (!startScore) return;

        if (TimePerLevel > 0)
        {
            if (!countingPlayed)
            {
                if (audioSource is not null)
                {
                    audioSource.Clip = audioClip2;
                    audioSource.Loop = true;
                    audioSource.Play();
                }
                countingPlayed = true;
            }
            if (TimePerLevel >= 60)
            {
                TimePerLevel -= 60;
                minuti += 1;
            }
            if (TimePerLevel > 0 && TimePerLevel < 60)
            {
                TimePerLevel -= 1;
                sekunde += 1;
            }
            if (TimePerLevelText is not null)
                TimePerLevelText.Value = string.Format(CultureInfo.CurrentCulture, "{0:0}:{1:00}", minuti, sekunde);
        }
        else if (CollectedCoinsPerLevel > 0)
        {
            // below 100 the steps are 5, and the last one takes only what is left: a step of 5 over the last
            // few coins would end the label above what the dashboard gained (704 shown as 705)
            float step = CollectedCoinsPerLevel >= 1000 ? 1000 : CollectedCoinsPerLevel >= 100 ? 100 : MathF.Min(5, CollectedCoinsPerLevel);
            CollectedCoinsPerLevel -= step;
            c += step;
            if (CollectedCoinsPerLevelText is not null) CollectedCoinsPerLevelText.Value = c.ToString(CultureInfo.CurrentCulture);
        }
        else if (PointsPerLevel > 0)
        {
            int step = PointsPerLevel >= 1000 ? 1000 : PointsPerLevel >= 100 ? 100 : PointsPerLevel >= 10 ? 10 : 1;
            PointsPerLevel -= step;
            p += step;
            if (PointsPerLevelText is not null) PointsPerLevelText.Value = p.ToString(CultureInfo.CurrentCulture);
            if (PointsPerLevel <= 1) StopCounting();
        }
        else
        {
            // A run that scores no points never reaches the points stage, which is where the count sound
            // stops, and one without gems has no bonus to wait for; either way the count ends here as
            // any other would.
            if (countingPlayed) StopCounting();
            // a run of no points has no points stage to write its row; the row still reads 0, not blank
            if (PointsPerLevelText is { Value.Length: 0 } points) points.Value = "0";
            if (currentGemsInStage >= 1)
            {
                if (!bonusBool) StartCoroutine(Bonus());
            }
            else
            {
                bonusFinished = true;
            }
        }

        if (TimePerLevel <= 0 && CollectedCoinsPerLevel <= 0 && PointsPerLevel <= 0 && bonusFinished)
        {
            startScore = false;
            c = 0;
            p = 0;
            UkupniPoeni();
            Time.TimeScale = 0f;
        }
    }

    private void StopCounting()
    {
        if (audioSource is not null)
        {
            audioSource.Loop = false;
            audioSource.Stop();
        }
        countingPlayed = false;
    }

    public IEnumerator Bonus()
    {
        if (bonusBool) yield break;
        bonusBool = true;
        yield return HalfSecond;

        if (numberOfGemsText is not null) numberOfGemsText.Value = currentGemsInStage.ToString(CultureInfo.CurrentCulture) + "X";
        Ding();
        yield return HalfSecond;

        gemBonusImage?.GameObject.SetActive(true);
        audioSource?.PlayOneShot(audioClip1);
        yield return HalfSecond;

        if (BonusPerLevelText is not null) BonusPerLevelText.Value = (currentGemsInStage * 1000).ToString(CultureInfo.CurrentCulture);
        audioSource?.PlayOneShot(audioClip1);
        string balance = allCoins.ToString(CultureInfo.CurrentCulture);
        roster?.ForEach(c =>
        {
            if (c.coinText is { } label) label.Value = balance;
        });
        yield return OneSecond;

        bonusFinished = true;
    }

    // ------------------------------------------------------------ totals

    public void UkupniPoeni()
    {
        memorisaniUkupniPoeni = Settings.HasKey(Keys.memorisaniUkupniPoeni) ? Settings.GetInt(Keys.memorisaniUkupniPoeni) : 0;
        trenutniUkupniPoeni = 0;
        for (int level = 1; level <= SceneTable.LastLevel; level++)
        {
            string key = Keys.poeniLevel(level);
            if (Settings.HasKey(key)) trenutniUkupniPoeni = Saturating.Add(trenutniUkupniPoeni, Settings.GetInt(key));
        }
        if (trenutniUkupniPoeni > memorisaniUkupniPoeni)
        {
            Settings.SetInt(Keys.memorisaniUkupniPoeni, trenutniUkupniPoeni);
            PostToLeaderboard(trenutniUkupniPoeni);
        }
    }

    public void PostToLeaderboard(int poeni)
    {
        Log.Info("leaderboard from levelcompleted");
        LeaderboardServices.instance?.SubmitScoreToLeaderboard(poeni);
    }

    // ------------------------------------------------------------ buttons

    public void LoadMenu()
    {
        Time.TimeScale = 1f;
        ADManager.BoolDisplayInterstitialAd = true;
        Log.Info("Loadning menu...");
        SceneTable.LeaveRun(SceneTable.MainMenu);
    }

    public void Restart()
    {
        Time.TimeScale = 1f;
        ADManager.BoolDisplayInterstitialAd = true;
        SceneTable.RestartRun(lastPlayedLevel);
    }

    public void Forward()
    {
        // the level map sets the time scale back to 1 when it starts
        Time.TimeScale = 0f;
        ADManager.BoolDisplayInterstitialAd = true;
        SceneTable.LeaveRun(SceneTable.LevelMap);
    }
}
