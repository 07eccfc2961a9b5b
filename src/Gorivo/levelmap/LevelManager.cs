using System.Collections;
using System.Globalization;
using Gorivo.controls;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.levelmap;

/// <summary>
/// The level map: paints the level buttons by the player's progress and, right after the highest open level was
/// finished, offers the next one, plays its opening, stores the new progress and loads it. The offer starts the
/// level by itself unless the player does anything on the map first (a key, a click, the pointer moved), which
/// keeps the player there, say for the garage; a countdown says how long until it starts.
/// Arrays are indexed by level number (1..8); index 0 is unused.
/// </summary>
public class LevelManager : Component
{
    public const int LevelsWithScenes = SceneTable.LastLevel;
    public const int Buttons = LevelsWithScenes;

    /// <summary>Seconds an offered level waits before it opens by itself.</summary>
    public const float AutomaticLoadDelay = 4f;

    public int currentLevel;
    public int alreadyOpenLevel;
    /// <summary>Buttons 1..10.</summary>
    public readonly Button?[] level = new Button?[Buttons + 1];
    /// <summary>The unlocked look of each level: waiting to be opened.</summary>
    public readonly Texture2D?[] unlockedLevel = new Texture2D?[Buttons + 1];
    /// <summary>The open look of each level.</summary>
    public readonly Texture2D?[] activeLevel = new Texture2D?[Buttons + 1];
    /// <summary>The first emitter of each level: glows while the level waits to be opened.</summary>
    public readonly GameObject?[] particle1 = new GameObject?[Buttons + 1];
    /// <summary>The second emitter of each level: plays during its opening.</summary>
    public readonly GameObject?[] particle2 = new GameObject?[Buttons + 1];
    public AudioSource? audioSource;
    public float musicVolume;
    /// <summary>The sign each button gives when a click on it does nothing.</summary>
    public readonly LockedSign?[] lockedSign = new LockedSign?[Buttons + 1];
    /// <summary>The line that counts down to the offered level's start by itself; hidden when nothing counts.</summary>
    public Text? countdownText;
    public GameObject? countdown;

    /// <summary>The level that starts by itself, and the moment it loads; 0 once the player stopped it or none is offered.</summary>
    public int automaticLevel;
    private double _automaticLoadsAt;
    private Coroutine? _automatic;
    private int _countdownShown = -1;

    private static readonly WaitForSeconds Wait4 = new(AutomaticLoadDelay);
    private static readonly WaitForSeconds Wait2 = new(2f);
    private static readonly WaitForSeconds Wait1 = new(1f);
    private static readonly WaitForSeconds Wait1_5 = new(1.5f);

    /// <summary>The first wait of the opening of levels 2..8: the first two play a little slower.</summary>
    public static float FirstDelayOf(int n) => n <= 3 ? 2f : 1f;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        currentLevel = Settings.GetInt(Keys.currentLevel);
        alreadyOpenLevel = Settings.GetInt(Keys.alreadyOpenLevel);

        for (int n = 1; n <= Buttons; n++)
        {
            Emit(particle1[n], false);
            Emit(particle2[n], false);
        }

        for (int k = 1; k <= LevelsWithScenes; k++)
        {
            if (alreadyOpenLevel < k - 1) break;
            Paint(k, activeLevel[k]);
        }

        // the next level is offered only right after the highest open level was finished
        for (int n = 1; n < LevelsWithScenes; n++)
        {
            if (currentLevel != n || alreadyOpenLevel != n - 1) continue;
            Paint(n + 1, unlockedLevel[n + 1]);
            Emit(particle1[n + 1], true);
            automaticLevel = n + 1;
            _automaticLoadsAt = Time.TimeAsDouble + AutomaticLoadDelay + OpeningSeconds(n + 1);
            _automatic = StartCoroutine(AutomaticLoadLevel(n + 1));
        }
        ShowCountdown();

        audioSource = GetComponent<AudioSource>();
        musicVolume = Settings.GetFloat(Keys.musicVolume);
        if (audioSource is not null) audioSource.Volume = musicVolume;
    }

    protected override void Update()
    {
        // what the player does to an advert over the map (its close button) is the advert's, not the map's
        if (automaticLevel != 0 && !platform.PlatformServices.AdvertOnScreen && MapInput.AnyThisFrame(Runtime.Current.Input)) StopAutomaticStart();
        ShowCountdown();
        if (BackKey.Pressed) Runtime.Current.LoadScene(SceneTable.MainMenu);
    }

    /// <summary>
    /// Keeps the player on the map: the offered level no longer starts by itself, and an opening the wait had
    /// started stops where it is (what it stored stays). A click on the level still opens and loads it.
    /// </summary>
    public void StopAutomaticStart()
    {
        if (automaticLevel == 0) return;
        if (_automatic is { IsRunning: true } routine) StopCoroutine(routine);
        _automatic = null;
        Emit(particle2[automaticLevel], false);
        automaticLevel = 0;
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        bool counting = automaticLevel != 0;
        if (countdown is not null && countdown.ActiveSelf != counting) countdown.SetActive(counting);
        if (!counting || countdownText is null) return;
        int seconds = (int)Math.Ceiling(Math.Max(0.0, _automaticLoadsAt - Time.TimeAsDouble));
        if (seconds == _countdownShown) return;
        _countdownShown = seconds;
        countdownText.Value = string.Create(CultureInfo.InvariantCulture, $"LEVEL {automaticLevel} STARTS IN {seconds}   (any key or click: stay here)");
    }

    // ------------------------------------------------------------------ buttons

    public void Level1()
    {
        Settings.SetInt(Keys.lastPlayedLevel, 1);
        Runtime.Current.LoadScene(SceneTable.Level1);
    }

    public void Level2() => LevelClicked(2);
    public void Level3() => LevelClicked(3);
    public void Level4() => LevelClicked(4);
    public void Level5() => LevelClicked(5);
    public void Level6() => LevelClicked(6);
    public void Level7() => LevelClicked(7);
    public void Level8() => LevelClicked(8);

    /// <summary>The click handler of button <paramref name="n"/>, 1..8, as the button itself calls it.</summary>
    public void Click(int n)
    {
        bool acted = n switch
        {
            1 => Level1Clicked(),
            >= 2 and <= LevelsWithScenes => LevelClicked(n),
            _ => true,
        };
        // a locked level does nothing, which a player reads as a missed click unless it answers
        if (!acted) lockedSign[n]?.Show();
    }

    private bool Level1Clicked()
    {
        Level1();
        return true;
    }

    /// <summary>
    /// Levels 2..8. The fields are the values read at scene start and never change, so every call while the
    /// level is still on offer starts one more opening; the first to finish loads the level.
    /// </summary>
    /// <returns>Whether the click opened or loaded the level; false for a locked one.</returns>
    private bool LevelClicked(int n)
    {
        bool acted = false;
        if (currentLevel == n - 1 && alreadyOpenLevel == n - 2)
        {
            Emit(particle1[n], false);
            StartCoroutine(LevelBrojac(n));
            acted = true;
        }
        if (currentLevel >= 1 && alreadyOpenLevel >= n - 1)
        {
            Settings.SetInt(Keys.lastPlayedLevel, n);
            SceneTable.LoadLevel(n);
            acted = true;
        }
        return acted;
    }

    public void BackHome() => Runtime.Current.LoadScene(SceneTable.MainMenu);

    // ------------------------------------------------------------------ timed routines

    /// <summary>The wait, then the opening as a click on the offered level starts it, within this one routine so that input stops both.</summary>
    private IEnumerator AutomaticLoadLevel(int n)
    {
        yield return Wait4;
        Emit(particle1[n], false);
        yield return LevelBrojac(n);
    }

    /// <summary>Seconds from the start of the opening of level <paramref name="n"/> to its load.</summary>
    public static float OpeningSeconds(int n) => FirstDelayOf(n) + 3 * 1.5f;

    /// <summary>The opening of level <paramref name="n"/> (2..8): it stores the progress and loads the level.</summary>
    private IEnumerator LevelBrojac(int n)
    {
        if (n == 2) Log.Info("level2brojac");
        yield return FirstDelayOf(n) == 2f ? Wait2 : Wait1;
        Emit(particle2[n], true);
        yield return Wait1_5;
        Paint(n, activeLevel[n]);
        yield return Wait1_5;
        Emit(particle2[n], false);
        Settings.SetInt(Keys.alreadyOpenLevel, n - 1);
        yield return Wait1_5;
        Settings.SetInt(Keys.lastPlayedLevel, n);
        SceneTable.LoadLevel(n);
    }

    // ------------------------------------------------------------------ helpers

    private void Paint(int n, Texture2D? look)
    {
        if (look is null || level[n] is not { } button) return;
        var image = button.TargetGraphic as Image ?? button.GetComponent<Image>();
        if (image is not null) image.Texture = look;
    }

    private static void Emit(GameObject? emitter, bool on)
    {
        if (emitter?.GetComponent<ParticleSystem2D>() is { } p) p.EmissionEnabled = on;
    }
}
