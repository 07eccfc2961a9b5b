namespace Gorivo.vehicle;

/// <summary>The sensor around the front wheel.</summary>
public class FrontWheelScript : WheelSensor
{
    /// <summary>The front wheel is off the ground.</summary>
    public bool frontWheelJump;

    protected override bool OwnJump { get => frontWheelJump; set => frontWheelJump = value; }
    protected override void SetJump(car c, bool value) => c.frontWheelJump = value;
    protected override void SetDirtJump(TireDirtScript dirt, bool value) => dirt.fronWhellJump = value;
    protected override void SetDirtWater(TireDirtScript dirt, bool value) => dirt.frontWheelOnWater = value;
}
