/*
 * Draws one scene of boxes and lights in three ways and prints the frame times and their ratios to
 * the bare loop. Run opens the window, builds one BareScene and two OurScene objects, and hands
 * their Draw methods to Measure in turn; Stats then reduces each list of samples. The scenes hold
 * GPU resources, so they are created after the window opens and disposed before it closes. Both
 * sides take box places, lights and camera from the same helpers, but surface colour, ambient
 * light, light range and intensity are written out in MakeWorld and again in BareScene, and must
 * stay equal for a fair comparison.
 */
using System.Diagnostics;
using System.Numerics;
using Grimhold.Desktop.Render;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Raylib_cs;
using PCamera = Grimhold.Platform.Render.Camera;
using PColor = Grimhold.Platform.Core.Color;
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
    /// <summary>
    /// Window size, render size and the bare loop's aspect ratio all come from these two, so each
    /// set-up fills the same number of pixels.
    /// </summary>
    private const int W = 1280, H = 720;
    /// <summary>
    /// Folder for the pictures, set by Run and read by Measure; null means none are saved. Nothing
    /// here creates the folder.
    /// </summary>
    private string? _shots;

    public string Name => "render";
    public string Description => "frame time of 1000 static boxes with 8 lights: our renderer vs a bare Raylib loop";

    public int Run(string[] args)
    {
        int frames = 300, boxes = 1000;
        // Options are read as name and value pairs: an unknown name is skipped together with its
        // value, and a last name without a value is ignored.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames") frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--boxes") boxes = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--shots") _shots = args[i + 1];
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "Grimhold render bench");
        // InitWindow reports failure by no exception, so readiness is asked for before any GL call
        // is made.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window (is there a display? try xvfb-run)");
            return 1;
        }
        Console.WriteLine($"{boxes} boxes, 8 point lights, {W}x{H}, {frames} measured frames per set-up (after 30 warm-up frames each)");
        Console.WriteLine($"GL renderer: {GlString(0x1F01)}");

        // The machine is shared, so the three set-ups take turns in short rounds and each is judged by the
        // median of all its frames: a burst of outside load then hits all of them alike.
        const int rounds = 6;
        // Integer division with a floor of 10: 300 frames give 50 a round, 100 give 16 (96
        // measured in all), and 30 give 10 (60 in all). The floor also means Stats never gets an
        // empty list.
        int perRound = Math.Max(10, frames / rounds);
        var bareFrames = new List<double>();
        var batchedFrames = new List<double>();
        var unbatchedFrames = new List<double>();
        int batchedDraws, unbatchedDraws;
        using (var bare = new BareScene(boxes))
        using (var batched = new OurScene(boxes, isStatic: true))
        using (var unbatched = new OurScene(boxes, isStatic: false))
        {
            // Warm-up frames pass no list, so first-use costs such as shader and buffer set-up
            // stay out of the samples.
            Measure(30, bare.Draw, null, null);
            Measure(30, batched.Draw, null, null);
            Measure(30, unbatched.Draw, null, null);
            for (int r = 0; r < rounds; r++)
            {
                // Only the last round names a picture, so saving one touches a single sample of
                // each set-up.
                bool last = r == rounds - 1;
                Measure(perRound, bare.Draw, bareFrames, last ? "bare" : null);
                Measure(perRound, batched.Draw, batchedFrames, last ? "ours-batched" : null);
                Measure(perRound, unbatched.Draw, unbatchedFrames, last ? "ours-unbatched" : null);
            }
            // The counts are those of the latest frame, read while the renderers still exist. One
            // frame stands for all of them because the scene does not change between draws.
            batchedDraws = batched.Renderer.LastDrawCalls;
            unbatchedDraws = unbatched.Renderer.LastDrawCalls;
        }
        Raylib.CloseWindow();

        var (bm, ba) = Stats(bareFrames);
        var (om, oa) = Stats(batchedFrames);
        var (um, ua) = Stats(unbatchedFrames);
        Console.WriteLine($"{rounds} rounds of {perRound} frames each");
        Console.WriteLine($"bare raylib, one merged mesh     : median {bm:F2} ms, mean {ba:F2} ms, 1 mesh draw a frame");
        Console.WriteLine($"our renderer, static batches     : median {om:F2} ms, mean {oa:F2} ms, {batchedDraws} mesh draws a frame");
        Console.WriteLine($"our renderer, unbatched renderers: median {um:F2} ms, mean {ua:F2} ms, {unbatchedDraws} mesh draws a frame");
        Console.WriteLine($"ratio ours/bare (batched)  : {om / bm:F2}");
        Console.WriteLine($"ratio ours/bare (unbatched): {um / bm:F2}");
        return 0;
    }

    /// <summary>
    /// Asks the GL driver for a string, which needs the window's context to be current. A null
    /// answer, or a system without the imported library, gives "?", so the bench still runs where
    /// this line of output cannot be had.
    /// </summary>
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
        // Lays the boxes out in rows of 40, two units apart, with three alternating heights. Box
        // 41 is in column 1 of row 1: x = (1 - 20) * 2 = -38, y = 0.5 + (287 % 3) * 0.5 = 1.5, z =
        // 2.
        int cols = 40;
        return new Vector3((i % cols - cols / 2) * 2f, 0.5f + (i * 7 % 3) * 0.5f, (i / cols) * 2f);
    }

    private static (Vector3 pos, PColor color) LightAt(int i)
    {
        var colors = new[] { new PColor(1, 0.6f, 0.3f), new PColor(0.5f, 0.7f, 1), new PColor(1, 0.3f, 0.3f), new PColor(0.4f, 1, 0.5f) };
        // For lights 0 to 7, x runs from -30 to 29.5 while z cycles through 6, 20 and 34, which
        // spreads them over the 1000-box field (x -40 to 38, z 0 to 48).
        return (new Vector3(-30 + i * 8.5f, 3f, 6 + (i % 3) * 14f), colors[i % colors.Length]);
    }

    /// <summary>
    /// Used by both sides, so the view is identical; the bare scene needs a World only to get this
    /// camera's matrices.
    /// </summary>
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
        // Matches the eight lights created below and the eight that the bare scene uploads.
        w.Services.Quality.PixelLightCount = 8;
        w.Render.Settings.AmbientColor = new PColor(0.15f, 0.15f, 0.17f);
        var mat = new Grimhold.Platform.Render.Material("wall", new PColor(0.8f, 0.75f, 0.7f), "bricks");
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
        // The world is stepped just this once. Draw only renders it, so simulation time is not
        // part of the measured frames.
        w.Step();
        return w;
    }

    // ---- our renderer ----

    private sealed class OurScene : IDisposable
    {
        private readonly World _world;

        public OurScene(int boxes, bool isStatic)
        {
            _world = MakeWorld(boxes, isStatic);
            Renderer = new RaylibRenderer();
        }

        /// <summary>
        /// Each scene owns its renderer, so the draw count read from it belongs to one set-up
        /// alone.
        /// </summary>
        public RaylibRenderer Renderer { get; }

        public void Draw() => Renderer.Render(_world, W, H);

        public void Dispose() => Renderer.Dispose();
    }

    // ---- bare raylib: one merged mesh, same shader and lights, uniforms set once ----

    private sealed class BareScene : IDisposable
    {
        private RlMesh _merged;
        private readonly Shader _shader;
        private readonly Texture2D _tex;
        private readonly Raylib_cs.Material _mat;
        private readonly Matrix4x4 _proj, _view;

        public BareScene(int boxes)
        {
            var cube = Raylib.GenMeshCube(1, 1, 1);
            // Room for a full copy of the cube per box, since every box gets its own moved
            // vertices.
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
                // First vertex and first index of box b. Raylib's cube has 24 vertices and 12
                // triangles, so box 2 starts at vertex 48 and index 72.
                int vo = b * cube.VertexCount, io = b * cube.TriangleCount * 3;
                for (int k = 0; k < cube.VertexCount; k++)
                {
                    mv[vo + k] = cv[k] + p;
                    mn[vo + k] = cn[k];
                    mt[vo + k] = ct[k];
                }
                // Cube indices count from 0, so each is moved by the box's first vertex. Indices
                // are 16 bits wide, which limits vertex numbers to 65535; 1000 boxes end at 23999.
                for (int k = 0; k < cube.TriangleCount * 3; k++) mi[io + k] = (ushort)(vo + ci[k]);
            }
            Raylib.UploadMesh(ref merged, false);
            // The spans above point into the cube's native memory, so it is freed only after the
            // last copy.
            Raylib.UnloadMesh(cube);
            // Copied after the upload because UploadMesh writes the GPU buffer ids into the
            // struct, and Draw and Dispose need them.
            _merged = merged;

            _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
            var data = ProceduralTextures.Generate("bricks", 64);
            Texture2D tex;
            fixed (byte* px = data.Rgba)
                tex = Raylib.LoadTextureFromImage(new Image { Data = px, Width = 64, Height = 64, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            // Trilinear filtering needs the mipmap chain, so it is generated first; the call also
            // updates the struct, which is why the field is set afterwards.
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            _tex = tex;
            _mat = Raylib.LoadMaterialDefault();
            _mat.Shader = _shader;
            _mat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
            // The wall colour of MakeWorld in bytes: 0.8, 0.75 and 0.7 times 255, cut to whole
            // numbers.
            _mat.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(204, 191, 178, 255);

            var lightPos = new Vector4[8];
            var lightCol = new Vector3[8];
            for (int i = 0; i < 8; i++)
            {
                var (pos, c) = LightAt(i);
                // The range goes in the fourth component. It and the 1.5 below repeat the Range
                // and Intensity given to the lights in MakeWorld.
                lightPos[i] = new Vector4(pos, 14);
                lightCol[i] = new Vector3(c.R, c.G, c.B) * 1.5f;
            }
            var camWorld = new World(name: "bare");
            var cam = MakeCamera(camWorld);
            var shader = _shader;
            int Loc(string n) => Raylib.GetShaderLocation(shader, n);
            Raylib.SetShaderValueV(shader, Loc("lightPosRange"), lightPos, ShaderUniformDataType.Vec4, 8);
            Raylib.SetShaderValueV(shader, Loc("lightColor"), lightCol, ShaderUniformDataType.Vec3, 8);
            Raylib.SetShaderValue(shader, Loc("lightCount"), 8, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, Loc("vlightCount"), 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, Loc("ambient"), new Vector3(0.15f, 0.15f, 0.17f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Loc("viewPos"), cam.Transform.Position, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(shader, Loc("tiling"), Vector2.One, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, Loc("fogMode"), 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, Loc("emissive"), 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, Loc("worldUv"), 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(shader, Loc("sunColor"), Vector3.Zero, ShaderUniformDataType.Vec3);
            // The camera stays still, so both matrices are computed once. The cast keeps the
            // aspect ratio at 1.78; integer division would make it 1.
            _proj = Matrix4x4.Transpose(cam.GlProjectionMatrix(W / (float)H));
            _view = Matrix4x4.Transpose(cam.GlViewMatrix);
        }

        public void Draw()
        {
            // Flushes whatever raylib has queued, so that it is drawn with the old matrices and
            // not with the ones set next.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            // This push is undone by EndMode3D below, which pops the projection, resets the model
            // view and turns the depth test off. The two must stay paired although no BeginMode3D
            // is called.
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(_proj);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.MultMatrixf(_view);
            Rlgl.EnableDepthTest();
            Rlgl.SetCullFace(0);
            Raylib.DrawMesh(_merged, _mat, Matrix4x4.Identity);
            Raylib.EndMode3D();
            // Back to raylib's default, back-face culling, since the setting would otherwise carry
            // over into later drawing.
            Rlgl.SetCullFace(1);
        }

        public void Dispose()
        {
            Raylib.UnloadMesh(_merged);
            Raylib.UnloadTexture(_tex);
            Raylib.UnloadShader(_shader);
            // Only the map array is freed: UnloadMaterial would also unload the shader and
            // texture, which the lines above have already released.
            Raylib.MemFree(_mat.Maps);
        }
    }

    /// <summary>
    /// Runs whole frames and times each from before BeginDrawing to after EndDrawing, so clearing
    /// and the buffer swap count as well as the draw. The cost is the same kind for every set-up. A
    /// null list discards the times.
    /// </summary>
    private void Measure(int frames, Action draw, List<double>? into, string? shot)
    {
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(20, 20, 24, 255));
            draw();
            // The picture is read before EndDrawing swaps the buffers, and so falls inside the
            // timed span of that last frame.
            if (f == frames - 1 && shot != null && _shots != null)
            {
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, Path.GetFullPath(Path.Combine(_shots, shot + ".png")));
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
            sw.Stop();
            into?.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    private static (double median, double mean) Stats(List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToList();
        // With an even count this takes the upper of the two middle values: of 300 samples, index
        // 150. The list must not be empty.
        return (sorted[sorted.Count / 2], sorted.Average());
    }
}
