/*
 * Checks what the render system decides to draw, without drawing it. Tests fill a world through
 * Box and Cam, then read either StaticBatches, the merged meshes of static renderers, or the
 * result of PlanFrame, which holds one pass per active camera with its batches, single items,
 * transparent items, lights, viewport and target size. Changes to the scene are expected to show
 * at the next read or plan, with no world step between. Projection, fog and image effect
 * parameters are checked directly on their objects.
 */
using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Xunit;

namespace Grimhold.Platform.Tests.Render;

public class RenderSystemTests
{
    private static World NewWorld() => new() { ThrowComponentExceptions = true };

    /// <summary>
    /// Vector3.One is no compile-time constant and cannot be a default value, so a null scale
    /// stands for it. The object is fully placed before the renderer is added.
    /// </summary>
    private static MeshRenderer Box(World w, string name, Vector3 pos, Material m, bool isStatic, int layer = 0, Vector3? scale = null)
    {
        var go = w.CreateObject(name);
        go.Layer = layer;
        go.Transform.Position = pos;
        go.Transform.LocalScale = scale ?? Vector3.One;
        return Shapes.Show(go, PrimitiveShape.Box, m, isStatic);
    }

    /// <summary>
    /// With yaw 0 the camera looks along +Z; yaw is in degrees about the Y axis. Cameras with a
    /// lower depth are drawn earlier.
    /// </summary>
    private static Camera Cam(World w, string name, Vector3 pos, float yaw = 0, float depth = 0)
    {
        var go = w.CreateObject(name);
        go.Transform.Position = pos;
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var c = go.AddComponent<Camera>();
        c.Depth = depth;
        return c;
    }

    // ---------------- static batching ----------------

    [Fact]
    public void Static_renderers_merge_per_layer_and_look_with_transforms_and_colours_baked_in()
    {
        var w = NewWorld();
        var stone = new Material("stone", new Color(0.5f, 0.5f, 0.5f), "stone");
        var stone2 = new Material("stone2", Color.Red, "stone"); // same look, other colour: same batch
        var wood = new Material("wood", Color.White, "planks");
        Box(w, "a", new Vector3(0, 0, 0), stone, true);
        Box(w, "b", new Vector3(5, 0, 0), stone2, true, scale: new Vector3(2, 2, 2));
        var tinted = Box(w, "c", new Vector3(0, 0, 8), stone, true);
        // The tint is multiplied with the material's colour, so the vertices become (0.5, 0.5,
        // 0.5, 0.5). The alpha below 1 does not take the renderer out of the batch.
        tinted.Tint = new Color(1, 1, 1, 0.5f);
        Box(w, "d", new Vector3(0, 3, 0), wood, true);
        Box(w, "e", new Vector3(0, 6, 0), stone, true, layer: 4);
        Box(w, "moving", new Vector3(9, 9, 9), stone, false);

        var batches = w.Render.StaticBatches;
        // One batch for a, b and c, one for d because its texture differs, and one for e because
        // its layer differs. Colour is no reason to split, since it is stored per vertex.
        Assert.Equal(3, batches.Count);
        var main = batches.Single(b => b.Layer == 0 && b.Look.Texture == "stone");
        Assert.Equal(3, main.RendererCount);
        Assert.Equal(72, main.Mesh.VertexCount);
        // Box b, 2 wide at x = 5, spans 4 to 6 and sets the -1 to 1 range in y. Box a gives the
        // lowest x, -0.5, and c at z = 8 the highest z, 8.5.
        Assert.Equal(new Vector3(-0.5f, -1f, -1f), main.Bounds.Min);
        Assert.Equal(new Vector3(6f, 1f, 8.5f), main.Bounds.Max);
        var cols = main.Mesh.Colors!;
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1), cols[0]);
        // Parts are appended in creation order with 24 vertices per box, so a starts at 0, b at 24
        // and c at 48.
        Assert.Equal(new Vector4(1, 0, 0, 1), cols[24]);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0.5f), cols[48]);
        Assert.Single(batches, b => b.Layer == 4);
        Assert.Equal(5, w.Render.StaticRendererCount);

        // hiding one rebuilds without it; the dynamic renderer never joins
        w.Find("b")!.GetComponent<MeshRenderer>()!.Visible = false;
        main = w.Render.StaticBatches.Single(b => b.Layer == 0 && b.Look.Texture == "stone");
        Assert.Equal(2, main.RendererCount);
        Assert.Equal(48, main.Mesh.VertexCount);
        // Destroying must drop the renderer from the batches right away: the next line reads them
        // without a step.
        w.Destroy(w.Find("a"));
        Assert.Equal(1, w.Render.StaticBatches.Single(b => b.Layer == 0 && b.Look.Texture == "stone").RendererCount);
    }

    [Fact]
    public void A_large_level_splits_into_batches_under_the_vertex_limit()
    {
        var w = NewWorld();
        var m = new Material("wall", Color.White, "bricks");
        for (int i = 0; i < 3000; i++) Box(w, "wall" + i, new Vector3(i % 60, 0, i / 60), m, true);
        w.Render.StaticBatchCellSize = 0;   // one cell: only the vertex limit splits
        var batches = w.Render.StaticBatches;
        // 3000 boxes of 24 vertices make 72000, more than one batch may hold. The sums below show
        // that the split neither loses nor repeats a box.
        Assert.Equal(2, batches.Count);
        Assert.All(batches, b => Assert.True(b.Mesh.VertexCount <= MeshBuilder.MaxVertices));
        Assert.Equal(3000, batches.Sum(b => b.RendererCount));
        Assert.Equal(3000 * 24, batches.Sum(b => b.Mesh.VertexCount));
    }

    [Fact]
    public void Static_cells_outside_the_view_are_skipped()
    {
        var w = NewWorld();
        var m = new Material("floor", Color.White, "stone");
        // 16 m tiles from x -32..32 and z -96..32: two cells across, four deep
        for (int x = -2; x < 2; x++)
            for (int z = -6; z < 2; z++)
                Box(w, $"tile{x}_{z}", new Vector3(x * 16 + 8, 0, z * 16 + 8), m, true, scale: new Vector3(16, 1, 16));
        w.Render.StaticBatchCellSize = 32;
        Assert.Equal(8, w.Render.StaticBatches.Count);
        Assert.All(w.Render.StaticBatches, b => Assert.Equal(4, b.RendererCount));

        Cam(w, "cam", new Vector3(0, 2, 0));
        var plan = w.Render.PlanFrame(new FramePlan(), 1280, 720);
        // looking along +Z: the cells well behind the camera are skipped
        Assert.Equal(4, plan[0].Batches.Count);
        Assert.All(plan[0].Batches, b => Assert.True(b.Bounds.Min.Z >= -32));
    }

    [Fact]
    public void Transparent_renderers_skip_batching_and_come_farthest_first()
    {
        var w = NewWorld();
        var glass = new Material("glass", new Color(0.6f, 0.8f, 1f, 0.4f)) { Transparent = true };
        var solid = new Material("solid", Color.White);
        // Marked static, yet its material is transparent, and that wins: a merged mesh could not
        // be sorted by distance against the other panes.
        Box(w, "near", new Vector3(0, 0, 3), glass, true);
        Box(w, "far", new Vector3(0, 0, 9), glass, false);
        Box(w, "mid", new Vector3(0, 0, 6), glass, false);
        Box(w, "wall", new Vector3(0, 0, 12), solid, true);
        Assert.Single(w.Render.StaticBatches);
        Cam(w, "cam", Vector3.Zero);
        var plan = w.Render.PlanFrame(new FramePlan(), 640, 480);
        // The wall is drawn from its static batch and the glass from the transparent list, so
        // nothing is left for the opaque single items.
        Assert.Empty(plan[0].Items);
        // Blending needs what lies behind to be drawn first, so the order is by falling distance,
        // 9, 6, 3, not by creation.
        Assert.Equal(new[] { "far", "mid", "near" }, plan[0].Transparent.Select(t => t.item.Renderer.GameObject.Name));
    }

    // ---------------- cameras ----------------

    [Fact]
    public void Cameras_draw_in_depth_order_and_see_only_their_layers()
    {
        var w = NewWorld();
        var m = new Material();
        Box(w, "world", new Vector3(0, 0, 5), m, false);
        Box(w, "my_body", new Vector3(0, 0, 5), m, false, layer: 8);
        Box(w, "static_body", new Vector3(1, 0, 5), m, true, layer: 8);
        var hidden = Box(w, "hidden", new Vector3(0, 1, 5), m, false);
        hidden.Visible = false;
        Box(w, "behind", new Vector3(0, 0, -5), m, false);
        var head = Cam(w, "head", Vector3.Zero, depth: 1);
        head.SetLayerVisible(8, false);
        // Created after head but with a lower depth, so it must come first in the plan. The camera
        // with depth 5 is disabled and gets no pass at all.
        var spectator = Cam(w, "spectator", Vector3.Zero, depth: -1);
        var off = Cam(w, "off", Vector3.Zero, depth: 5);
        off.Enabled = false;

        var r = new NullRenderer();
        r.Render(w, 1280, 720);
        var plan = r.LastFrame;
        Assert.Equal(2, plan.PassCount);
        Assert.Same(spectator, plan[0].Camera);
        Assert.Same(head, plan[1].Camera);
        // Sorts the names because the order of opaque items within a pass is not part of what is
        // tested.
        string Names(CameraPass p) => string.Join(",", p.Items.Select(i => i.Renderer.GameObject.Name).OrderBy(x => x));
        // The hidden box and the one behind the camera are culled, and static_body is missing
        // because it is drawn as a batch.
        Assert.Equal("my_body,world", Names(plan[0]));
        Assert.Equal("world", Names(plan[1]));
        Assert.Single(plan[0].Batches);
        // The only batch lies on layer 8, which head does not see: the layer mask must filter
        // batches as well as single items.
        Assert.Empty(plan[1].Batches);
        Assert.False(head.SeesLayer(8));
        Assert.True(head.SeesLayer(0));
    }

    /// <summary>
    /// Null means the side is not checked, either because the point lies on the centre line or
    /// because it is behind the camera, where the viewport position has no useful meaning.
    /// </summary>
    [Theory]
    // camera yaw, world point, expected side: x>0.5 right, y>0.5 up, in front
    [InlineData(0f, 1f, 0f, 5f, true, null, true)]
    [InlineData(0f, -1f, 0f, 5f, false, null, true)]
    [InlineData(0f, 0f, 1f, 5f, null, true, true)]
    [InlineData(0f, 0f, 0f, -5f, null, null, false)]
    [InlineData(90f, 5f, 0f, -1f, true, null, true)]   // looking along +X, -Z is on the right
    [InlineData(90f, 5f, 0f, 1f, false, null, true)]
    [InlineData(90f, -5f, 0f, 0f, null, null, false)]
    public void Projection_keeps_right_on_the_right(float yaw, float x, float y, float z, bool? right, bool? up, bool inFront)
    {
        var w = NewWorld();
        var cam = Cam(w, "cam", Vector3.Zero, yaw);
        var world = new Vector3(x, y, z);
        var p = cam.WorldToViewportPoint(world, 16f / 9f);
        if (right != null) Assert.Equal(right.Value, p.X > 0.5f);
        if (up != null) Assert.Equal(up.Value, p.Y > 0.5f);
        Assert.Equal(inFront, p.Z > 0);
        if (inFront)
        {
            // the ray back through that point finds the same direction
            var (o, dir) = cam.ViewportPointToRay(new Vector2(p.X, p.Y), 16f / 9f);
            // Both vectors have length 1, so the dot product is the cosine of the angle between
            // them, and 0.9999 allows about 0.8 degrees. The direction is measured from the ray's
            // own origin, which need not be the camera's position.
            Assert.True(Vector3.Dot(dir, Vector3.Normalize(world - o)) > 0.9999f);
        }
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 1280, 720)]
    [InlineData(0.75, 0.75, 0.25, 0.25, 960, 0, 320, 180)]   // top right corner (origin bottom left)
    [InlineData(0, 0, 0.5, 0.5, 0, 360, 640, 360)]           // bottom left quarter
    public void Viewport_rect_maps_to_window_pixels(double x, double y, double vw, double vh, int px, int py, int pw, int ph)
    {
        var w = NewWorld();
        var cam = Cam(w, "map", Vector3.Zero);
        cam.Rect = new ViewportRect((float)x, (float)y, (float)vw, (float)vh);
        var plan = w.Render.PlanFrame(new FramePlan(), 1280, 720);
        var pass = plan[0];
        // The rect counts y from the bottom, the pixels from the top, so the pixel y is (1 - y -
        // height) * 720. For the bottom left quarter that is (1 - 0 - 0.5) * 720 = 360; for the
        // top right corner it is 0.
        Assert.Equal((px, py, pw, ph), (pass.ViewportX, pass.ViewportY, pass.ViewportW, pass.ViewportH));
    }

    // ---------------- quality and lights ----------------

    [Theory]
    [InlineData(0, 0, 4, 200, 125)]
    [InlineData(1, 4, 4, 480, 300)]
    public void Quality_level_sets_light_counts_and_the_first_person_texture(int level, int pixel, int vertex, int tw, int th)
    {
        var w = NewWorld();
        w.Services.Quality.SetQualityLevel(level);
        for (int i = 0; i < 10; i++)
        {
            var go = w.CreateObject("light" + i);
            // Distance from the cameras at the origin grows with the index, so the expected order
            // is light0, light1 and so on. Lights are picked by distance even where their range of
            // 5 does not reach the camera, such as light3 at x = 9.
            go.Transform.Position = new Vector3(i * 3, 2, 0);
            go.AddComponent<Light>().Range = 5;
        }
        var fp = Cam(w, "head", Vector3.Zero);
        fp.LowResFirstPerson = true;
        var plain = Cam(w, "plain", Vector3.Zero, depth: 1);
        var plan = w.Render.PlanFrame(new FramePlan(), 1280, 720);

        Assert.Equal(pixel, plan[0].PixelLights.Count);
        Assert.Equal(vertex, plan[0].VertexLights.Count);
        Assert.Equal((tw, th), (plan[0].TargetWidth, plan[0].TargetHeight));
        // The window is 1.78 wide to 1 high, while both 200 x 125 and 480 x 300 are 1.6.
        Assert.Equal(1280 / 720f, plan[0].Aspect, 4);   // not the texture's shape: the picture is not stretched
        // A camera that draws straight to the window reports a target size of zero.
        Assert.Equal((0, 0), (plan[1].TargetWidth, plan[1].TargetHeight));
        Assert.False(plan[1].UsesTexture);
        // the lights nearest the camera come first, per pixel before per vertex
        var chosen = plan[0].PixelLights.Concat(plan[0].VertexLights).Select(l => l.GameObject.Name).ToList();
        Assert.Equal(Enumerable.Range(0, pixel + vertex).Select(i => "light" + i), chosen);
        // an explicit target size wins over the quality level
        fp.TargetWidth = 320;
        fp.TargetHeight = 200;
        Assert.Equal((320, 200), fp.TargetSize(w.Services.Quality));
    }

    [Fact]
    public void Switched_off_lights_are_not_lit()
    {
        var w = NewWorld();
        var near = w.CreateObject("near").AddComponent<Light>();
        var far = w.CreateObject("far").AddComponent<Light>();
        far.Transform.Position = new Vector3(0, 0, 50);
        Cam(w, "cam", Vector3.Zero);
        near.On = false;
        var plan = w.Render.PlanFrame(new FramePlan(), 640, 480);
        // Near sits at the camera's own position and would come first if it were on, so its
        // absence is due to the switch alone.
        Assert.Equal(new[] { far }, plan[0].PixelLights);
        near.On = true;
        // Passes the same plan in again: PlanFrame must refill it, and leftovers from the first
        // call would show up as an extra light in the list.
        w.Render.PlanFrame(plan, 640, 480);
        Assert.Equal(new[] { near, far }, plan[0].PixelLights);
    }

    /// <summary>
    /// The factor is the share of the object's own colour that remains, from 1 (no fog) to 0.
    /// Linear at 35 is (60 - 35) / (60 - 10) = 0.5, held within 0 to 1 outside the start and end.
    /// With density 0.03 at distance 10 the product is 0.3, giving e^-0.3 = 0.7408 and, squared,
    /// e^-0.09 = 0.9139.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 5f, 1f)]
    [InlineData(FogMode.Linear, 35f, 0.5f)]
    [InlineData(FogMode.Linear, 80f, 0f)]
    [InlineData(FogMode.Exponential, 10f, 0.7408182f)]
    [InlineData(FogMode.ExponentialSquared, 10f, 0.9139312f)]
    public void Fog_factor_follows_its_mode(FogMode mode, float distance, float expected)
    {
        var s = new RenderSettings { Fog = true, FogMode = mode, FogStart = 10, FogEnd = 60, FogDensity = 0.03f };
        Assert.Equal(expected, s.FogFactor(distance), 4);
        s.Fog = false;
        Assert.Equal(1f, s.FogFactor(distance));
    }

    [Fact]
    public void Copies_of_a_camera_template_get_their_own_effect_parameters()
    {
        var w = NewWorld();
        var t = w.CreateTemplate("head");
        t.AddComponent<Camera>();
        var fx = t.AddComponent<ImageEffect>();
        fx.Shader = "grid";
        fx.SetFloat("_Amount", 1f);
        var a = w.Instantiate(t).GetComponent<ImageEffect>()!;
        var b = w.Instantiate(t).GetComponent<ImageEffect>()!;
        // Changed only after both copies exist. If they shared one parameter table, b would read
        // 0.25 and also know _Xstep.
        a.SetFloat("_Amount", 0.25f);
        a.SetInt("_Xstep", 4);
        Assert.Equal(1f, b.GetFloat("_Amount"));
        Assert.False(b.HasParameter("_Xstep"));
        Assert.Equal("grid", b.Shader);
        var plan = w.Render.PlanFrame(new FramePlan(), 800, 600);
        // The template has a camera too, but only its two copies get a pass.
        Assert.Equal(2, plan.PassCount);
        // No target size is set on these cameras; having an image effect is enough to make them
        // draw into a texture first.
        Assert.All(plan.Passes, p => Assert.True(p.UsesTexture));
    }

    [Fact]
    public void Creatures_built_from_parts_render_as_copies_and_hide_part_by_part()
    {
        var w = NewWorld();
        var skin = new Material("skin", Color.Green, "noise");
        var t = w.CreateTemplate("zomb");
        var body = Shapes.Part(t, "telo", PrimitiveShape.Capsule, skin, new Vector3(0, 1, 0), new Vector3(0.6f, 0.5f, 0.4f));
        // Head and arm are children of the body, so their positions are scaled by the body's scale
        // as well.
        Shapes.Part(body, "headik", PrimitiveShape.Sphere, skin, new Vector3(0, 1.2f, 0), new Vector3(0.8f));
        Shapes.Part(body, "arm", PrimitiveShape.Capsule, skin, new Vector3(0.8f, 0.2f, 0), new Vector3(0.3f, 0.6f, 0.3f), new Vector3(0, 0, 20));
        Assert.Empty(w.Render.Renderers);   // templates never draw

        var a = w.Instantiate(t, new Vector3(0, 0, 6), Quaternion.Identity);
        var b = w.Instantiate(t, new Vector3(3, 0, 6), Quaternion.Identity);
        Assert.Equal(6, w.Render.Renderers.Count);
        // Copies refer to the world's one capsule mesh instead of owning duplicates.
        Assert.Same(w.Render.Primitive(PrimitiveShape.Capsule), a.Transform.Find("telo")!.GameObject.GetComponent<MeshRenderer>()!.Mesh);

        a.Transform.Find("telo/arm")!.GameObject.SetActive(false);   // a torn-off limb
        // Hides a part by its renderer alone, where the line above deactivates the whole object.
        // Both must keep the part out of the plan without touching the other copy.
        b.Transform.Find("telo/headik")!.GameObject.GetComponent<MeshRenderer>()!.Visible = false;
        Cam(w, "cam", Vector3.Zero);
        var plan = w.Render.PlanFrame(new FramePlan(), 640, 480);
        var shown = plan[0].Items.Select(i => i.Renderer.Transform.Path).OrderBy(p => p).ToList();
        // Six parts less one arm and one head. Both copies have the same path, so the body is
        // listed twice, while the remaining arm is b's and the remaining head is a's.
        Assert.Equal(new[]
        {
            "zomb(Clone)/telo", "zomb(Clone)/telo", "zomb(Clone)/telo/arm", "zomb(Clone)/telo/headik",
        }, shown);
        // world placement follows the copy
        var head = plan[0].Items.Single(i => i.Renderer.GameObject.Name == "headik");
        // The body stands at y = 1 with a y scale of 0.5, so the head's local 1.2 becomes 1 + 1.2
        // * 0.5 = 1.6. The z of 6 is where copy a was placed.
        Assert.Equal(new Vector3(0, 1.6f, 6), head.World.Translation);
    }
}
