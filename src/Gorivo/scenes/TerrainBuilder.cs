/*
 * Turns a left-to-right height profile into a level's ground. Build gives the whole profile to one
 * edge collider, then walks it in stretches and has BuildChunk make a mesh for each. BuildChunk
 * stacks three coloured quads under every segment, and Quad writes them as plain triangles into
 * shared arrays through a running index. The meshes keep the profile's own coordinates, so they
 * line up with the collider.
 */
using System.Numerics;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.scenes;

/// <summary>
/// Ground from a height profile: one edge chain for the physics, and filled meshes in chunks so the
/// renderer can skip what is off screen.
/// </summary>
internal static class TerrainBuilder
{
    private const float ChunkWidth = 16f;

    public static GameObject Build(IReadOnlyList<Vector2> surface, float friction, Color grass, Color soilTop, Color soilBottom, float bottomY)
    {
        var ground = new GameObject("terrain") { Tag = "podloga_tag" };
        var edge = ground.AddComponent<EdgeCollider2D>();
        edge.Points = surface.ToArray();
        edge.SharedMaterial = new PhysicsMaterial2D(friction) { Name = "ground" };

        int start = 0;
        while (start < surface.Count - 1)
        {
            // A chunk grows until it is at least 16 wide, which takes 32 segments at a spacing of
            // 0.5. It always gains one segment, so the outer loop ends, and the next chunk starts
            // on this one's last point, so no gap opens.
            int end = start;
            while (end < surface.Count - 1 && surface[end].X - surface[start].X < ChunkWidth) end++;
            BuildChunk(ground.Transform, surface, start, end, grass, soilTop, soilBottom, bottomY);
            start = end;
        }
        return ground;
    }

    private static void BuildChunk(Transform parent, IReadOnlyList<Vector2> s, int from, int to, Color grass, Color soilTop, Color soilBottom, float bottomY)
    {
        int segments = to - from;
        // soil quad, grass band and a darker lip under the grass, two triangles each per segment
        var verts = new Vector2[segments * 18];
        var cols = new Color[verts.Length];
        int v = 0;
        var lip = CarArt.Darken(grass, 0.7f);
        for (int i = from; i < to; i++)
        {
            Vector2 a = s[i], b = s[i + 1];
            // A vertical wall has equal X at both ends, so its quads have no area: it stops the
            // car but is not drawn.
            Quad(verts, cols, ref v, new(a.X, bottomY), new(b.X, bottomY), b, a, soilBottom, soilBottom, soilTop, soilTop);
            var a1 = a - new Vector2(0, 0.22f);
            var b1 = b - new Vector2(0, 0.22f);
            Quad(verts, cols, ref v, a1, b1, b, a, grass, grass, Lighten(grass), Lighten(grass));
            var a2 = a1 - new Vector2(0, 0.08f);
            var b2 = b1 - new Vector2(0, 0.08f);
            // The lower edge has zero alpha, so the lip fades into the soil.
            Quad(verts, cols, ref v, a2, b2, b1, a1, lip.WithAlpha(0f), lip.WithAlpha(0f), lip, lip);
        }
        var chunk = new GameObject("ground", parent);
        var mesh = chunk.AddComponent<MeshRenderer2D>();
        mesh.Mesh = new Mesh2D(verts, cols);
        mesh.SortingOrder = 10;
    }

    private static Color Lighten(Color c) => Color.Lerp(c, Color.White, 0.25f);

    /// <summary>
    /// Takes corners in order around the quad and splits it along p0 to p2, repeating those two
    /// because there is no index list. The index moves on by six, ready for the next call.
    /// </summary>
    private static void Quad(Vector2[] v, Color[] c, ref int i, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color c0, Color c1, Color c2, Color c3)
    {
        v[i] = p0; c[i++] = c0;
        v[i] = p1; c[i++] = c1;
        v[i] = p2; c[i++] = c2;
        v[i] = p0; c[i++] = c0;
        v[i] = p2; c[i++] = c2;
        v[i] = p3; c[i++] = c3;
    }
}
