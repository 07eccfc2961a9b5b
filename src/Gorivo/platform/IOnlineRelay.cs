namespace Gorivo.platform;

/// <summary>
/// The online side's queue as the outside services see it: every analytics event and every run report is handed
/// to it besides the local file and the web form, and it decides whether anything goes out (online turned on, no
/// replay playing). The online side sets it (<see cref="PlatformServices.OnlineRelay"/>) when a launch configures it.
/// </summary>
public interface IOnlineRelay
{
    void Event(string name, IReadOnlyList<AnalyticsParameter> parameters);

    void Report(IReadOnlyList<KeyValuePair<string, string>> form);
}
