using Gorivo.core;
using Gorivo.Engine.Diagnostics;
using Gorivo.Engine.Scenes;
using Gorivo.platform;

namespace Gorivo.services;

/// <summary>Prepares the analytics logger when its scene starts and offers one event of its own.</summary>
public class AnalyticsScript : Component
{
    protected override void Start()
    {
        // not waited for: the answer comes back off the game thread and only ever writes the log
        PlatformServices.Analytics.CheckAndFixDependenciesAsync().ContinueWith(static task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
                Log.Info("Could not resolve all analytics dependencies: " + status);
        }, TaskScheduler.Default);
    }

    public void CoinsPerLevel1(int coins) => LogEvent("CoinsPerLevel1", new AnalyticsParameter("CoinsPerLevel1", (long)coins));

    /// <summary>An event with no parameters.</summary>
    public static void LogEvent(string name)
    {
        // the events count the eight levels' runs; a custom level is not one of them
        if (CustomRun.Active) return;
        PlatformServices.Analytics.LogEvent(name);
        PlatformServices.OnlineRelay?.Event(name, []);
    }

    /// <summary>An event with one named double parameter.</summary>
    public static void LogEvent(string name, string parameter, double value)
    {
        if (CustomRun.Active) return;
        var p = new AnalyticsParameter(parameter, value);
        PlatformServices.Analytics.LogEvent(name, p);
        PlatformServices.OnlineRelay?.Event(name, [p]);
    }

    /// <summary>An event with a list of named parameters.</summary>
    public static void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        if (CustomRun.Active) return;
        PlatformServices.Analytics.LogEvent(name, parameters);
        PlatformServices.OnlineRelay?.Event(name, parameters);
    }
}
