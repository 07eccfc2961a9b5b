using Gorivo.Engine.Scenes;

namespace Gorivo.services;

/// <summary>
/// Puts the service objects into a scene. Every scene holds them, so whichever scene a launch opens first
/// keeps them for good; in later scenes the copies of the kept ones remove themselves when they wake.
/// The analytics check belongs to its scene and runs again with each.
/// </summary>
internal static class KeptServices
{
    public static void AddTo()
    {
        new GameObject("ADManager").AddComponent<ADManager>();
        new GameObject("SentToGoogleForm").AddComponent<SentToGoogleForm>();
        new GameObject("LeaderboardServices").AddComponent<LeaderboardServices>();
        new GameObject("Analytics").AddComponent<AnalyticsScript>();
    }
}
