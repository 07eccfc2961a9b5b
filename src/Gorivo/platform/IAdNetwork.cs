namespace Gorivo.platform;

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>A plain advert request: no targeting, no extras.</summary>
public sealed class AdRequest
{
}

/// <summary>Why an advert failed to load or to show.</summary>
public sealed class AdErrorEventArgs : EventArgs
{
    public AdErrorEventArgs(string message) => Message = message;

    public string Message { get; }
}

/// <summary>What a fully watched rewarded video pays, as the network reports it.</summary>
public sealed class Reward : EventArgs
{
    public Reward(double amount, string type)
    {
        Amount = amount;
        Type = type;
    }

    public double Amount { get; }
    public string Type { get; }
}

/// <summary>A full-screen advert the player can close after a short delay.</summary>
public interface IInterstitialAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<EventArgs>? OnAdClosed;
    event EventHandler<EventArgs>? OnAdLeavingApplication;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

/// <summary>A video advert that pays a reward only when watched to the end.</summary>
public interface IRewardedAd
{
    event EventHandler<EventArgs>? OnAdLoaded;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    event EventHandler<EventArgs>? OnAdOpening;
    event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    event EventHandler<Reward>? OnUserEarnedReward;
    event EventHandler<EventArgs>? OnAdClosed;

    void LoadAd(AdRequest request);
    bool IsLoaded();
    void Show();
}

/// <summary>A strip advert in the standard banner size.</summary>
public interface IBannerAd
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
}

/// <summary>The advertising network as the ad manager sees it. Events arrive on the game thread.</summary>
public interface IAdNetwork
{
    void Initialize(string appId);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewarded(string unitId);
    IBannerAd CreateBanner(string unitId, AdPosition position);

    /// <summary>True when the network can be reached; the ad manager polls it every frame.</summary>
    bool IsReachable { get; }
}
