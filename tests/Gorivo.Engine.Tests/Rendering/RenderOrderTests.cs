/*
 * Checks which renderers reach the backend, in what order and with what geometry. Each test builds
 * a small scene with a camera, draws a frame and reads the recorded calls. Sprites get a texture
 * of their own, so a dictionary from texture to name turns the log into a readable list of names.
 * Scene changes between frames show that order and visibility are worked out again for the next
 * one.
 */
using System.Numerics;
using Gorivo.Engine.Rendering;
using Gorivo.Engine.Scenes;

namespace Gorivo.Engine.Tests.Rendering;

public class RenderOrderTests
{
    /// <summary>
    /// Must run while a runtime is current, since the texture comes from its backend. Ten pixels at
    /// 10 pixels per unit make a sprite one unit square, and 400 bytes are 10 × 10 pixels of four
    /// bytes.
    /// </summary>
    private static SpriteRenderer MakeSprite(string name, int order, Vector2 at = default)
    {
        var o = new GameObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<SpriteRenderer>();
        var tex = Runtime.Current.Render.Backend.CreateTexture(10, 10, new byte[400]);
        r.Sprite = Gorivo.Engine.Rendering.Sprite.Create(tex, pixelsPerUnit: 10);
        r.SortingOrder = order;
        r.Sprite.Name = name;
        return r;
    }

    /// <summary>
    /// Keeps the order of the log. A texture missing from the dictionary throws, so an unexpected
    /// textured draw fails the test.
    /// </summary>
    private static string[] Drawn(RenderFixture t, Dictionary<Texture2D, string> names)
        => t.Backend.Calls.Where(c => c.Texture is not null).Select(c => names[c.Texture!]).ToArray();

    [Fact]
    public void Renderers_draw_by_sorting_order_then_by_creation_and_resort_when_an_order_changes()
    {
        var names = new Dictionary<Texture2D, string>();
        SpriteRenderer? b = null, hidden = null;
        using var t = new RenderFixture(() =>
        {
            new GameObject("cam").AddComponent<Camera2D>();
            // The orders are deliberately not those of creation, and a and c share order 2, so the
            // result shows both the sort and the tie-break.
            foreach (var (name, order) in new[] { ("a", 2), ("b", -1), ("c", 2), ("d", 0) })
            {
                var r = MakeSprite(name, order);
                names[r.Sprite!.Texture] = name;
                if (name == "b") b = r;
            }
            // Made last but with order 1, so once visible it must come after d at 0 and before the
            // sprites at 2.
            hidden = MakeSprite("hidden", 1);
            names[hidden.Sprite!.Texture] = "hidden";
            hidden.Visible = false;
        });
        t.Frames(1);
        Assert.Equal(new[] { "b", "d", "a", "c" }, Drawn(t, names));

        b!.SortingOrder = 2;            // joins a and c at 2, between them as it was created between them
        hidden!.Visible = true;
        t.Frames(1);
        Assert.Equal(new[] { "d", "hidden", "a", "b", "c" }, Drawn(t, names));

        // Switching an object off and destroying one must both take effect in the next drawn
        // frame; the others keep their order.
        hidden.GameObject.SetActive(false);
        GameObject.Destroy(b.GameObject);
        t.Frames(1);
        Assert.Equal(new[] { "d", "a", "c" }, Drawn(t, names));
    }

    [Fact]
    public void Renderers_outside_the_view_are_skipped()
    {
        var names = new Dictionary<Texture2D, string>();
        using var t = new RenderFixture(() =>
        {
            var cam = new GameObject("cam").AddComponent<Camera2D>();
            cam.OrthographicSize = 5; // 17.8 × 10 units at 16:9
            // The right edge of the view is at 8.89. The sprite at 9.5 begins at 9.0, just past
            // it, so the pair at 9.3 and 9.5 brackets the limit closely.
            foreach (var (name, x) in new[] { ("in", 0f), ("edge", 9.3f), ("out", 9.5f) })
                names[MakeSprite(name, 0, new Vector2(x, 0)).Sprite!.Texture] = name;
            var mesh = new GameObject("far mesh").AddComponent<MeshRenderer2D>();
            // The triangle starts at x = 100, so culling has to apply to meshes as well as
            // sprites.
            mesh.Mesh = new Mesh2D(new[] { new Vector2(100, 0), new Vector2(101, 0), new Vector2(100, 1) });
        });
        t.Frames(1);
        // a sprite one unit wide reaches 0.5 past its centre: at 9.3 it still overlaps the edge at 8.89
        Assert.Equal(new[] { "in", "edge" }, Drawn(t, names));
        Assert.DoesNotContain(t.Backend.Calls, c => c.Kind == "triangles");
    }

    [Fact]
    public void A_sprite_is_drawn_about_its_pivot_with_scale_rotation_and_flip()
    {
        SpriteRenderer? r = null;
        using var t = new RenderFixture(() =>
        {
            new GameObject("cam").AddComponent<Camera2D>();
            r = MakeSprite("s", 0, new Vector2(1, 1));
            r.Sprite = Gorivo.Engine.Rendering.Sprite.Create(r.Sprite!.Texture, new RectF(0, 0, 10, 10), Vector2.Zero, 10); // pivot bottom-left
            r.Transform.LocalScale = new Vector2(2, 1);
            r.Transform.Rotation = 90;
            r.FlipX = true;
        });
        t.Frames(1);
        var call = Assert.Single(t.Backend.Calls, c => c.Kind == "texture");
        // 2 × 1 units from the pivot, turned a quarter anticlockwise: the centre sits at (1 - 0.5, 1 + 1)
        Assert.Equal(0.5f, call.Center.X, 4);
        Assert.Equal(2f, call.Center.Y, 4);
        // The size is given before rotation: scale 2 × 1 on a unit sprite, with the flip expressed
        // as a negative width.
        Assert.Equal(new Vector2(-2, 1), call.Size);
        // The bounds are those of the turned sprite. The box from (0, 0) to (2, 1) turned by 90°
        // spans x from -1 to 0 and y from 0 to 2; adding the position (1, 1) gives (0, 1) to (1,
        // 3).
        var b = r!.Bounds;
        Assert.Equal(0f, b.Min.X, 4);
        Assert.Equal(1f, b.Min.Y, 4);
        Assert.Equal(1f, b.Max.X, 4);
        Assert.Equal(3f, b.Max.Y, 4);
    }

    [Fact]
    public void A_scrolling_quad_keeps_only_the_fraction_of_its_offset()
    {
        QuadRenderer? q = null;
        using var t = new RenderFixture(() =>
        {
            new GameObject("cam").AddComponent<Camera2D>();
            q = new GameObject("backdrop").AddComponent<QuadRenderer>();
            q.Size = new Vector2(4, 2);
            // The texture repeats because a scale of 2 takes the coordinates past 1.
            q.Material.Texture = Runtime.Current.Render.Backend.CreateTexture(8, 8, new byte[256], repeat: true);
            q.Material.MainTextureScale = new Vector2(2, 1);
        });
        q!.Material.MainTextureOffset = new Vector2(0.25f, 0);
        t.Frames(1);
        var near = t.Backend.Calls.Single(c => c.Kind == "quad").Uvs;
        // A float this large still holds .25 exactly, so the two frames can be compared without a
        // tolerance. Passing the whole offset on would give coordinates near 100000 instead of
        // 0.25.
        q.Material.MainTextureOffset = new Vector2(100000.25f, 0);
        t.Frames(1);
        var far = t.Backend.Calls.Single(c => c.Kind == "quad").Uvs;
        Assert.Equal(near, far);
        // bottom-left, bottom-right, top-right, top-left; rows of the picture run top to bottom
        Assert.Equal(new[] { new Vector2(0.25f, 1), new Vector2(2.25f, 1), new Vector2(2.25f, 0), new Vector2(0.25f, 0) }, near);
    }
}
