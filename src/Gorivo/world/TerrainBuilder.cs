using System.Numerics;
using Gorivo.Engine.Physics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;
using Gorivo.core;

namespace Gorivo.world;

/// <summary>
/// Ground from a level's geometry: one edge chain for the physics, and textured meshes in chunks so the renderer
/// can skip what is off screen. The soil is a repeating texture tinted from the theme's top colour to its bottom
/// colour; along the top runs a strip of grass, sand, snow or rock.
/// </summary>
internal static class TerrainBuilder
{
    private const float ChunkWidth = 16f;

    /// <summary>Depth over which the soil goes from its top colour to its bottom colour.</summary>
    private const float SoilFade = 3.5f;

    /// <summary>Segments steeper than this are walls (gap sides): soil only, no grass strip.</summary>
    private const float WallSlope = 2.5f;

    public static GameObject Build(LevelGeometry geo, LevelTheme theme, float friction)
    {
        var ground = new GameObject("terrain") { Tag = Tags.Ground };
        var edge = ground.AddComponent<EdgeCollider2D>();
        edge.Points = geo.CollisionChain();
        edge.SharedMaterial = new PhysicsMaterial2D(friction) { Name = "ground" };
        // the chain's end walls are one edge thick; a solid block behind each keeps a car that hits one hard
        // (nitro, or a tumble) from being pushed through it
        EndBlock(ground.Transform, geo.StartWall, -1f, edge.SharedMaterial);
        EndBlock(ground.Transform, geo.EndWall, +1f, edge.SharedMaterial);

        float bottomY = SoilBottom(geo);
        var surface = WithWalls(geo);
        var soil = WorldArt.Soil(theme.Texture);
        var strip = WorldArt.Edge(theme.Surface, theme.Edge);
        int start = 0;
        while (start < surface.Count - 1)
        {
            int end = start;
            while (end < surface.Count - 1 && surface[end].X - surface[start].X < ChunkWidth) end++;
            BuildSoil(ground.Transform, surface, start, end, theme, bottomY, soil);
            BuildStrip(ground.Transform, surface, start, end, strip);
            start = end;
        }
        foreach (var gap in geo.Gaps) BuildChasm(ground.Transform, geo, gap, theme, soil);
        foreach (var bridge in geo.Bridges) BuildChasm(ground.Transform, geo, bridge, theme, soil);
        return ground;
    }

    private static float SoilBottom(LevelGeometry geo) => geo.MinY - 25f;

    /// <summary>What the ground's soil hides of a view: all below the lowest point of the ground line in it.</summary>
    public static GroundCover Cover(LevelGeometry geo) => new(WithWalls(geo), SoilBottom(geo));

    /// <summary>How much darker the far face of a chasm is than the ground in front: it stands in its walls' shade.</summary>
    private const float ChasmShade = 0.45f, ChasmFloorShade = 0.7f;

    /// <summary>Width of the shadow each wall casts across the chasm's far face.</summary>
    private const float WallShadow = 0.6f;

    /// <summary>
    /// The far face of a gap or a bridge's chasm: the level's own soil, in shade, from the floor up to the line
    /// between the two rims, darkest at the floor and beside the walls, so the hole reads as rock with walls and a
    /// floor rather than as a window onto the sky.
    /// </summary>
    private static void BuildChasm(Transform parent, LevelGeometry geo, LevelGeometry.Span span, LevelTheme theme, Texture2D texture)
    {
        float x0 = span.From, x1 = span.To;
        if (x1 - x0 < 0.1f) return;
        float y0 = geo.GroundHeight(x0), y1 = geo.GroundHeight(x1);
        float floor = geo.GroundHeight((x0 + x1) / 2f);
        var rim = Color.Lerp(theme.SoilTop, Color.Black, ChasmShade);
        var deep = Color.Lerp(theme.SoilBottom, Color.Black, ChasmFloorShade);
        Vector2 bl = new(x0, floor), br = new(x1, floor), tl = new(x0, y0), tr = new(x1, y1);
        var verts = new Vector2[18];
        var cols = new Color[18];
        var uvs = new Vector2[18];
        int v = 0;
        Tri(verts, cols, uvs, ref v, bl, deep, br, deep, tr, rim);
        Tri(verts, cols, uvs, ref v, bl, deep, tr, rim, tl, rim);
        // the walls' shadows fall across the face, fading towards the middle
        var shadow = Color.Black.WithAlpha(0.45f);
        var none = Color.Black.WithAlpha(0f);
        float w = MathF.Min(WallShadow, (x1 - x0) / 2f);
        Vector2 ml = new(x0 + w, floor), mlt = new(x0 + w, y0 + (y1 - y0) * w / (x1 - x0));
        Vector2 mr = new(x1 - w, floor), mrt = new(x1 - w, y1 - (y1 - y0) * w / (x1 - x0));
        Tri(verts, cols, uvs, ref v, bl, shadow, ml, none, mlt, none);
        Tri(verts, cols, uvs, ref v, bl, shadow, mlt, none, tl, shadow);
        Tri(verts, cols, uvs, ref v, mr, none, br, shadow, tr, shadow);
        Tri(verts, cols, uvs, ref v, mr, none, tr, shadow, mrt, none);
        // behind the ground's own soil (the walls and floor), in front of every backdrop layer
        SoilMesh(parent, "chasm", verts, cols, uvs, texture, SoilOrder - 1);
    }

    private const int SoilOrder = 10;

    private static MeshRenderer2D SoilMesh(Transform parent, string name, Vector2[] verts, Color[] cols, Vector2[] uvs, Texture2D texture, int order)
    {
        var mesh = new GameObject(name, parent).AddComponent<MeshRenderer2D>();
        mesh.Mesh = new Mesh2D(verts, cols, uvs);
        mesh.Texture = texture;
        mesh.SortingOrder = order;
        return mesh;
    }

    private static void EndBlock(Transform parent, Vector2 wallTop, float outwards, PhysicsMaterial2D material)
    {
        const float thickness = 4f, below = 6f;
        var block = new GameObject("end wall", parent) { Tag = Tags.Ground };
        float height = LevelGeometry.WallHeight + below;
        block.Transform.Position = new Vector2(wallTop.X + outwards * thickness / 2f, wallTop.Y - height / 2f);
        var box = block.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(thickness, height);
        box.SharedMaterial = material;
    }

    /// <summary>The ground line with the two end walls, for drawing: the walls are ground seen from the side.</summary>
    private static List<Vector2> WithWalls(LevelGeometry geo)
    {
        var list = new List<Vector2>(geo.Surface.Count + 4);
        list.Add(geo.StartWall - new Vector2(6f, 0f));
        list.Add(geo.StartWall);
        list.AddRange(geo.Surface);
        list.Add(geo.EndWall);
        list.Add(geo.EndWall + new Vector2(6f, 0f));
        return list;
    }

    private static void BuildSoil(Transform parent, IReadOnlyList<Vector2> s, int from, int to, LevelTheme theme, float bottomY, Texture2D texture)
    {
        int segments = to - from;
        var verts = new Vector2[segments * 12];
        var cols = new Color[verts.Length];
        var uvs = new Vector2[verts.Length];
        int v = 0;
        for (int i = from; i < to; i++)
        {
            Vector2 a = s[i], b = s[i + 1];
            // the soil darkens over the first metres below the ground line, so pits and cliffs read as deep
            Vector2 am = a - new Vector2(0, SoilFade), bm = b - new Vector2(0, SoilFade);
            Vector2 a0 = new(a.X, bottomY), b0 = new(b.X, bottomY);
            Color top = theme.SoilTop, deep = theme.SoilBottom;
            Tri(verts, cols, uvs, ref v, am, deep, bm, deep, b, top);
            Tri(verts, cols, uvs, ref v, am, deep, b, top, a, top);
            Tri(verts, cols, uvs, ref v, a0, deep, b0, deep, bm, deep);
            Tri(verts, cols, uvs, ref v, a0, deep, bm, deep, am, deep);
        }
        var soil = SoilMesh(parent, "ground", verts, cols, uvs, texture, SoilOrder);
        // the soil's picture and colours have no see-through pixel, and triangles have no soft edge: drawn without
        // blending it looks the same (see GroundCover: the backdrop behind it is not drawn either)
        soil.Opaque = theme.SoilTop.A == 255 && theme.SoilBottom.A == 255;
    }

    private static void Tri(Vector2[] v, Color[] c, Vector2[] uv, ref int i, Vector2 p0, Color c0, Vector2 p1, Color c1, Vector2 p2, Color c2)
    {
        v[i] = p0; c[i] = c0; uv[i++] = Uv(p0);
        v[i] = p1; c[i] = c1; uv[i++] = Uv(p1);
        v[i] = p2; c[i] = c2; uv[i++] = Uv(p2);
    }

    private static Vector2 Uv(Vector2 p) => new(p.X / WorldArt.SoilTile, -p.Y / WorldArt.SoilTile);

    private static void BuildStrip(Transform parent, IReadOnlyList<Vector2> s, int from, int to, Texture2D texture)
    {
        var verts = new List<Vector2>((to - from) * 6);
        var uvs = new List<Vector2>(verts.Capacity);
        // the texture runs along the ground's length, so hills do not stretch the blades
        float u = 0f;
        for (int i = 0; i < from; i++) u += Vector2.Distance(s[i], s[i + 1]);
        for (int i = from; i < to; i++)
        {
            Vector2 a = s[i], b = s[i + 1];
            float len = Vector2.Distance(a, b);
            float dx = b.X - a.X;
            if (dx <= 1e-4f || MathF.Abs((b.Y - a.Y) / dx) > WallSlope)
            {
                u += len;
                continue;
            }
            float u0 = u / WorldArt.EdgeTile, u1 = (u + len) / WorldArt.EdgeTile;
            u += len;
            var up = new Vector2(0, WorldArt.EdgeAbove);
            var down = new Vector2(0, -WorldArt.EdgeBelow);
            Vector2 at = a + up, bt = b + up, ab = a + down, bb = b + down;
            verts.Add(ab); uvs.Add(new Vector2(u0, 1));
            verts.Add(bb); uvs.Add(new Vector2(u1, 1));
            verts.Add(bt); uvs.Add(new Vector2(u1, 0));
            verts.Add(ab); uvs.Add(new Vector2(u0, 1));
            verts.Add(bt); uvs.Add(new Vector2(u1, 0));
            verts.Add(at); uvs.Add(new Vector2(u0, 0));
        }
        if (verts.Count == 0) return;
        var cols = new Color[verts.Count];
        Array.Fill(cols, Color.White);
        var chunk = new GameObject("edge", parent);
        var mesh = chunk.AddComponent<MeshRenderer2D>();
        mesh.Mesh = new Mesh2D(verts.ToArray(), cols, uvs.ToArray());
        mesh.Texture = texture;
        mesh.SortingOrder = 11;
    }
}
