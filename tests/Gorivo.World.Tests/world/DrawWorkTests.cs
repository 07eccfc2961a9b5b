using Gorivo.core;
using Gorivo.Engine.Rendering;
using Gorivo.Tests.Support;
using Gorivo.world;
using Gorivo.vehicle;
using Gorivo.controls;

namespace Gorivo.Tests.world;

/// <summary>
/// Work done only for the eye — rope and water meshes reshaped, particles thrown, label texts made — is done in
/// frames that are drawn, and there only for what is in view. Level 8 has bridges, pools, coins and dust.
/// </summary>
public class DrawWorkTests
{
    private static GameRig Drive(bool draws)
    {
        var rig = new GameRig(draws: draws);
        rig.Store.SetInt(Keys.SelectCar, 1);
        Autopilot.AttachTo(rig.Runtime, quitWhenDone: false);
        rig.LoadLevel(8);
        DrawWork.Reset();
        return rig;
    }

    [Fact]
    public void A_run_that_draws_nothing_reshapes_throws_and_labels_nothing()
    {
        using var rig = Drive(draws: false);
        var car = rig.Car;
        int coinsAtStart = car.save_coins;
        // past the first bridge and the first pool, through coin rows, landings and the dust of the wheels
        for (int s = 0; s < 90 && car.Transform.Position.X < 290f; s++) rig.Seconds(1f);
        Assert.True(car.Transform.Position.X >= 290f, $"the car got only to x = {car.Transform.Position.X:0}");
        Assert.True(car.save_coins > coinsAtStart, "no coin was picked up, so no label had to change");
        Assert.Equal((0L, 0L, 0L), (DrawWork.MeshesReshaped, DrawWork.ParticlesThrown, DrawWork.LabelTexts));
    }

    [Fact]
    public void Drawn_frames_reshape_only_the_meshes_in_view()
    {
        using var rig = Drive(draws: true);
        var car = rig.Car;
        var bridge = rig.Runtime.Active.FindAll<BridgeScript>().OrderBy(b => b.from).First();
        // the start: no bridge and no water in view
        rig.Frames(60);
        Assert.Equal(0L, DrawWork.MeshesReshaped);

        for (int f = 0; f < 90 * 60 && car.Transform.Position.X < bridge.from + 3f; f++) rig.Frames(1);
        Assert.True(car.Transform.Position.X >= bridge.from + 3f, "the car did not reach the first bridge");
        DrawWork.Reset();
        rig.Frames(10);
        // the bridge's rope every frame; the other two bridges and both pools are far out of view
        Assert.Equal(10L, DrawWork.MeshesReshaped);
        Assert.True(DrawWork.ParticlesThrown > 0, "the wheels threw no dust in drawn frames");
    }
}
