using Gorivo.core;
using Gorivo.Engine;
using Gorivo.outcomes;
using Gorivo.platform;
using Gorivo.vehicle;
using Gorivo.Tests.Support;

namespace Gorivo.Tests.platform;

/// <summary>
/// A full-screen advert stops the game under it: after a finished level the advert stays up for 20 s, and
/// the map neither opens nor loads the next level meanwhile; once it closes the map goes on, and the next
/// level begins with a full tank and its clock at zero.
/// </summary>
public sealed class AdvertStopsTimeTests
{
    [Fact]
    public void Twenty_seconds_of_advert_after_a_finished_level_burn_no_fuel_of_the_next()
    {
        using var rig = new MenuRig();
        rig.Store.SetInt(Keys.currentLevel, 1);
        rig.Store.SetInt(Keys.lastPlayedLevel, 1);
        rig.Game.LoadLevel(1);
        rig.Seconds(0.5f); // the interstitial loads
        var done = rig.Game.Car.LevelCompleted!;
        done.SetActive(true);
        rig.Frames(30);

        done.GetComponent<LevelCompleted>()!.Forward();
        rig.Frames(3);
        Assert.True(PlatformServices.AdvertOnScreen, "the forward button shows an interstitial");
        double gameTimeAtAdvert = Time.TimeAsDouble;

        rig.Seconds(20f);
        Assert.True(PlatformServices.AdvertOnScreen);
        Assert.Equal(SceneTable.LevelMap, rig.Scene);
        Assert.Equal(gameTimeAtAdvert, Time.TimeAsDouble);
        Assert.Equal(0, rig.Store.GetInt(Keys.alreadyOpenLevel));

        var overlay = rig.Runtime.Persistent.FindFirst<AdOverlay>()!;
        rig.Tap(overlay.CloseButton);
        Assert.False(PlatformServices.AdvertOnScreen);

        int level2 = SceneTable.SceneOfLevel(2)!.Value;
        for (int i = 0; i < 60 * 15 && rig.Scene != level2; i++) rig.Frames(1);
        Assert.Equal(level2, rig.Scene);
        rig.Frames(1); // the level's scripts start
        var car = rig.Game.Car;
        Assert.True(car.available_fuel >= 1f - 2f / 60f / 30f, $"fuel at the start of level 2: {car.available_fuel}");
        Assert.True(car.TimePerLevel <= 2f / 60f, $"run time at the start of level 2: {car.TimePerLevel}");
    }
}
