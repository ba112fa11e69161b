using System.Diagnostics;
using System.Numerics;
using Grimhold.Desktop.Render;
using Grimhold.Platform;
using Raylib_cs;
using PCamera = Grimhold.Platform.Camera;
using PColor = Grimhold.Platform.Color;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Grimhold.Bench;

/// <summary>
/// Frame time of 1,000 static boxes lit by 8 point lights at 1280 × 720: our renderer (static batching)
/// against a bare Raylib loop drawing the same boxes as one merged mesh with the same shader and lights,
/// and, for scale, our renderer with the boxes left unbatched. `--run render [--frames N] [--boxes N] [--shots DIR]`.
/// Needs a display; under CI use `xvfb-run -a -s "-screen 0 1280x720x24"`.
/// </summary>
public sealed unsafe class RenderBench : IRunBench
{
    private const int W = 1280, H = 720;
    private string? _shots;

    public string Name => "render";
    public string Description => "frame time of 1000 static boxes with 8 lights: our renderer vs a bare Raylib loop";

    public int Run(string[] args)
    {
        int frames = 300, boxes = 1000;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--boxes") boxes = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--shots") _shots = args[i + 1];
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "Grimhold render bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window (is there a display? try xvfb-run)");
            return 1;
        }
        Console.WriteLine($"{boxes} boxes, 8 point lights, {W}x{H}, {frames} frames per run (after 30 warm-up frames)");
        Console.WriteLine($"GL renderer: {GlString(0x1F01)}");

        var bare1 = Bare(boxes, frames);
        var batched = Ours(boxes, frames, isStatic: true, out int batchedDraws);
        var unbatched = Ours(boxes, frames, isStatic: false, out int unbatchedDraws);
        var bare2 = Bare(boxes, frames);
        Raylib.CloseWindow();

        double bare = Math.Min(bare1.median, bare2.median);
        Console.WriteLine($"bare raylib, one merged mesh     : median {bare1.median:F2} ms, mean {bare1.mean:F2} ms (again at the end: median {bare2.median:F2} ms)");
        Console.WriteLine($"our renderer, static batches     : median {batched.median:F2} ms, mean {batched.mean:F2} ms, {batchedDraws} mesh draws a frame");
        Console.WriteLine($"our renderer, unbatched renderers: median {unbatched.median:F2} ms, mean {unbatched.mean:F2} ms, {unbatchedDraws} mesh draws a frame");
        Console.WriteLine($"ratio ours/bare (batched)  : {batched.median / bare:F2}");
        Console.WriteLine($"ratio ours/bare (unbatched): {unbatched.median / bare:F2}");
        return 0;
    }

    private static string GlString(int name)
    {
        try
        {
            var p = glGetString(name);
            return p == null ? "?" : new string((sbyte*)p);
        }
        catch (Exception) { return "?"; }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern byte* glGetString(int name);

    // ---- the scene, shared by both sides ----

    private static Vector3 BoxPosition(int i)
    {
        int cols = 40;
        return new Vector3((i % cols - cols / 2) * 2f, 0.5f + (i * 7 % 3) * 0.5f, (i / cols) * 2f);
    }

    private static (Vector3 pos, PColor color) LightAt(int i)
    {
        var colors = new[] { new PColor(1, 0.6f, 0.3f), new PColor(0.5f, 0.7f, 1), new PColor(1, 0.3f, 0.3f), new PColor(0.4f, 1, 0.5f) };
        return (new Vector3(-30 + i * 8.5f, 3f, 6 + (i % 3) * 14f), colors[i % colors.Length]);
    }

    private static PCamera MakeCamera(World w)
    {
        var go = w.CreateObject("bench camera");
        go.Transform.Position = new Vector3(0, 28, -22);
        go.Transform.EulerAngles = new Vector3(40, 0, 0);
        var cam = go.AddComponent<PCamera>();
        cam.FieldOfView = 70;
        cam.Far = 200;
        return cam;
    }

    private static World MakeWorld(int boxes, bool isStatic)
    {
        var w = new World(name: "bench");
        w.Services.Quality.SetQualityLevel(1);
        w.Services.Quality.PixelLightCount = 8;
        w.Render.Settings.AmbientColor = new PColor(0.15f, 0.15f, 0.17f);
        var mat = new Grimhold.Platform.Material("wall", new PColor(0.8f, 0.75f, 0.7f), "bricks");
        for (int i = 0; i < boxes; i++)
        {
            var go = w.CreateObject("box" + i);
            go.Transform.Position = BoxPosition(i);
            Shapes.Show(go, PrimitiveShape.Box, mat, isStatic);
        }
        for (int i = 0; i < 8; i++)
        {
            var (pos, color) = LightAt(i);
            var l = w.CreateObject("light" + i).AddComponent<Light>();
            l.Transform.Position = pos;
            l.Color = color;
            l.Range = 14;
            l.Intensity = 1.5f;
        }
        MakeCamera(w);
        w.Step();
        return w;
    }

    // ---- our renderer ----

    private (double median, double mean) Ours(int boxes, int frames, bool isStatic, out int draws)
    {
        var w = MakeWorld(boxes, isStatic);
        using var r = new RaylibRenderer();
        var times = Measure(frames, () => r.Render(w, W, H), isStatic ? "ours-batched" : "ours-unbatched");
        draws = r.LastDrawCalls;
        return times;
    }

    // ---- bare raylib: one merged mesh, same shader and lights, uniforms set once ----

    private (double median, double mean) Bare(int boxes, int frames)
    {
        var cube = Raylib.GenMeshCube(1, 1, 1);
        var merged = new RlMesh(cube.VertexCount * boxes, cube.TriangleCount * boxes);
        merged.AllocVertices();
        merged.AllocNormals();
        merged.AllocTexCoords();
        merged.AllocIndices();
        var cv = cube.VerticesAs<Vector3>();
        var cn = cube.NormalsAs<Vector3>();
        var ct = cube.TexCoordsAs<Vector2>();
        var ci = cube.IndicesAs<ushort>();
        var mv = merged.VerticesAs<Vector3>();
        var mn = merged.NormalsAs<Vector3>();
        var mt = merged.TexCoordsAs<Vector2>();
        var mi = merged.IndicesAs<ushort>();
        for (int b = 0; b < boxes; b++)
        {
            var p = BoxPosition(b);
            int vo = b * cube.VertexCount, io = b * cube.TriangleCount * 3;
            for (int k = 0; k < cube.VertexCount; k++)
            {
                mv[vo + k] = cv[k] + p;
                mn[vo + k] = cn[k];
                mt[vo + k] = ct[k];
            }
            for (int k = 0; k < cube.TriangleCount * 3; k++) mi[io + k] = (ushort)(vo + ci[k]);
        }
        Raylib.UploadMesh(ref merged, false);
        Raylib.UnloadMesh(cube);

        var shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        var data = ProceduralTextures.Generate("bricks", 64);
        Texture2D tex;
        fixed (byte* px = data.Rgba)
            tex = Raylib.LoadTextureFromImage(new Image { Data = px, Width = 64, Height = 64, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        var mat = Raylib.LoadMaterialDefault();
        mat.Shader = shader;
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(204, 191, 178, 255);

        var lightPos = new Vector4[8];
        var lightCol = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var (pos, c) = LightAt(i);
            lightPos[i] = new Vector4(pos, 14);
            lightCol[i] = new Vector3(c.R, c.G, c.B) * 1.5f;
        }
        var camWorld = new World(name: "bare");
        var cam = MakeCamera(camWorld);
        int Loc(string n) => Raylib.GetShaderLocation(shader, n);
        Raylib.SetShaderValueV(shader, Loc("lightPosRange"), lightPos, ShaderUniformDataType.Vec4, 8);
        Raylib.SetShaderValueV(shader, Loc("lightColor"), lightCol, ShaderUniformDataType.Vec3, 8);
        Raylib.SetShaderValue(shader, Loc("lightCount"), 8, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, Loc("vlightCount"), 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, Loc("ambient"), new Vector3(0.15f, 0.15f, 0.17f), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Loc("viewPos"), cam.Transform.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Loc("tiling"), Vector2.One, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, Loc("fogMode"), 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, Loc("sunColor"), Vector3.Zero, ShaderUniformDataType.Vec3);

        var proj = Matrix4x4.Transpose(cam.GlProjectionMatrix(W / (float)H));
        var view = Matrix4x4.Transpose(cam.GlViewMatrix);
        var times = Measure(frames, () =>
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(proj);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(view);
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            Raylib.DrawMesh(merged, mat, Matrix4x4.Identity);
            Raylib.EndMode3D();
            Rlgl.SetCullFace(1);
        }, "bare");

        Raylib.UnloadMesh(merged);
        Raylib.UnloadTexture(tex);
        Raylib.UnloadShader(shader);
        Raylib.MemFree(mat.Maps);
        return times;
    }

    private (double median, double mean) Measure(int frames, Action draw, string label)
    {
        var ms = new List<double>(frames);
        var sw = new Stopwatch();
        for (int f = 0; f < frames + 30; f++)
        {
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(20, 20, 24, 255));
            draw();
            if (f == frames + 29 && _shots != null)
            {
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, Path.GetFullPath(Path.Combine(_shots, label + ".png")));
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
            sw.Stop();
            if (f >= 30) ms.Add(sw.Elapsed.TotalMilliseconds);
        }
        ms.Sort();
        return (ms[ms.Count / 2], ms.Average());
    }
}
