using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.UI;
using Gorivo.platform;
using Gorivo.services;

namespace Gorivo.Tests.Support;

/// <summary>
/// The real game on the headless host with scenes that hold only the service objects, as every scene
/// builder adds them, and the desktop advert network on a network reachability the test switches by hand.
/// Short advert timings keep the tests quick: loads take 0.1 s, an interstitial closes after 0.5 s, a
/// rewarded video lasts 1 s.
/// </summary>
internal sealed class ServicesRig : IDisposable
{
    public const int SceneA = 40;
    public const int SceneB = 41;
    public static readonly AdTimings Quick = new(LoadLatency: 0.1f, InterstitialCloseDelay: 0.5f, RewardedLength: 1f);

    private readonly List<string> _log = new();

    public ServicesRig(AdMode mode = AdMode.Ok, bool reachable = true, Action<GameRig>? extraScene = null)
    {
        Game = new GameRig();
        Net = new FixedNetworkReachability(reachable);
        Ads = new DesktopAdNetwork(mode, Net, Quick);
        Counting = new CountingAdNetwork(Ads);
        PlatformServices.Ads = Counting;
        Game.Runtime.RegisterScene(SceneA, "Services A", KeptServices.AddTo);
        Game.Runtime.RegisterScene(SceneB, "Services B", KeptServices.AddTo);
        // the lines of this rig's own work, answers from pool threads included; another test's late answer
        // reaches that test's rig, not this one
        _listening = Log.Listen(OnLine);
    }

    private readonly IDisposable _listening;

    public GameRig Game { get; }
    public FixedNetworkReachability Net { get; }
    public DesktopAdNetwork Ads { get; }
    public CountingAdNetwork Counting { get; }
    public AdOverlay Overlay => Ads.Overlay;

    public IReadOnlyList<string> LogLines
    {
        get
        {
            lock (_log) return _log.ToArray();
        }
    }

    public int Count(string line) => LogLines.Count(l => l == line);

    public ServicesRig Load(int scene = SceneA)
    {
        Game.Load(scene);
        return this;
    }

    public void Frames(int n) => Game.Frames(n);

    public void Seconds(float s) => Game.Seconds(s);

    /// <summary>Runs frames until the condition holds; fails after the limit.</summary>
    public void Until(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Game.Frames(1);
        }
        Assert.Fail($"condition not reached within {maxFrames} frames");
    }

    /// <summary>Taps a point of the screen with the pointer, as a player's click: down one frame, up the next.</summary>
    public void Tap(Vector2 screen)
    {
        Game.Input.PointerDown(0, screen);
        Game.Frames(1);
        Game.Input.PointerUp(0);
        Game.Frames(1);
    }

    public void Tap(UIElement element) => Tap(element.GetComponent<UIRect>()!.ScreenCenter);

    /// <summary>Loads both adverts and waits until the rewarded video is ready.</summary>
    public ServicesRig Ready()
    {
        Load();
        Until(() => ADManager.RewardedVideoAdIsLoaded && ADManager.ADinstanca!.interstitialAd!.IsLoaded());
        return this;
    }

    /// <summary>Raises a rewarded video, as a watch-advert button does, and waits until it covers the screen.</summary>
    public void ShowRewarded()
    {
        ADManager.BoolDisplayRewardVideoAd = true;
        Until(() => Overlay.IsShowing, 5);
    }

    private void OnLine(string line)
    {
        lock (_log) _log.Add(line);
    }

    public void Dispose()
    {
        _listening.Dispose();
        Game.Dispose();
    }
}

/// <summary>Passes everything to the real network and counts the adverts the ad manager asks it for.</summary>
internal sealed class CountingAdNetwork(IAdNetwork inner) : IAdNetwork
{
    public int Interstitials { get; private set; }
    public int Videos { get; private set; }
    public List<long> VideoFrames { get; } = new();

    public bool IsReachable => inner.IsReachable;
    public void Initialize(string appId) => inner.Initialize(appId);

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        Interstitials++;
        return inner.CreateInterstitial(unitId);
    }

    public IRewardedAd CreateRewarded(string unitId)
    {
        Videos++;
        VideoFrames.Add(Time.FrameCount);
        return inner.CreateRewarded(unitId);
    }

    public IBannerAd CreateBanner(string unitId, AdPosition position) => inner.CreateBanner(unitId, position);
}
