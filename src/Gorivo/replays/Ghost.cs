using System.Globalization;
using System.Numerics;
using Gorivo.Engine;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.Engine.UI;
using Gorivo.vehicle;

namespace Gorivo.replays;

/// <summary>
/// The best run's car, drawn translucent behind the car in play where the recording had it at the same moment
/// of the level's time: pictures only (no body, no collider, no sound). A label says how far ahead or behind
/// the player is in time at the place the car is now.
/// </summary>
internal sealed class Ghost : Component
{
    public static readonly Color Tint = new(255, 255, 255, 105);
    public static readonly Color AheadColor = Color.Hex(0x7CFF8A), BehindColor = Color.Hex(0xFF8A7C);
    // behind the car's own layers (16 and up), in front of the ground, the pickups and the bridges
    private const int Order = 15;

    private RunRecord _record = null!;
    private car _live = null!;
    private double _startedAt;
    private Transform _body = null!, _front = null!, _rear = null!;
    private Text? _label;
    private float[] _reachedX = [];
    private int _shownTenths = int.MinValue;
    private static readonly string?[] Labels = new string?[2 * MaxTenths + 1];
    private const int MaxTenths = 999;

    /// <summary>The time gap last shown, in seconds: negative while the player is ahead; null while none is shown.</summary>
    public float? Gap { get; private set; }

    public static Ghost? Add(Scene scene, car live, RunRecord? record)
    {
        if (record is null || record.Poses.Count < 2 || !CarTable.Has(record.Car)) return null;
        var build = CarTable.For(record.Car).Body;
        var root = new GameObject("Ghost");
        var body = Part(root.Transform, "ghostBody", CarArt.Body(build));
        Part(body.Transform, "ghostCabin", CarArt.Cabin(build));
        var front = Part(root.Transform, "ghostFrontTire", CarArt.Wheel(build));
        var rear = Part(root.Transform, "ghostRearTire", CarArt.Wheel(build));

        var canvas = ui.UiKit.Canvas("GhostHud", sortOrder: 9);
        var label = ui.UiKit.Label(canvas.Transform, "GhostGap", "", new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(260, 44), 32, outlineWidth: 3f);

        var ghost = root.AddComponent<Ghost>();
        ghost._record = record;
        ghost._live = live;
        ghost._startedAt = ReplaySession.Recorder?.Record.Clock.Scaled ?? ReplaySession.Player?.Record.Clock.Scaled ?? Time.TimeAsDouble;
        ghost._body = body.Transform;
        ghost._front = front.Transform;
        ghost._rear = rear.Transform;
        ghost._label = label;
        // the farthest the recorded car had come by each pose, so the time it first reached a place is a search
        ghost._reachedX = new float[record.Poses.Count];
        float far = float.NegativeInfinity;
        for (int i = 0; i < record.Poses.Count; i++) ghost._reachedX[i] = far = MathF.Max(far, record.Poses[i].X);
        _ = scene;
        ghost.Place();
        return ghost;
    }

    private static GameObject Part(Transform parent, string name, Sprite sprite)
    {
        var o = new GameObject(name, parent);
        var art = o.AddComponent<SpriteRenderer>();
        art.Sprite = sprite;
        art.Color = Tint;
        art.SortingOrder = Order;
        return o;
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        float t = (float)(Time.TimeAsDouble - _startedAt);
        var p = ReplaySession.PoseAt(_record.Poses, t);
        _body.Position = new Vector2(p.X, p.Y);
        _body.Rotation = p.Angle;
        _front.Position = new Vector2(p.FrontX, p.FrontY);
        _front.Rotation = p.FrontAngle;
        _rear.Position = new Vector2(p.RearX, p.RearY);
        _rear.Rotation = p.RearAngle;
        ShowGap(t);
    }

    private void ShowGap(float t)
    {
        float? gap = null;
        if (!_live.levelComplete && GhostTimeAt(_live.rbCar1.Position.X) is float ghostT) gap = t - ghostT;
        Gap = gap;
        if (_label is null) return;
        int tenths = gap is float g ? (int)Math.Clamp(MathF.Round(g * 10f), -MaxTenths, MaxTenths) : int.MinValue;
        if (tenths == _shownTenths) return;
        _shownTenths = tenths;
        _label.Value = tenths == int.MinValue ? "" : LabelFor(tenths);
        _label.Color = tenths <= 0 ? AheadColor : BehindColor;
    }

    /// <summary>"−1.4 s" ahead, "+1.4 s" behind; each text made once and kept, so the label allocates nothing as it counts.</summary>
    internal static string LabelFor(int tenths)
    {
        ref var s = ref Labels[tenths + MaxTenths];
        s ??= (tenths < 0 ? "\u2212" : "+") + (Math.Abs(tenths) / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " s";
        return s;
    }

    /// <summary>When the recorded car first reached <paramref name="x"/>; null past the farthest it came.</summary>
    private float? GhostTimeAt(float x)
    {
        var reached = _reachedX;
        if (reached.Length == 0 || x > reached[^1]) return null;
        int lo = 0, hi = reached.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (reached[mid] >= x) hi = mid;
            else lo = mid + 1;
        }
        var poses = _record.Poses;
        if (lo == 0) return poses[0].Time;
        var a = poses[lo - 1];
        var b = poses[lo];
        float from = reached[lo - 1];
        float u = b.X > from ? Math.Clamp((x - from) / (b.X - from), 0f, 1f) : 0f;
        return a.Time + (b.Time - a.Time) * u;
    }
}
