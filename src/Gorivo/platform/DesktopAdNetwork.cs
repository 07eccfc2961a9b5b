using Gorivo.Engine;
using Gorivo.Engine.Diagnostics;

namespace Gorivo.platform;

/// <summary>How long the desktop network takes: to load an advert, before an interstitial can be closed, and a rewarded video.</summary>
public sealed record AdTimings(float LoadLatency = 0.6f, float InterstitialCloseDelay = 3f, float RewardedLength = 10f);

/// <summary>
/// The game's own advert network for the desktop: house adverts for the game itself, drawn by the game as a
/// full-screen overlay. It keeps the shape a mobile network has — a load finishes some time after it was asked
/// for and fails without a network — so the ad manager runs exactly as it would against one. Every event is
/// raised on the game thread, from the overlay's frame or from the call that caused it; times are real time,
/// since adverts run on while the game beneath is frozen.
/// </summary>
public sealed class DesktopAdNetwork : IAdNetwork
{
    private readonly INetworkReachability _reachability;
    private readonly List<(double At, Action Run)> _due = new();
    private readonly List<(double At, Action Run)> _ready = new();
    private AdOverlay? _overlay;

    public DesktopAdNetwork(AdMode mode, INetworkReachability reachability, AdTimings? timings = null)
    {
        Mode = mode;
        _reachability = reachability;
        Timings = timings ?? new AdTimings();
    }

    public AdMode Mode { get; }
    public AdTimings Timings { get; }
    public string? AppId { get; private set; }

    /// <summary>Forced off by <see cref="AdMode.Offline"/>; otherwise the system's answer.</summary>
    public bool IsReachable => Mode != AdMode.Offline && _reachability.IsReachable;

    /// <summary>True while an interstitial or a rewarded video covers the game.</summary>
    public bool IsShowing => _overlay is { IsDestroyed: false, IsShowing: true };

    /// <summary>The overlay of the running game, made on first use and kept across scene loads.</summary>
    public AdOverlay Overlay
    {
        get
        {
            if (_overlay is null || _overlay.IsDestroyed || _overlay.GameObject.IsDestroyed)
            {
                _due.Clear();
                _overlay = AdOverlay.Create(this);
            }
            return _overlay;
        }
    }

    public void Initialize(string appId)
    {
        AppId = appId;
        _ = Overlay;
        Log.Info($"ads: desktop house network started for {appId} ({Mode.ToString().ToLowerInvariant()})");
    }

    public IInterstitialAd CreateInterstitial(string unitId) => new HouseInterstitial(this, unitId);

    public IRewardedAd CreateRewarded(string unitId) => new HouseRewarded(this, unitId);

    public IBannerAd CreateBanner(string unitId, AdPosition position) => new HouseBanner(this, unitId, position);

    /// <summary>Why a load that finishes now fails, or null when it succeeds.</summary>
    internal string? LoadFailure()
    {
        if (Mode == AdMode.Fail) return "No fill: the desktop advert network is set to fail every load";
        if (!IsReachable) return "Network error: the network is not reachable";
        return null;
    }

    /// <summary>Runs an action on the game thread once the given real time has passed.</summary>
    internal void After(float seconds, Action action)
    {
        _ = Overlay;
        _due.Add((Time.UnscaledTimeAsDouble + seconds, action));
    }

    /// <summary>Raises what has come due; the overlay calls it every frame.</summary>
    internal void Pump()
    {
        if (_due.Count == 0) return;
        double now = Time.UnscaledTimeAsDouble;
        for (int i = _due.Count - 1; i >= 0; i--)
        {
            if (_due[i].At > now) continue;
            _ready.Add(_due[i]);
            _due.RemoveAt(i);
        }
        // oldest first, so two loads asked for in one frame finish in the order they were asked
        for (int i = _ready.Count - 1; i >= 0; i--)
        {
            try
            {
                _ready[i].Run();
            }
            catch (Exception e)
            {
                Log.Info($"ads: an advert event handler failed: {e}");
            }
        }
        _ready.Clear();
    }

    internal static void Raise<T>(EventHandler<T>? handler, object sender, T args)
    {
        if (handler is null) return;
        try
        {
            handler(sender, args);
        }
        catch (Exception e)
        {
            Log.Info($"ads: an advert event handler failed: {e}");
        }
    }
}

/// <summary>An interstitial of the house network. A loaded one can be shown again: its pictures are the game's own.</summary>
internal sealed class HouseInterstitial(DesktopAdNetwork network, string unitId) : IInterstitialAd
{
    private bool _loaded;

    public string UnitId { get; } = unitId;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
#pragma warning disable CS0067 // a house advert never sends the player out of the game
    public event EventHandler<EventArgs>? OnAdLeavingApplication;
#pragma warning restore CS0067

    public void LoadAd(AdRequest request) => network.After(network.Timings.LoadLatency, () =>
    {
        if (network.LoadFailure() is { } failure)
        {
            _loaded = false;
            DesktopAdNetwork.Raise(OnAdFailedToLoad, this, new AdErrorEventArgs(failure));
            return;
        }
        _loaded = true;
        DesktopAdNetwork.Raise(OnAdLoaded, this, EventArgs.Empty);
    });

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        if (!_loaded || network.IsShowing) return;
        if (!network.Overlay.ShowInterstitial(() => DesktopAdNetwork.Raise(OnAdClosed, this, EventArgs.Empty))) return;
        DesktopAdNetwork.Raise(OnAdOpening, this, EventArgs.Empty);
    }
}

/// <summary>A rewarded video of the house network: shown once, it pays only when it has run to the end.</summary>
internal sealed class HouseRewarded(DesktopAdNetwork network, string unitId) : IRewardedAd
{
    /// <summary>What the house video reports as earned; the game fixes the real size of every reward itself.</summary>
    public static readonly Reward Earned = new(1, "Reward");

    private bool _loaded;

    public string UnitId { get; } = unitId;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<Reward>? OnUserEarnedReward;
    public event EventHandler<EventArgs>? OnAdClosed;

    public void LoadAd(AdRequest request) => network.After(network.Timings.LoadLatency, () =>
    {
        if (network.LoadFailure() is { } failure)
        {
            _loaded = false;
            DesktopAdNetwork.Raise(OnAdFailedToLoad, this, new AdErrorEventArgs(failure));
            return;
        }
        _loaded = true;
        DesktopAdNetwork.Raise(OnAdLoaded, this, EventArgs.Empty);
    });

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        if (!_loaded)
        {
            DesktopAdNetwork.Raise(OnAdFailedToShow, this, new AdErrorEventArgs("The rewarded video is not loaded"));
            return;
        }
        if (network.IsShowing || !network.Overlay.ShowRewarded(
                () => DesktopAdNetwork.Raise(OnUserEarnedReward, this, Earned),
                () => DesktopAdNetwork.Raise(OnAdClosed, this, EventArgs.Empty)))
        {
            DesktopAdNetwork.Raise(OnAdFailedToShow, this, new AdErrorEventArgs("Another advert is on the screen"));
            return;
        }
        _loaded = false;
        DesktopAdNetwork.Raise(OnAdOpening, this, EventArgs.Empty);
    }
}

/// <summary>A banner strip of the house network; shown before it has loaded, it appears once it has.</summary>
internal sealed class HouseBanner(DesktopAdNetwork network, string unitId, AdPosition position) : IBannerAd
{
    private bool _loaded;
    private bool _wanted;

    public string UnitId { get; } = unitId;
    public AdPosition Position { get; } = position;

    public void LoadAd(AdRequest request) => network.After(network.Timings.LoadLatency, () =>
    {
        if (network.LoadFailure() is { } failure)
        {
            Log.Info($"ads: banner {UnitId} failed to load: {failure}");
            return;
        }
        _loaded = true;
        if (_wanted) network.Overlay.ShowBanner(Position);
    });

    public void Show()
    {
        _wanted = true;
        if (_loaded) network.Overlay.ShowBanner(Position);
    }

    public void Hide()
    {
        _wanted = false;
        network.Overlay.HideBanner();
    }
}
