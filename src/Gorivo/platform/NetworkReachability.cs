using System.Net.NetworkInformation;

namespace Gorivo.platform;

/// <summary>Whether the network can be reached, as cheap to ask as a field: the ad manager asks every frame.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>
/// The operating system's own view: some interface other than loopback or a tunnel is up. Asking the system
/// walks every interface and allocates, so the answer is kept and refreshed off the game thread, when the
/// system reports a change and every few seconds in case a change went unreported.
/// </summary>
public sealed class SystemNetworkReachability : INetworkReachability, IDisposable
{
    private static readonly TimeSpan Refresh = TimeSpan.FromSeconds(3);
    private readonly Timer _timer;
    private volatile bool _reachable;

    public SystemNetworkReachability()
    {
        _reachable = Ask();
        NetworkChange.NetworkAvailabilityChanged += OnChanged;
        _timer = new Timer(_ => _reachable = Ask(), null, Refresh, Refresh);
    }

    public bool IsReachable => _reachable;

    private void OnChanged(object? sender, NetworkAvailabilityEventArgs e) => _reachable = e.IsAvailable && Ask();

    private static bool Ask()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        NetworkChange.NetworkAvailabilityChanged -= OnChanged;
        _timer.Dispose();
    }
}

/// <summary>A reachability set by hand, for tests that lose and find the network on cue.</summary>
public sealed class FixedNetworkReachability(bool reachable) : INetworkReachability
{
    public bool IsReachable { get; set; } = reachable;
}
