namespace Gorivo.vehicle;

/// <summary>The sensor around the rear wheel.</summary>
public class RearWheelScript : WheelSensor
{
    /// <summary>The rear wheel is off the ground.</summary>
    public bool rearWheelJump;

    protected override bool OwnJump { get => rearWheelJump; set => rearWheelJump = value; }
    protected override void SetJump(car c, bool value) => c.rearWheelJump = value;
    protected override void SetDirtJump(TireDirtScript dirt, bool value) => dirt.rearWhellJump = value;
    protected override void SetDirtWater(TireDirtScript dirt, bool value) => dirt.rearWheelOnWater = value;
}
