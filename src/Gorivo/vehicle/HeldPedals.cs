using Gorivo.Engine;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;

namespace Gorivo.vehicle;

/// <summary>
/// A crash lets go of the pedals every frame, but a player often keeps the key down through the panel and the
/// continue. The pedal's press already happened, so without this the car would stand there with gas held until
/// the key was pressed again. Held pedals take hold again once the stood-up car is back on both wheels: pressing
/// gas while it drops from the lift would tilt it straight back over.
/// </summary>
internal sealed class HeldPedals : Component
{
    internal Button? gas, brake;
    internal Func<car?>? active;
    /// <summary>Time after the continue before the wheels' contact is trusted: the lift has to show in the sensors first.</summary>
    public float settleSeconds = 0.3f;

    private car? _crashed;
    private float _since;

    protected override void Update()
    {
        var c = active?.Invoke();
        if (c is null) return;
        if (c.carRollover || !c.in_life)
        {
            _crashed = c;
            _since = 0f;
            return;
        }
        if (_crashed != c) { _crashed = null; return; }
        _since += Time.DeltaTime;
        if (_since < settleSeconds || c.frontWheelJump || c.rearWheelJump || c.levelComplete) return;
        _crashed = null;
        if (gas?.IsPressed == true) c.Gas_press();
        if (brake?.IsPressed == true) c.Brake_press();
    }
}
