using System.Numerics;
using Gorivo.art;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.ui;

namespace Gorivo.platform;

/// <summary>
/// The house adverts on the screen: a full-screen page above every other canvas for interstitials and
/// rewarded videos, and a strip at the top for the banner. While the page is up the game beneath takes no
/// input: its opaque backdrop stops every pointer, the page's own canvas takes the keyboard navigation, and
/// every other button is made non-interactable (so bound keys and pad buttons reach none of them) until the
/// page closes. The object survives scene loads; buttons of a scene loaded under the page are stopped too.
/// </summary>
public sealed class AdOverlay : Component
{
    public const int ScreenSortOrder = 30000;
    public const int BannerSortOrder = 29000;

    private enum Showing
    {
        None,
        Interstitial,
        Rewarded,
    }

    private static readonly string[] CloseIn = Counted("You can close this advert in {0}");
    private static readonly string[] RewardIn = Counted("Reward in {0} s");

    private readonly List<Button> _stopped = new();
    private DesktopAdNetwork _network = null!;
    private Runtime? _runtime;
    private GameObject _screen = null!;
    private GameObject _banner = null!;
    private Image _picture = null!;
    private GameObject?[] _cars = [];
    private Text _headline = null!;
    private Text _line = null!;
    private Text _countdown = null!;
    private Image _progress = null!;
    private GameObject _progressBar = null!;
    private Button _close = null!;
    private Text _closeLabel = null!;
    private Showing _showing;
    private double _shownAt;
    private bool _earned;
    private int _shownSecond = -1;
    private int _creative;
    private Action? _onEarned;
    private Action? _onClosed;

    /// <summary>True while an interstitial or a rewarded video covers the game.</summary>
    public bool IsShowing => _showing != Showing.None;

    /// <summary>True once the shown advert's close button may be used.</summary>
    public bool CanClose => _showing != Showing.None && _close.GameObject.ActiveSelf;

    public bool BannerShown => _banner.ActiveSelf;

    /// <summary>The headline of the advert on the screen, for tests and the log.</summary>
    public string Headline => _headline.Value;

    public Button CloseButton => _close;

    internal static AdOverlay Create(DesktopAdNetwork network)
    {
        var root = new GameObject("Ad network");
        var overlay = root.AddComponent<AdOverlay>();
        overlay._network = network;
        overlay.Build();
        root.DontDestroyOnLoad();
        return overlay;
    }

    protected override void Awake()
    {
        _runtime = Runtime.Current;
        _runtime.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        if (_showing != Showing.None) Time.Suspended = false;
        if (_runtime is not null) _runtime.SceneLoaded -= OnSceneLoaded;
    }

    private void Build()
    {
        // the whole page shows on every window shape, the countdown under the card, never over it
        _screen = UiKit.Canvas("Ad screen", ScreenSortOrder, keyboard: true);
        _screen.Transform.SetParent(Transform, worldPositionStays: false);
        var s = _screen.Transform;

        var backdrop = UiKit.Stretch(s, "Ad backdrop").GameObject.AddComponent<Image>();
        backdrop.Color = Color.Hex(0x121829);

        var badge = UiKit.Panel(s, "Ad badge", UiKit.TopLeft, new Vector2(24, -20), new Vector2(64, 36), Color.Hex(0xFFC83D), 8);
        UiKit.Label(badge.Transform, "Ad badge label", "Ad", UiKit.Center, Vector2.Zero, new Vector2(64, 36), 24, color: Palette.Ink, outline: false);

        var card = UiKit.Panel(s, "Ad card", UiKit.Center, new Vector2(0, 20), new Vector2(900, 500), Color.Hex(0xF7F4EC), 28);
        _picture = UiKit.Picture(card.Transform, "Ad picture", UiKit.Top, new Vector2(0, -20), new Vector2(860, 300), null, keepAspect: false);
        // the pictures are painted now, with the scene, not in the frame an advert opens; that frame only reads one back
        Guarded(() => { HouseAdArt.Prepare(HouseScene.Hills); return this; });
        Guarded(() => { HouseAdArt.Prepare(HouseScene.Workshop); return this; });
        // a picture of each car but the first, which every player has; the creatives name the one they show
        var cars = PlatformServices.HouseAdCars;
        _cars = new GameObject?[(cars?.Count ?? 0) + 1];
        for (int n = 2; n < _cars.Length; n++)
        {
            _cars[n] = MakeCar(cars!, n);
            _cars[n]?.SetActive(false);
        }
        _headline = UiKit.Label(card.Transform, "Ad headline", "", UiKit.Bottom, new Vector2(0, 104), new Vector2(860, 60), 42, color: Palette.Ink, outline: false);
        _line = UiKit.Label(card.Transform, "Ad line", "", UiKit.Bottom, new Vector2(0, 40), new Vector2(860, 50), 24, color: Color.Hex(0x4A4A5E), outline: false);

        _countdown = UiKit.Label(s, "Ad countdown", "", UiKit.Bottom, new Vector2(0, 58), new Vector2(900, 44), 30, outline: false);
        var bar = UiKit.Panel(s, "Ad progress bar", UiKit.Bottom, new Vector2(0, 30), new Vector2(900, 16), Color.Hex(0x2C3550), 8);
        _progressBar = bar.GameObject;
        _progress = UiKit.Stretch(bar.Transform, "Ad progress").GameObject.AddComponent<Image>();
        _progress.Color = Color.Hex(0xFFC83D);
        _progress.FillMethod = FillMethod.Horizontal;
        _progress.RaycastTarget = false;

        _close = UiKit.PlainButton(s, "Ad close", "Close", UiKit.TopRight, new Vector2(-24, -20), new Vector2(300, 64), Color.Hex(0x39424E), OnCloseClicked, 28);
        _closeLabel = _close.GetComponentInChildren<Text>(includeInactive: true)!;
        _screen.SetActive(false);

        _banner = UiKit.Canvas("Ad banner", BannerSortOrder);
        _banner.Transform.SetParent(Transform, worldPositionStays: false);
        var strip = UiKit.Panel(_banner.Transform, "Banner strip", UiKit.Top, Vector2.Zero, new Vector2(640, 72), Color.Hex(0xF7F4EC), 0);
        var bannerCar = UiKit.Rect(strip.Transform, "Banner car", UiKit.Left, new Vector2(14, 0), new Vector2(110, 66));
        if (cars is not null) Guarded(() => cars.Car(bannerCar.Transform, 3, new Vector2(0, 4), 50));
        UiKit.Label(strip.Transform, "Banner text", "Gorivo: the Jeep is waiting in the garage", UiKit.Center, new Vector2(60, 0), new Vector2(500, 60), 24, color: Palette.Ink, outline: false);
        _banner.SetActive(false);
    }

    // where a car stands on the picture's hills
    private GameObject? MakeCar(IHouseAdCars cars, int number) => Guarded(() => cars.Car(_picture.Transform, number, new Vector2(-130, -22), 180));

    private static T? Guarded<T>(Func<T> make) where T : class
    {
        try
        {
            return make();
        }
        catch (Exception e)
        {
            // a picture that cannot be made leaves a plain card; the advert itself still works
            Engine.Diagnostics.Log.Info($"ads: house advert picture not made ({e.Message})");
            return null;
        }
    }

    internal bool ShowInterstitial(Action onClosed) => Open(Showing.Interstitial, null, onClosed);

    internal bool ShowRewarded(Action onEarned, Action onClosed) => Open(Showing.Rewarded, onEarned, onClosed);

    internal void ShowBanner(AdPosition position)
    {
        var strip = _banner.Transform.GetChild(0).GameObject.GetComponent<UIRect>()!;
        var anchor = position == AdPosition.Top ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0);
        strip.Place(anchor, Vector2.Zero, new Vector2(640, 72));
        _banner.SetActive(true);
    }

    internal void HideBanner() => _banner.SetActive(false);

    private bool Open(Showing kind, Action? onEarned, Action onClosed)
    {
        if (_showing != Showing.None) return false;
        _showing = kind;
        _onEarned = onEarned;
        _onClosed = onClosed;
        _earned = false;
        _shownAt = Time.UnscaledTimeAsDouble;
        _shownSecond = -1;

        var creative = HouseAdArt.Creatives[_creative++ % HouseAdArt.Creatives.Length];
        _headline.Value = creative.Headline;
        _line.Value = creative.Line;
        _picture.Texture = Guarded(() => HouseAdArt.Picture(creative.Scene));
        for (int n = 2; n < _cars.Length; n++) _cars[n]?.SetActive(n == creative.CarNumber);

        bool rewarded = kind == Showing.Rewarded;
        _progressBar.SetActive(rewarded);
        _progress.FillAmount = 0;
        _closeLabel.Value = rewarded ? "Close, no reward" : "Close";
        // a rewarded video can be left at once, for nothing; an interstitial only after its delay
        _close.GameObject.SetActive(rewarded);
        _screen.SetActive(true);
        // Enter or the pad's button reaches the page's one button at once, as a click would
        if (rewarded) Runtime.Current.UI.Focus(_close);
        // the game under a full-screen advert stands still: no fuel burns, no timer runs, no scene loads itself
        Time.Suspended = true;
        StopBeneath();
        Tick();
        return true;
    }

    protected override void Update()
    {
        _network.Pump();
        if (_showing != Showing.None) Tick();
    }

    private void Tick()
    {
        float elapsed = (float)(Time.UnscaledTimeAsDouble - _shownAt);
        if (_showing == Showing.Interstitial)
        {
            float left = _network.Timings.InterstitialCloseDelay - elapsed;
            if (left > 0)
            {
                ShowSecond(CloseIn, left);
                return;
            }
            if (!_close.GameObject.ActiveSelf)
            {
                _countdown.Value = "";
                _close.GameObject.SetActive(true);
                Runtime.Current.UI.Focus(_close);
            }
            return;
        }

        float length = _network.Timings.RewardedLength;
        _progress.FillAmount = length > 0 ? Math.Clamp(elapsed / length, 0f, 1f) : 1f;
        if (_earned) return;
        if (elapsed < length)
        {
            ShowSecond(RewardIn, length - elapsed);
            return;
        }
        _earned = true;
        _countdown.Value = "Reward earned!";
        _closeLabel.Value = "Close";
        Runtime.Current.UI.Focus(_close);
        _onEarned?.Invoke();
    }

    private void ShowSecond(string[] texts, float left)
    {
        int second = Math.Clamp((int)MathF.Ceiling(left), 0, texts.Length - 1);
        if (second == _shownSecond) return;
        _shownSecond = second;
        _countdown.Value = texts[second];
    }

    private void OnCloseClicked()
    {
        if (_showing == Showing.None) return;
        var closed = _onClosed;
        _showing = Showing.None;
        _onEarned = _onClosed = null;
        _screen.SetActive(false);
        Time.Suspended = false;
        ResumeBeneath();
        closed?.Invoke();
    }

    /// <summary>Stops every button that is not the overlay's own, remembering which were live.</summary>
    private void StopBeneath()
    {
        var runtime = Runtime.Current;
        Stop(runtime.Active.FindAll<Button>());
        Stop(runtime.Persistent.FindAll<Button>());
    }

    private void Stop(List<Button> buttons)
    {
        foreach (var b in buttons)
        {
            if (!b.Interactable || IsOwn(b)) continue;
            b.Interactable = false;
            _stopped.Add(b);
        }
    }

    private void ResumeBeneath()
    {
        foreach (var b in _stopped)
            if (!b.IsDestroyed) b.Interactable = true;
        _stopped.Clear();
    }

    private bool IsOwn(Button b)
    {
        for (var t = b.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t, Transform)) return true;
        return false;
    }

    private void OnSceneLoaded(Scene scene)
    {
        _stopped.RemoveAll(static b => b.IsDestroyed);
        if (_showing != Showing.None) Stop(scene.FindAll<Button>());
    }

    private static string[] Counted(string format)
    {
        var texts = new string[100];
        for (int i = 0; i < texts.Length; i++) texts[i] = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, i);
        return texts;
    }
}
