using System.Numerics;
using Gorivo.core;
using Gorivo.Engine;
using Gorivo.Engine.Input;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Scenes;
using Gorivo.vehicle;

namespace Gorivo.controls;

/// <summary>
/// Drives the car in play the way a steady player would, through the same pedal keys: gas most of the time,
/// easing off or braking when the nose comes up too far, levelling the car in the air to land on its wheels,
/// nitro on climbs and before jumps, and a short reverse when it is stuck. It looks at the ground ahead with
/// rays, as a player looks at the screen. Used by tests, benchmarks and the command line.
/// </summary>
public class Autopilot : Component
{
    /// <summary>The keys it drives with: the first the player has bound to each pedal, as it stands when the level starts.</summary>
    public static Key GasKey => Controls.FirstKey(GameAction.Gas);
    public static Key BrakeKey => Controls.FirstKey(GameAction.Brake);
    public static Key NitroKey => Controls.FirstKey(GameAction.Nitro);
    private Key _gasKey, _brakeKey, _nitroKey;

    public car? car1, car2, car3, car4;

    public CarRoster? roster;

    /// <summary>Quit the game two seconds (of real time) after the level-completed panel has come up.</summary>
    public bool quitWhenDone;

    /// <summary>Writes what the autopilot sees and does to the log twice a second, when GORIVO_AUTOPILOT_TRACE is set.</summary>
    public static readonly bool Trace = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("GORIVO_AUTOPILOT_TRACE"));

    /// <summary>What the autopilot is holding this frame, for tests and the log.</summary>
    public bool gas, brake, nitro;

    /// <summary>
    /// For pictures of the levels: once the car passes <see cref="shotAtX"/>, the next frame is saved to
    /// <see cref="shotPath"/> and the game quits. Set from GORIVO_AUTOPILOT_SHOT="x:file.png".
    /// </summary>
    public float shotAtX = float.NaN;
    public string? shotPath;
    private int _shotFrames = -1;

    private ScriptedInput? _input;
    private car? _car;
    private float _stuckFor, _reverseFor, _panelUpAt = -1f;
    private bool _overGap;
    private (long Step, Vector2 At, float Vx, bool FrontDown, bool RearDown, float Here, float Ahead, bool HoleAhead) _looked = (-1, default, 0f, false, false, 0f, 0f, false);

    // the car flips backwards past this pitch above the ground's slope; easing off early keeps it down
    private const float EaseOffPitch = 24f, BrakePitch = 38f;

    /// <summary>Puts an autopilot into every level scene the runtime loads from now on.</summary>
    public static void AttachTo(Runtime runtime, bool quitWhenDone)
    {
        runtime.SceneLoaded += scene =>
        {
            if (SceneTable.LevelOfScene(scene.BuildIndex) is null && scene.BuildIndex != SceneTable.CustomLevel) return;
            if (CarRoster.In(scene) is not { } roster) return;
            var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
            pilot.quitWhenDone = quitWhenDone;
            if (Environment.GetEnvironmentVariable("GORIVO_AUTOPILOT_SHOT") is { } shot && shot.IndexOf(':') is int colon and > 0
                && float.TryParse(shot.AsSpan(0, colon), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float at))
            {
                pilot.shotAtX = at;
                pilot.shotPath = Path.GetFullPath(shot[(colon + 1)..]);
            }
            pilot.roster = roster;
            roster.Fill(r => r.Controller, out pilot.car1, out pilot.car2, out pilot.car3, out pilot.car4);
        };
    }

    protected override void Start()
    {
        _input = Runtime.Current.Backends.Input as ScriptedInput;
        (_gasKey, _brakeKey, _nitroKey) = (GasKey, BrakeKey, NitroKey);
    }

    protected override void Update()
    {
        _car = roster?.Active;
        TakePicture();
        if (_car is null)
        {
            Press(false, false, false);
            return;
        }
        if (_car.levelComplete)
        {
            Press(false, false, false);
            WatchForTheEnd();
            return;
        }
        Decide(_car, Time.DeltaTime);
    }

    private void TakePicture()
    {
        if (shotPath is null || _car is null) return;
        if (_shotFrames < 0 && _car.Transform.Position.X >= shotAtX)
        {
            Runtime.Current.Render.Backend.RequestScreenshot(shotPath);
            _shotFrames = 0;
        }
        else if (_shotFrames >= 0 && ++_shotFrames > 2) Application.Quit();
    }

    private void WatchForTheEnd()
    {
        if (!quitWhenDone || _car?.LevelCompleted is not { ActiveInHierarchy: true }) return;
        // the panel stops the clock when its count is over, so the wait runs on real time
        if (_panelUpAt < 0) _panelUpAt = Time.UnscaledTime;
        else if (Time.UnscaledTime - _panelUpAt >= 2f) Application.Quit();
    }

    private void Decide(car c, float dt)
    {
        var body = c.rbCar1;
        var scene = GameObject.Scene;
        var root = c.GameObject.Transform.Parent?.GameObject ?? c.GameObject;
        float pitch = car.SignedTilt(c.Transform.EulerZ);
        float spin = body.AngularVelocity;
        float vx = body.Velocity.X;
        var at = body.Position;

        // a frame without a physics step (one in six at 60 frames a second) finds the world as the last one did, and
        // the rays would see what they saw then
        if (_looked.Step != Time.FixedStepCount || _looked.At != at || _looked.Vx != vx)
        {
            bool front = NearGround(scene, c.frontTire, root);
            // what it does asks only whether a wheel is down, and the slope under the car only when one is
            bool rear = (!front || Trace) && NearGround(scene, c.rearTire, root);
            float h = front || rear ? GroundAngle(scene, at.X, at.Y, root, out _) : 0f;
            float a = GroundAngle(scene, at.X + 2.5f + MathF.Max(0f, vx) * 0.35f, at.Y, root, out bool hole);
            _looked = (Time.FixedStepCount, at, vx, front, rear, h, a, hole);
        }
        var (_, _, _, frontDown, rearDown, here, ahead, holeAhead) = _looked;
        bool grounded = frontDown || rearDown;

        bool g = false, b = false, n = false;
        if (_reverseFor > 0)
        {
            _reverseFor -= dt;
            b = true;
        }
        else if (!grounded)
        {
            // in the air: bring the car to the slope it will land on, with some damping on the turn
            // over a gap the nose leads a little, so a jump that falls short puts the front wheel on the far lip
            // to pull the car out, not the body against the wall
            if (holeAhead) _overGap = true;
            float target = _overGap ? -12f : ahead;
            float u = (pitch - target) + 0.22f * spin;
            if (u > 10f) b = true;
            else if (u < -10f) g = true;
        }
        else
        {
            _overGap = false;
            float rel = pitch - here;
            g = true;
            if (rel > EaseOffPitch && spin > -20f) g = false;
            if (rel > BrakePitch && spin > 0f) { g = false; b = true; }
            // keep a lid on the speed down long hills; a fast car bounces off every crest
            if (vx > 12.5f && ahead < -6f) g = false;
            if (vx > 15f) { g = false; b = rel > -10f; }
            bool climb = ahead > 11f || (holeAhead && vx < 11f);
            n = g && climb && rel < 16f && c.nitroQuantity > 0.05f;

            if (g && vx < 0.25f && MathF.Abs(rel) < 30f) _stuckFor += dt;
            else _stuckFor = 0f;
            if (_stuckFor > 1.6f)
            {
                _stuckFor = 0f;
                _reverseFor = 0.7f;
            }
        }
        Press(g, b, n);
        if (Trace && Time.FrameCount % 30 == 0) Engine.Diagnostics.Log.Info($"AP t={Time.TimeSinceStart:0.0} x={at.X:0.0} y={at.Y:0.0} vx={vx:0.0} pitch={pitch:0} here={here:0} ahead={ahead:0} hole={holeAhead} gnd={frontDown}/{rearDown} g={g} b={b} n={n} fuel={c.available_fuel:0.00}");
    }

    private static bool NearGround(Scene scene, GameObject wheel, GameObject carRoot)
    {
        float r = wheel.GetComponent<CircleCollider2D>()?.Radius ?? 0.3f;
        var hit = scene.Physics.Raycast(wheel.Transform.Position, new Vector2(0f, -1f), r + 0.18f, ignore: carRoot);
        return hit.Collider is not null;
    }

    /// <summary>The ground's angle in degrees at x, from two rays; a missing floor within reach counts as a hole.</summary>
    private static float GroundAngle(Scene scene, float x, float fromY, GameObject carRoot, out bool hole)
    {
        var h1 = scene.Physics.Raycast(new Vector2(x - 0.5f, fromY + 6f), new Vector2(0f, -1f), 14f, ignore: carRoot);
        var h2 = scene.Physics.Raycast(new Vector2(x + 0.5f, fromY + 6f), new Vector2(0f, -1f), 14f, ignore: carRoot);
        hole = h1.Collider is null || h2.Collider is null || h1.Point.Y < fromY - 3f || h2.Point.Y < fromY - 3f;
        if (h1.Collider is null || h2.Collider is null) return 0f;
        return MathF.Atan2(h2.Point.Y - h1.Point.Y, 1f) * (180f / MathF.PI);
    }

    private void Press(bool g, bool b, bool n)
    {
        gas = g;
        brake = b;
        nitro = n;
        if (_input is null) return;
        Set(_gasKey, g);
        Set(_brakeKey, b);
        Set(_nitroKey, n);
    }

    private void Set(Key key, bool down)
    {
        if (key == Key.None) return;
        if (down) _input!.Hold(key);
        else _input!.Release(key);
    }
}
