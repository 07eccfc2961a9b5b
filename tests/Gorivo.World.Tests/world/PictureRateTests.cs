using Gorivo.Engine.Hosting;
using Gorivo.Engine.Rendering;
using Gorivo.Tests.Support;
using Gorivo.controls;

namespace Gorivo.Tests.world;

/// <summary>
/// Pictures faster than the game's frames: the autopilot's run on level 1 shown at 60 and at 144 pictures a
/// second must be the same run to the last bit, and at 144 every picture must show the world moved on.
/// </summary>
public class PictureRateTests
{
    private readonly record struct Figures(float X, float Y, float Angle, int Coins, int Distance, float Fuel, float Nitro, long Steps);

    private static (Figures Figures, List<WorldView> Views) Drive(int picturesPerSecond, int gameFrames)
    {
        using var rig = new GameRig();
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
        rig.LoadLevel(1);
        var views = new List<WorldView>();
        var pacer = new FramePacer(1f / 60f);
        int run = 0;
        while (run < gameFrames)
        {
            run += pacer.RunFrames(rig.Runtime, 1f / picturesPerSecond);
            rig.Runtime.DrawFrame(pacer.Lead);
            views.Add(rig.Host.Render.LastView);
        }
        Assert.Equal(gameFrames, run);
        var car = rig.Car;
        var figures = new Figures(car.rbCar1.Position.X, car.rbCar1.Position.Y, car.rbCar1.Rotation, car.save_coins, car.distance,
            car.available_fuel, car.nitroQuantity, Engine.Time.FixedStepCount);
        return (figures, views);
    }

    [Fact]
    public void At_144_pictures_a_second_the_run_is_the_one_at_60_and_each_picture_shows_the_world_moved_on()
    {
        const int frames = 20 * 60;
        var (at60, _) = Drive(60, frames);
        var (at144, views) = Drive(144, frames);

        Assert.Equal(at60, at144);
        Assert.True(at144.X > 30f, $"the autopilot should have driven a good way: {at144}");
        Assert.InRange(views.Count, frames * 144 / 60 - 2, frames * 144 / 60 + 2);
        // once the car is moving, no two pictures in a row show the same view
        int from = views.Count / 4, same = 0;
        for (int i = from + 1; i < views.Count; i++)
            if (views[i].Center == views[i - 1].Center) same++;
        Assert.True(same == 0, $"{same} of {views.Count - from} pictures repeated the one before");
    }
}
