using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Audio;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.garage;
using Gorivo.hud;
using Gorivo.vehicle;

namespace Gorivo.menus;

/// <summary>
/// The main menu: switches its panels, shows the balances and the icons of the selected car and the last
/// played level, plays the menu music at the stored volume, starts the last played level, and handles the
/// back key and quitting.
/// </summary>
public class GlavniMeni : Component
{
    public GameObject? CanvasTuneEngine;
    public GameObject? CanvasTuneSuspension;
    public GameObject? CanvasTuneTire;
    public GameObject? CanvasTune4x4;
    public GameObject? ScrollSelectCar;
    public GameObject? CanvasLevels;
    public GameObject? DoYouReallyWantToQuit;
    public GameObject? CanvasStore;
    public GameObject? CanvasSettings;

    /// <summary>The "Online" settings, opened from the settings; it handles its own back key while open.</summary>
    public GameObject? CanvasOnline;

    public GameObject? CanvasStatistics;
    /// <summary>The settings' controls and display pop-ups, over the settings.</summary>
    public GameObject? CanvasControls, CanvasDisplay;
    public int coins;
    public int lastPlayedLevel;
    public int hearts;
    public int selectedCar;
    public GameObject? MainMenuNumberOfCoins;
    public GameObject? MainMenuNumberOfHearts;
    public Image? LevelIcon;
    public Image? VechileIcon;
    public Texture2D? level1, level2, level3, level4, level5, level6, level7, level8;
    public Texture2D? car1, car2, car3, car4;
    public AudioSource? audioSource;
    public float musicVolume;

    private readonly LabelCache _coinsLabel = new();
    private readonly LabelCache _heartsLabel = new();
    private Text? _coinsText, _heartsText;
    private int _updates;

    protected override void Start()
    {
        FirstRun.WriteVolumes(Settings.Store);
        lastPlayedLevel = Settings.GetInt(Keys.lastPlayedLevel);
        TuneGame();
        selectedCar = FirstRun.WriteSelectedCar(Settings.Store);
        if (LevelIcon is not null && LevelPicture(lastPlayedLevel) is { } picture) LevelIcon.Texture = picture;
        audioSource = GetComponent<AudioSource>();
        _coinsText = MainMenuNumberOfCoins?.GetComponentInChildren<Text>();
        _heartsText = MainMenuNumberOfHearts?.GetComponentInChildren<Text>();
    }

    protected override void Update()
    {
        // the second update comes after the first drawn frame: the map's pictures are painted from then on
        if (++_updates == 2) MenuArt.StartMapPrewarm();
        selectedCar = Settings.GetInt(Keys.SelectCar);
        if (VechileIcon is not null && CarPicture(selectedCar) is { } car) VechileIcon.Texture = car;

        coins = Settings.GetInt(Keys.coins);
        hearts = Settings.GetInt(Keys.hearts);
        _coinsLabel.SetNumber(_coinsText, coins);
        _heartsLabel.SetNumber(_heartsText, hearts);

        if (controls.BackKey.Pressed) BackKey();

        musicVolume = Settings.GetFloat(Keys.musicVolume);
        if (audioSource is not null) audioSource.Volume = musicVolume;
    }

    /// <summary>
    /// The back key closes the topmost open pop-up: the quit question, then settings, the store, a car's or a
    /// tuning step's buy panel. Only with none of them open does it ask whether to quit. A pop-up counts by
    /// its own flag, whether or not its canvas is shown.
    /// </summary>
    private void BackKey()
    {
        if (IsOn(CanvasOnline)) return;
        var select = ScrollSelectCar?.GetComponent<SelectCarScript>();
        Span<GameObject?> popups = [DoYouReallyWantToQuit, CanvasStatistics, CanvasControls, CanvasDisplay, CanvasSettings, CanvasStore];
        foreach (var panel in popups)
            if (Closed(panel)) return;
        // then the cars' buy panels, car 2 first
        if (select is not null)
            for (int car = 2; car < select.unlockPanels.Length; car++)
                if (Closed(select.unlockPanels[car])) return;
        Span<GameObject?> tuning =
        [
            CanvasTuneEngine?.GetComponent<TuneEngineScript>()?.EnginePanel,
            CanvasTuneSuspension?.GetComponent<TuneSuspensionScript>()?.SuspensionPanel,
            CanvasTuneTire?.GetComponent<TuneTiresScript>()?.TirePanel,
            CanvasTune4x4?.GetComponent<TuneAWDScript>()?.AWDPanel,
        ];
        foreach (var panel in tuning)
            if (Closed(panel)) return;
        DoYouReallyWantToQuit?.SetActive(true);
    }

    private static bool IsOn(GameObject? panel) => panel is not null && panel.ActiveSelf;

    /// <summary>Closes the pop-up if it is open, and says whether it was.</summary>
    private static bool Closed(GameObject? panel)
    {
        if (!IsOn(panel)) return false;
        panel!.SetActive(false);
        return true;
    }

    private Texture2D? LevelPicture(int level) => level switch
    {
        1 => level1,
        2 => level2,
        3 => level3,
        4 => level4,
        5 => level5,
        6 => level6,
        7 => level7,
        8 => level8,
        _ => null,
    };

    /// <summary>The design's pictures of cars 1 to 4; a car the table adds past them shows its own row's picture.</summary>
    private Texture2D? CarPicture(int car) => car switch
    {
        1 => car1,
        2 => car2,
        3 => car3,
        4 => car4,
        _ => CarTable.Has(car) ? MenuArt.CarPicture(car) : null,
    };

    // ------------------------------------------------------------------ buttons

    public void TuneGame()
    {
        CanvasLevels?.SetActive(false);
        ScrollSelectCar?.SetActive(false);
        CanvasTuneEngine?.SetActive(true);
        CanvasTuneSuspension?.SetActive(true);
        CanvasTuneTire?.SetActive(true);
        CanvasTune4x4?.SetActive(true);
    }

    public void SelectCar()
    {
        CanvasLevels?.SetActive(false);
        CanvasTuneEngine?.SetActive(false);
        CanvasTuneSuspension?.SetActive(false);
        CanvasTuneTire?.SetActive(false);
        CanvasTune4x4?.SetActive(false);
        ScrollSelectCar?.SetActive(true);
    }

    /// <summary>Plays the level read when the menu started; a change of the key while the menu is open is not seen.</summary>
    public void PlayGame()
    {
        if (lastPlayedLevel == 0)
        {
            lastPlayedLevel = 1;
            Settings.SetInt(Keys.lastPlayedLevel, 1);
        }
        SceneTable.LoadLevel(lastPlayedLevel);
    }

    public void Levels() => Runtime.Current.LoadScene(SceneTable.LevelMap);

    public void Store() => CanvasStore?.SetActive(true);
    public void CloseStore() => CanvasStore?.SetActive(false);
    public void ShowSettings() => CanvasSettings?.SetActive(true);
    public void CloseSettings() => CanvasSettings?.SetActive(false);
    public void ShowOnline() => CanvasOnline?.SetActive(true);
    public void ShowStatistics() => CanvasStatistics?.SetActive(true);
    public void ShowControls() => CanvasControls?.SetActive(true);
    public void ShowDisplay() => CanvasDisplay?.SetActive(true);

    public void QuitGame()
    {
        AudioListener.Volume = 1f;
        Log.Info("QUIT");
        Application.Quit();
    }

    public void DoNotQuitGame() => DoYouReallyWantToQuit?.SetActive(false);
}
