using System.Numerics;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.world;

/// <summary>
/// Draws a bridge's hand rope, slung between the two posts and tied down to every plank joint, following the
/// planks as they sag. The mesh is reshaped in place, only in frames that draw it.
/// </summary>
public class BridgeRopes : Component
{
    public List<Rigidbody2D> planks = new();
    public Vector2 leftPostTop, rightPostTop;
    public float plankHalfLength;
    public float railHeight = 0.75f;
    public Color rope = Color.Hex(0xE6C58A);

    private Mesh2D? _mesh;
    private Vector2[] _joints = Array.Empty<Vector2>();
    private const float Thickness = 0.045f;

    protected override void Start()
    {
        int joints = planks.Count + 1;
        _joints = new Vector2[joints];
        // a rail between the posts over every joint, plus a tie from each inner joint up to the rail
        int quads = joints + 1 + joints;
        var verts = new Vector2[quads * 6];
        var cols = new Color[verts.Length];
        Array.Fill(cols, rope);
        _mesh = new Mesh2D(verts, cols);
        var renderer = GetComponent<MeshRenderer2D>() ?? GameObject.AddComponent<MeshRenderer2D>();
        renderer.Mesh = _mesh;
        renderer.Reshape = Reshape;
        // the rope follows the deck down into its sag and along its swing
        renderer.ReshapeMargin = 3f;
        Reshape();
    }

    private void Reshape()
    {
        if (_mesh is null || planks.Count == 0) return;
        for (int i = 0; i < planks.Count; i++)
            _joints[i] = planks[i].Transform.TransformPoint(new Vector2(-plankHalfLength, 0f));
        _joints[^1] = planks[^1].Transform.TransformPoint(new Vector2(plankHalfLength, 0f));

        var v = _mesh.Vertices;
        int q = 0;
        var prev = leftPostTop;
        for (int i = 0; i <= _joints.Length; i++)
        {
            var next = i < _joints.Length ? Rail(i) : rightPostTop;
            Segment(v, q++, prev, next);
            prev = next;
        }
        for (int i = 0; i < _joints.Length; i++) Segment(v, q++, _joints[i], Rail(i));
        _mesh.RecalculateBounds();
    }

    // the rail hangs a little lower towards the middle, like a slack rope
    private Vector2 Rail(int i)
    {
        float t = _joints.Length > 1 ? i / (float)(_joints.Length - 1) : 0.5f;
        return _joints[i] + new Vector2(0f, railHeight - 0.18f * 4f * t * (1f - t));
    }

    private static void Segment(Vector2[] v, int quad, Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        var n = len > 1e-5f ? new Vector2(-d.Y, d.X) / len * (Thickness * 0.5f) : new Vector2(0, Thickness * 0.5f);
        int i = quad * 6;
        v[i] = a - n; v[i + 1] = b - n; v[i + 2] = b + n;
        v[i + 3] = a - n; v[i + 4] = b + n; v[i + 5] = a + n;
    }
}
