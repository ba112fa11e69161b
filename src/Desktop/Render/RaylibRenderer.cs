/*
 * Turns the passes of a FramePlan into raylib and rlgl calls. Render plans the frame, frees
 * replaced batch meshes and sends each pass through DrawPass, which restores the graphics state
 * even when drawing fails. A pass ends in the window directly, in a low-level target that
 * Composite then draws to the window, or in a texture kept for the UI, but DrawScene draws the
 * scene in all three cases. Meshes, textures, materials, targets and effects are created on first
 * use and kept in dictionaries, which Dispose empties and Purge partly trims.
 */
using System.Numerics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Raylib_cs;
using PCamera = Grimhold.Platform.Render.Camera;
using PColor = Grimhold.Platform.Core.Color;
using PMaterial = Grimhold.Platform.Render.Material;
using PMesh = Grimhold.Platform.Render.Mesh;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Grimhold.Desktop.Render;

/// <summary>
/// Draws a world's cameras with Raylib. Call <see cref="Render"/> once per frame between BeginDrawing and
/// the UI. Meshes are uploaded once and cached by identity (re-uploaded when their version moves, freed when
/// unused for a while); static renderers arrive as merged batches. Cameras draw in depth order, each into
/// its viewport or into its render texture, which is then drawn scaled with point filtering through the
/// camera's image effects. Our world is left-handed (+Z forward); the camera's OpenGL view reverses Z, so
/// front faces are culled instead of back faces and the picture comes out un-mirrored.
/// Create it after the window is open (it compiles its shaders) and dispose it before closing the window.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    /// <summary>
    /// The numbers rlgl uses for its cull face modes.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;
    /// <summary>
    /// Counted in frames. A purge runs on each 300th frame and frees meshes unused for more than
    /// 600, so a mesh goes 601 to 900 frames after its last use.
    /// </summary>
    private const int PurgeEvery = 300, KeepUnused = 600;

    private readonly FramePlan _plan = new();
    private readonly Dictionary<PMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Several names can hold the same texture, because an unknown name is stored with the white
    /// one.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _textures = new();
    private readonly Dictionary<string, RlMaterial> _materials = new();
    private readonly Dictionary<PCamera, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Intermediate pictures for effect chains, kept by size and slot until Dispose.
    /// </summary>
    private readonly Dictionary<(int, int), RenderTexture2D> _scratch = new();
    // pictures kept for the UI, by the game's texture; held weakly so a forgotten texture is freed too
    private readonly List<OwnTarget> _ownTargets = new();
    private readonly Dictionary<string, EffectShader> _effects = new();
    /// <summary>
    /// Keys of problems already logged, so that a fault repeated on each frame gives one line.
    /// </summary>
    private readonly HashSet<string> _reported = new();
    private readonly List<(ParticleSystem system, float dist)> _particleOrder = new();
    private readonly Shader _lit;
    private readonly LitLocations _loc;
    private long _frame;
    private GameLog? _log;
    private bool _disposed;

    // last per-draw uniforms, to skip redundant uploads
    private int _lastEmissive = -1, _lastWorldUv = -1;
    /// <summary>
    /// NaN equals nothing, not even itself, so the first comparison always leads to an upload.
    /// </summary>
    private Vector2 _lastTiling = new(float.NaN);

    public RaylibRenderer()
    {
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        // When compiling fails, raylib hands back its default shader instead of an error, so the
        // id is what reveals the failure.
        LitShaderFailed = _lit.Id == Rlgl.GetShaderIdDefault() || _lit.Id == 0;
        _loc = new LitLocations(_lit);
    }

    /// <summary>True when the lighting shader did not compile (the picture then uses raylib's default shader).</summary>
    public bool LitShaderFailed { get; }

    /// <summary>Meshes on the GPU right now.</summary>
    public int UploadedMeshCount => _meshes.Count;

    /// <summary>Mesh draw calls in the last frame (batches and dynamic renderers).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>
    /// Must run on the thread that owns the window's graphics context. It throws once the renderer
    /// is disposed.
    /// </summary>
    public void Render(World world, int windowWidth, int windowHeight)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _log = world.Log;
        if (LitShaderFailed) Report("lit", "the lighting shader failed to compile; drawing unlit");
        _frame++;
        LastDrawCalls = 0;
        world.Render.PlanFrame(_plan, windowWidth, windowHeight);
        // Runs before the passes, so replaced batch meshes leave the GPU before new ones are
        // uploaded.
        FreeOldBatches(world.Render);
        for (int i = 0; i < _plan.PassCount; i++)
        {
            // One failing camera does not stop the others. With ThrowComponentExceptions set, the
            // filter does not match and the exception reaches the caller.
            try { DrawPass(world, _plan[i]); }
            catch (Exception ex) when (!world.ThrowComponentExceptions)
            {
                // The key holds only the exception type, so a second camera failing with the same
                // type is not logged again.
                Report("pass:" + ex.GetType().Name, $"camera {_plan[i].Camera.GameObject.Name} failed to draw: {ex.Message}");
            }
        }
        if (_frame % PurgeEvery == 0) Purge();
    }

    // ---------------- passes ----------------

    private bool _inTexture, _in3D, _unlit;

    private void DrawPass(World world, CameraPass pass)
    {
        try { DrawPassUnguarded(world, pass); }
        finally
        {
            // a failure half way must not leave the frame inside a texture or a 3D block
            if (_in3D) End3D();
            if (_inTexture) { Raylib.EndTextureMode(); _inTexture = false; }
            // A window camera narrows the viewport to its own area, so the full framebuffer is set
            // again for the next pass and the UI.
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    /// <summary>Draws the camera's scene into a render texture.</summary>
    private void DrawInto(RenderTexture2D rt, World world, CameraPass pass)
    {
        var cam = pass.Camera;
        Raylib.BeginTextureMode(rt);
        // Set right after the texture is bound, so the cleanup in DrawPass knows that it has to be
        // unbound.
        _inTexture = true;
        // a texture keeps last frame's picture, so "nothing" still clears it once it is fresh
        Clear(cam.ClearFlags == CameraClear.Nothing ? CameraClear.DepthOnly : cam.ClearFlags, cam.BackgroundColor);
        DrawScene(world, pass);
        Raylib.EndTextureMode();
        _inTexture = false;
    }

    private void DrawPassUnguarded(World world, CameraPass pass)
    {
        var cam = pass.Camera;
        int screenW = Raylib.GetRenderWidth(), screenH = Raylib.GetRenderHeight();
        if (pass.TargetTexture is { } own)
        {
            // the picture stays in the camera's texture for the UI; nothing goes into the window
            DrawInto(OwnTargetFor(own), world, pass);
            // Reached only when the scene was drawn without an exception.
            own.MarkRendered();
        }
        else if (pass.UsesTexture)
        {
            // A target size of zero or less falls back to the viewport's size. A camera with
            // TargetWidth 320 and a viewport 1280 wide renders 320 pixels across, which Composite
            // stretches four times.
            int tw = pass.TargetWidth > 0 ? pass.TargetWidth : pass.ViewportW;
            int th = pass.TargetHeight > 0 ? pass.TargetHeight : pass.ViewportH;
            var rt = TargetFor(cam, tw, th);
            DrawInto(rt, world, pass);
            Composite(pass, rt.Texture, tw, th);
        }
        else
        {
            // Checked in window units, before scaling; a camera that covers the whole window needs
            // no scissor.
            bool full = pass.ViewportX == 0 && pass.ViewportY == 0 && pass.ViewportW == _plan.WindowWidth && pass.ViewportH == _plan.WindowHeight;
            // viewport in framebuffer pixels (HiDPI aware), OpenGL origin at the bottom left
            float sx = screenW / (float)_plan.WindowWidth, sy = screenH / (float)_plan.WindowHeight;
            // With a window of 1280x720 on a framebuffer of 2560x1440, a viewport at y 0 with
            // height 360 gives vh 720 and vyTop 0. Its OpenGL y is then 1440 - 0 - 720 = 720, the
            // upper half.
            int vx = (int)(pass.ViewportX * sx), vw = (int)(pass.ViewportW * sx), vh = (int)(pass.ViewportH * sy);
            int vyTop = (int)(pass.ViewportY * sy);
            // OpenGL's clear ignores the viewport but obeys the scissor, so without this a small
            // camera would wipe the whole window.
            if (!full) Raylib.BeginScissorMode(pass.ViewportX, pass.ViewportY, pass.ViewportW, pass.ViewportH);
            Clear(cam.ClearFlags, cam.BackgroundColor);
            if (!full) Raylib.EndScissorMode();
            Rlgl.Viewport(vx, screenH - vyTop - vh, vw, vh);
            DrawScene(world, pass);
        }
    }

    /// <summary>
    /// Flags other than the two cases clear nothing.
    /// </summary>
    private static void Clear(CameraClear flags, PColor color)
    {
        switch (flags)
        {
            case CameraClear.SolidColor:
                Raylib.ClearBackground(ToColor(color));
                break;
            case CameraClear.DepthOnly:
                // Shapes still waiting in raylib's batch must be drawn first, or they would be
                // drawn later against the cleared depth.
                Rlgl.DrawRenderBatchActive();
                // ClearScreenBuffers clears colour and depth together; masking the colour channels
                // keeps the picture and resets only the depth.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    /// <summary>
    /// Draws the pass into whatever target and viewport the caller has set. The order matters:
    /// solid meshes fill the depth buffer first, then transparent ones and particles are tested
    /// against it.
    /// </summary>
    private void DrawScene(World world, CameraPass pass)
    {
        var projection = pass.Projection;
        // Batched shapes take the matrices in force when they are flushed, so earlier 2D drawing
        // goes out before these change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Saves the 2D projection, which EndMode3D in End3D pops again; the two must stay paired.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // System.Numerics keeps the translation in the last row and raylib in the last column, so
        // matrices are transposed on the way over.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(pass.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        // Set once the projection is pushed and the state changed, so that End3D undoes only what
        // was done.
        _in3D = true;
        // Read by DrawMesh, which then treats each material of this pass as emissive.
        _unlit = pass.Unlit;

        SetFrameUniforms(world.Render, pass);
        // Batch vertices are already in world space, hence the identity matrix, and their colour
        // is plain white.
        foreach (var b in pass.Batches)
            DrawMesh(b.Mesh, b.Look, PColor.White, Matrix4x4.Identity);
        foreach (var item in pass.Items)
            DrawMesh(item.Mesh, item.Material, item.Color, item.World);
        if (pass.Transparent.Count > 0)
        {
            // Transparent surfaces are still hidden by solid ones but write no depth, so they do
            // not cut holes into what is drawn behind them later. They are drawn in the order of
            // the pass's list.
            Rlgl.DisableDepthMask();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            foreach (var (item, _) in pass.Transparent)
                DrawMesh(item.Mesh, item.Material, item.Color, item.World);
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
        }

        DrawParticles(world.Render.Settings, pass);
        End3D();
        _unlit = false;
    }

    private void End3D()
    {
        // EndMode3D flushes the batch, pops the projection and turns the depth test off, although
        // no BeginMode3D was called.
        Raylib.EndMode3D();
        // raylib's own drawing expects back faces to be culled, so the reversed setting must not
        // leak out.
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        _in3D = false;
    }

    /// <summary>
    /// Uploads what is the same for all meshes of a pass: camera position, ambient light, fog,
    /// lamps and sun. It must run before the first DrawMesh of the pass.
    /// </summary>
    private void SetFrameUniforms(RenderSystem render, CameraPass pass)
    {
        var s = render.Settings;
        SetVec3(_loc.ViewPos, pass.Position);
        SetVec3(_loc.Ambient, Rgb(s.AmbientColor));
        // The shader takes fog as a number: 0 for none, 1 linear, 2 exponential and 3 for any
        // other mode.
        int fogMode = !pass.Fog ? 0 : s.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        SetInt(_loc.FogMode, fogMode);
        SetVec3(_loc.FogParams, new Vector3(s.FogStart, s.FogEnd, s.FogDensity));
        SetVec3(_loc.FogColor, Rgb(s.FogColor));

        // Both light lists use these buffers in turn, so MaxVertexLights must not exceed
        // MaxPixelLights, or the slices below would throw.
        Span<Vector4> posRange = stackalloc Vector4[Shaders.MaxPixelLights];
        Span<Vector3> colors = stackalloc Vector3[Shaders.MaxPixelLights];
        int n = FillLights(pass.PixelLights, posRange, colors);
        SetInt(_loc.LightCount, n);
        // With no lights the arrays keep old values, and the count of 0 is what the shader is
        // given.
        if (n > 0)
        {
            Raylib.SetShaderValueV(_lit, _loc.LightPosRange, posRange[..n], ShaderUniformDataType.Vec4, n);
            Raylib.SetShaderValueV(_lit, _loc.LightColor, colors[..n], ShaderUniformDataType.Vec3, n);
        }
        // The pixel lights are already uploaded here, so their buffers can be overwritten.
        int v = FillLights(pass.VertexLights, posRange[..Shaders.MaxVertexLights], colors[..Shaders.MaxVertexLights]);
        SetInt(_loc.VLightCount, v);
        if (v > 0)
        {
            Raylib.SetShaderValueV(_lit, _loc.VLightPosRange, posRange[..v], ShaderUniformDataType.Vec4, v);
            Raylib.SetShaderValueV(_lit, _loc.VLightColor, colors[..v], ShaderUniformDataType.Vec3, v);
        }
        var sun = pass.Sun;
        // Without a sun the direction is straight down, a valid unit vector, and the black colour
        // removes its contribution.
        SetVec3(_loc.SunDir, sun != null ? Vector3.Normalize(sun.Transform.Forward) : -Vector3.UnitY);
        SetVec3(_loc.SunColor, sun != null ? Rgb(sun.Color) * sun.Intensity : Vector3.Zero);
        // Forgets the remembered values, so the first mesh of each pass uploads its emissive,
        // world-UV and tiling settings again.
        _lastEmissive = -1;
        _lastWorldUv = -1;
        _lastTiling = new Vector2(float.NaN);
    }

    /// <summary>
    /// Fills the spans from the start of the list and returns how many were used. Lights beyond the
    /// span's length are dropped: with room for 4 and 6 lights given, the first 4 count, so the
    /// list's order decides.
    /// </summary>
    private static int FillLights(List<Light> lights, Span<Vector4> posRange, Span<Vector3> colors)
    {
        int n = Math.Min(lights.Count, posRange.Length);
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            // Position and range share one vector, with the range in w; colours are already
            // multiplied by intensity.
            posRange[i] = new Vector4(l.Transform.Position, l.Range);
            colors[i] = Rgb(l.Color) * l.Intensity;
        }
        return n;
    }

    private void DrawMesh(PMesh mesh, PMaterial look, PColor color, Matrix4x4 world)
    {
        var gpu = Upload(mesh);
        // Empty and oversized meshes give null and are not counted as a draw call.
        if (gpu == null) return;
        var mat = MaterialFor(look.Texture);
        // The struct is a copy, but Maps points to memory shared with the cached material. The
        // colour of the previous mesh is still there, so it must be set for each draw.
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(color);
        int emissive = look.Emissive || _unlit ? 1 : 0, worldUv = look.WorldUv ? 1 : 0;
        // Uniforms stay set in the shader between draws, so only a changed value is sent.
        if (emissive != _lastEmissive) { SetInt(_loc.Emissive, emissive); _lastEmissive = emissive; }
        if (worldUv != _lastWorldUv) { SetInt(_loc.WorldUv, worldUv); _lastWorldUv = worldUv; }
        if (look.Tiling != _lastTiling)
        {
            var t = look.Tiling;
            Raylib.SetShaderValue(_lit, _loc.Tiling, t, ShaderUniformDataType.Vec2);
            _lastTiling = t;
        }
        Raylib.DrawMesh(gpu.Value, mat, Matrix4x4.Transpose(world));
        LastDrawCalls++;
    }

    // ---------------- particles ----------------

    private void DrawParticles(RenderSettings settings, CameraPass pass)
    {
        if (pass.Particles.Count == 0) return;
        _particleOrder.Clear();
        // Whole systems are sorted by the position of their transform, not particle by particle.
        // Squared distances give the same order without a square root.
        foreach (var p in pass.Particles)
            _particleOrder.Add((p, Vector3.DistanceSquared(p.Transform.Position, pass.Position)));
        // Comparing b with a puts the farthest system first, so nearer ones blend over it.
        _particleOrder.Sort((a, b) => b.dist.CompareTo(a.dist));

        var camT = pass.Camera.Transform;
        // Quads spanned by the camera's right and up vectors always face the picture plane.
        var right = camT.Right;
        var up = camT.Up;
        Rlgl.DrawRenderBatchActive();
        // The quads are visible from either side, whatever their winding under the reversed
        // culling.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var (ps, _) in _particleOrder)
        {
            var tex = TextureFor(ps.Texture);
            Raylib.BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                var pos = ps.WorldPosition(p);
                float half = ps.SizeAt(p) * 0.5f;
                if (half <= 0) continue;
                var c = ps.ColorAt(p.Life01);
                // A factor of 1 is no fog and 0 is full fog.
                float fog = pass.Fog ? settings.FogFactor(Vector3.Distance(pos, pass.Position)) : 1f;
                // Additive particles fade to black, since adding the fog colour would brighten the
                // picture: at factor 0.25 a red of 0.8 becomes 0.2. Blended ones fade to the fog
                // colour and keep their alpha.
                if (ps.Additive) c = new PColor(c.R * fog, c.G * fog, c.B * fog, c.A);
                else c = PColor.Lerp(settings.FogColor with { A = c.A }, c, fog);
                var col = ToColor(c);
                var r = right * half;
                var u = up * half;
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Rlgl.TexCoord2f(0, 0); V(pos - r + u);
                Rlgl.TexCoord2f(0, 1); V(pos - r - u);
                Rlgl.TexCoord2f(1, 1); V(pos + r - u);
                Rlgl.TexCoord2f(1, 0); V(pos + r + u);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        // The waiting quads must go out while depth writes and culling are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    // ---------------- compositing and effects ----------------

    // A camera's picture replaces what is under its viewport: blending is off while it is drawn, or the
    // alpha left in the texture by transparent surfaces and particles would let the window show through.
    private void Composite(CameraPass pass, Texture2D picture, int tw, int th)
    {
        // Blending applies when the batch is flushed, not when a shape is queued. Flushing on both
        // sides of the switch keeps it to this picture alone.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        try { CompositeOpaque(pass, picture, tw, th); }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
    }

    /// <summary>
    /// Runs the effects in order, each reading the result of the one before. With three effects the
    /// picture goes to scratch 0, then scratch 1, then the window.
    /// </summary>
    private void CompositeOpaque(CameraPass pass, Texture2D picture, int tw, int th)
    {
        Raylib.SetTextureFilter(picture, TextureFilter.Point);
        var dest = new Rectangle(pass.ViewportX, pass.ViewportY, pass.ViewportW, pass.ViewportH);
        var effects = pass.Effects;
        var source = picture;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var shader = EffectFor(effects[i].Shader);
            if (!last)
            {
                // Alternating between two slots keeps an effect from reading the texture it is
                // writing to.
                var tmp = Scratch(tw, th, i % 2);
                Raylib.BeginTextureMode(tmp);
                DrawThrough(shader, effects[i], source, tw, th, new Rectangle(0, 0, tw, th), new Vector2(tw, th));
                Raylib.EndTextureMode();
                source = tmp.Texture;
                Raylib.SetTextureFilter(source, TextureFilter.Point);
            }
            else
            {
                // The last effect draws straight to the viewport, so it also does the scaling and
                // is given the viewport's size as its output size.
                DrawThrough(shader, effects[i], source, tw, th, dest, new Vector2(pass.ViewportW, pass.ViewportH));
                return;
            }
        }
        // Reached only when the camera has no effects.
        var copy = EffectFor("copy");
        if (copy != null)
        {
            Raylib.BeginShaderMode(copy.Value.Shader);
            Raylib.DrawTexturePro(source, new Rectangle(0, 0, tw, -th), dest, Vector2.Zero, 0, RlColor.White);
            Raylib.EndShaderMode();
        }
        else Raylib.DrawTexturePro(source, new Rectangle(0, 0, tw, -th), dest, Vector2.Zero, 0, RlColor.White);
    }

    private void DrawThrough(EffectShader? shader, ImageEffect effect, Texture2D source, int tw, int th, Rectangle dest, Vector2 outSize)
    {
        // The negative height flips the picture, since render textures store their rows bottom-up.
        var src = new Rectangle(0, 0, tw, -th);
        // An effect that is unknown or did not compile becomes a plain copy, so the rest of the
        // chain still works.
        if (shader == null)
        {
            Raylib.DrawTexturePro(source, src, dest, Vector2.Zero, 0, RlColor.White);
            return;
        }
        var sh = shader.Value;
        Raylib.BeginShaderMode(sh.Shader);
        sh.SetVec2("_SourceSize", new Vector2(tw, th));
        sh.SetVec2("_ScreenSize", outSize);
        foreach (var (name, value) in effect.Floats) sh.SetFloat(name, value);
        foreach (var (name, value) in effect.Ints) sh.SetInt(name, value);
        foreach (var (name, value) in effect.Vectors) sh.SetVec4(name, value);
        Raylib.DrawTexturePro(source, src, dest, Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Compiles an effect on first use. A failure is stored as an entry with shader id 0, so later
    /// calls return null at once without compiling again.
    /// </summary>
    private EffectShader? EffectFor(string name)
    {
        if (_effects.TryGetValue(name, out var e)) return e.Shader.Id == 0 ? null : e;
        if (!Shaders.Effects.TryGetValue(name, out var fs))
        {
            Report("effect:" + name, $"unknown image effect shader \"{name}\"; drawing the picture unchanged");
            _effects[name] = default;
            return null;
        }
        // A null vertex source makes raylib use its default vertex shader.
        var shader = Raylib.LoadShaderFromMemory(null, fs);
        if (shader.Id == Rlgl.GetShaderIdDefault())
        {
            Report("effect-compile:" + name, $"image effect shader \"{name}\" failed to compile; drawing the picture unchanged");
            _effects[name] = default;
            return null;
        }
        var created = new EffectShader(shader);
        _effects[name] = created;
        return created;
    }

    // ---------------- resources ----------------

    private RlMesh? Upload(PMesh mesh)
    {
        // Returns the cached GPU mesh while its version matches, and notes the frame so that Purge
        // leaves it alone. A moved version frees the old copy and uploads anew, so a mesh must
        // raise its version for a change to be seen.
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            if (gpu.Version == mesh.Version)
            {
                gpu.LastUsed = _frame;
                return gpu.Mesh;
            }
            Raylib.UnloadMesh(gpu.Mesh);
            _meshes.Remove(mesh);
        }
        if (mesh.VertexCount == 0 || mesh.Indices.Length == 0) return null;
        // Indices are stored below as 16-bit numbers, where 65536 would wrap to 0 and join the
        // wrong vertices.
        if (mesh.VertexCount > MeshBuilder.MaxVertices)
        {
            Report("big:" + mesh.Name, $"mesh {mesh.Name} has {mesh.VertexCount} vertices, more than {MeshBuilder.MaxVertices}; not drawn");
            return null;
        }
        // The arrays allocated here belong to the raylib mesh, and UnloadMesh frees them together
        // with the GPU buffers.
        var m = new RlMesh(mesh.VertexCount, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        mesh.Vertices.AsSpan().CopyTo(m.VerticesAs<Vector3>());
        mesh.Normals.AsSpan().CopyTo(m.NormalsAs<Vector3>());
        mesh.Uvs.AsSpan().CopyTo(m.TexCoordsAs<Vector2>());
        var idx = m.IndicesAs<ushort>();
        for (int i = 0; i < mesh.Indices.Length; i++) idx[i] = (ushort)mesh.Indices[i];
        if (mesh.Colors != null)
        {
            m.AllocColors();
            var cols = m.ColorsAs<RlColor>();
            for (int i = 0; i < mesh.VertexCount; i++) cols[i] = ToColor(mesh.Colors[i]);
        }
        // False asks for static buffers, which suit data that is replaced as a whole instead of
        // updated.
        Raylib.UploadMesh(ref m, false);
        _meshes[mesh] = new GpuMesh { Mesh = m, Version = mesh.Version, LastUsed = _frame };
        return m;
    }

    private Texture2D TextureFor(string? name)
    {
        name ??= "white";
        if (_textures.TryGetValue(name, out var t)) return t;
        // An unknown name is logged once and then stored under its own key with the white texture.
        // The name "white" must itself be known, or the call would recurse without end.
        if (!ProceduralTextures.IsKnown(name))
        {
            Report("tex:" + name, $"unknown texture \"{name}\"; using plain white");
            t = TextureFor("white");
            _textures[name] = t;
            return t;
        }
        var data = ProceduralTextures.Generate(name, name == "white" ? 4 : 64);
        // The pixels need to stay pinned only until LoadTextureFromImage has uploaded them.
        fixed (byte* px = data.Rgba)
        {
            var img = new Image { Data = px, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        // Trilinear filtering blends between mipmap levels, so these must exist first.
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        // Repeat lets coordinates beyond 0 to 1 tile the texture.
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        _textures[name] = t;
        return t;
    }

    /// <summary>
    /// One material per texture name, all with the lighting shader. Colour, tiling and the emissive
    /// flag are not part of the key, because DrawMesh sets them for each draw.
    /// </summary>
    private RlMaterial MaterialFor(string? texture)
    {
        var key = texture ?? "white";
        if (_materials.TryGetValue(key, out var m)) return m;
        m = Raylib.LoadMaterialDefault();
        m.Shader = _lit;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureFor(texture);
        _materials[key] = m;
        return m;
    }

    private RenderTexture2D TargetFor(PCamera cam, int w, int h)
    {
        if (_targets.TryGetValue(cam, out var rt))
        {
            // A changed size, for example after the window is resized, replaces the camera's
            // target.
            if (rt.Texture.Width == w && rt.Texture.Height == h) return rt;
            Raylib.UnloadRenderTexture(rt);
        }
        rt = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Point);
        _targets[cam] = rt;
        return rt;
    }

    private RenderTexture2D OwnTargetFor(RenderTexture texture)
    {
        // Looked up by identity, and the size is read only when the target is created.
        foreach (var t in _ownTargets)
            if (t.Source.TryGetTarget(out var s) && ReferenceEquals(s, texture)) return t.Target;
        var rt = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        _ownTargets.Add(new OwnTarget(new WeakReference<RenderTexture>(texture), rt));
        return rt;
    }

    /// <summary>
    /// The GPU picture of a camera's render texture, once something has been rendered into it, for the UI to
    /// draw (its rows are stored bottom-up, as OpenGL renders them).
    /// </summary>
    public bool TryGetTexture(RenderTexture texture, out Texture2D picture)
    {
        // The picture stays default when false is returned, and the caller should then draw
        // nothing.
        picture = default;
        if (!texture.HasPicture) return false;
        foreach (var t in _ownTargets)
        {
            if (!t.Source.TryGetTarget(out var s) || !ReferenceEquals(s, texture)) continue;
            picture = t.Target.Texture;
            return true;
        }
        return false;
    }

    private RenderTexture2D Scratch(int w, int h, int slot)
    {
        // Packs width and slot into one number: width 320 gives 640 and 641, and width 321 starts
        // at 642. This stays unique only for slots 0 and 1.
        var key = (w * 2 + slot, h);
        if (_scratch.TryGetValue(key, out var rt)) return rt;
        rt = Raylib.LoadRenderTexture(w, h);
        _scratch[key] = rt;
        return rt;
    }

    // Batch meshes are big and replaced wholesale on a rebuild: free the old ones at once rather than
    // waiting for them to age out.
    private readonly List<PMesh> _batchMeshes = new();
    private RenderSystem? _batchSource;
    private int _batchGeneration = -1;

    private void FreeOldBatches(RenderSystem render)
    {
        var batches = render.StaticBatches;
        // Nothing to do while the same render system still has the same generation of batches. A
        // different world brings another system and is treated as a rebuild.
        if (ReferenceEquals(render, _batchSource) && render.BatchGeneration == _batchGeneration) return;
        _batchSource = render;
        _batchGeneration = render.BatchGeneration;
        foreach (var old in _batchMeshes)
        {
            // A rebuild may keep a mesh, and one that is still in use stays on the GPU.
            bool still = false;
            foreach (var b in batches) if (ReferenceEquals(b.Mesh, old)) { still = true; break; }
            if (still || !_meshes.TryGetValue(old, out var gpu)) continue;
            Raylib.UnloadMesh(gpu.Mesh);
            _meshes.Remove(old);
        }
        // Remembers the current meshes, to be checked against the next generation.
        _batchMeshes.Clear();
        foreach (var b in batches) _batchMeshes.Add(b.Mesh);
    }

    private void Purge()
    {
        // Iterates over a copy, because entries are removed on the way.
        foreach (var (mesh, gpu) in _meshes.ToList())
        {
            if (_frame - gpu.LastUsed <= KeepUnused) continue;
            Raylib.UnloadMesh(gpu.Mesh);
            _meshes.Remove(mesh);
        }
        foreach (var (cam, rt) in _targets.ToList())
        {
            // A disabled camera loses its target too; TargetFor makes a new one if it draws again.
            if (cam.IsAlive && cam.IsActiveAndEnabled) continue;
            Raylib.UnloadRenderTexture(rt);
            _targets.Remove(cam);
        }
        // a kept picture lives as long as its texture does, whether or not a camera still renders into it
        _ownTargets.RemoveAll(t =>
        {
            // The picture is freed once the game's texture has been collected or released.
            if (t.Source.TryGetTarget(out var s) && !s.IsReleased) return false;
            Raylib.UnloadRenderTexture(t.Target);
            return true;
        });
    }

    private void Report(string key, string message)
    {
        // Add returns false for a known key, which silences repeats for the life of the renderer.
        if (_reported.Add(key)) _log?.Error("renderer: " + message);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var g in _meshes.Values) Raylib.UnloadMesh(g.Mesh);
        _meshes.Clear();
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
        foreach (var t in _ownTargets) Raylib.UnloadRenderTexture(t.Target);
        _ownTargets.Clear();
        foreach (var rt in _scratch.Values) Raylib.UnloadRenderTexture(rt);
        _scratch.Clear();
        // Distinct keeps the white texture, stored under several names, from being unloaded more
        // than once.
        foreach (var t in _textures.Values.Distinct()) Raylib.UnloadTexture(t);
        _textures.Clear();
        foreach (var m in _materials.Values) NativeMemoryFree(m);
        _materials.Clear();
        // Entries with id 0 are remembered failures and hold no shader.
        foreach (var e in _effects.Values) if (e.Shader.Id != 0) Raylib.UnloadShader(e.Shader);
        _effects.Clear();
        Raylib.UnloadShader(_lit);
    }

    // The materials share textures and the lit shader, which are freed on their own: free only the map array.
    private static void NativeMemoryFree(RlMaterial m)
    {
        if (m.Maps != null) Raylib.MemFree(m.Maps);
    }

    // ---------------- helpers ----------------

    private void SetInt(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Int); }
    /// <summary>
    /// A location below 0 means the shader has no such active uniform, and the value is skipped.
    /// </summary>
    private void SetVec3(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3); }

    private static Vector3 Rgb(PColor c) => new(c.R, c.G, c.B);

    internal static RlColor ToColor(PColor c) => ToColor(c.ToVector4());

    /// <summary>
    /// Adding 0.5 rounds to the nearest step: 0.5 gives 128 and 1 gives 255. The clamp holds
    /// brighter colours at 255, where the cast alone would wrap around.
    /// </summary>
    internal static RlColor ToColor(Vector4 c) => new(
        (byte)Math.Clamp((int)(c.X * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Y * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Z * 255 + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.W * 255 + 0.5f), 0, 255));

    private sealed record OwnTarget(WeakReference<RenderTexture> Source, RenderTexture2D Target);

    /// <summary>
    /// A class and not a struct, so that LastUsed can be updated in place inside the dictionary.
    /// </summary>
    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
        public long LastUsed;
    }

    /// <summary>
    /// Uniform locations looked up once per shader. The strings must match the names in the shader
    /// source; one that is not found gives -1.
    /// </summary>
    private readonly struct LitLocations
    {
        public readonly int ViewPos, Ambient, LightPosRange, LightColor, LightCount, VLightPosRange, VLightColor, VLightCount,
            SunDir, SunColor, Emissive, WorldUv, Tiling, FogMode, FogParams, FogColor;

        public LitLocations(Shader s)
        {
            ViewPos = Raylib.GetShaderLocation(s, "viewPos");
            Ambient = Raylib.GetShaderLocation(s, "ambient");
            LightPosRange = Raylib.GetShaderLocation(s, "lightPosRange");
            LightColor = Raylib.GetShaderLocation(s, "lightColor");
            LightCount = Raylib.GetShaderLocation(s, "lightCount");
            VLightPosRange = Raylib.GetShaderLocation(s, "vlightPosRange");
            VLightColor = Raylib.GetShaderLocation(s, "vlightColor");
            VLightCount = Raylib.GetShaderLocation(s, "vlightCount");
            SunDir = Raylib.GetShaderLocation(s, "sunDir");
            SunColor = Raylib.GetShaderLocation(s, "sunColor");
            Emissive = Raylib.GetShaderLocation(s, "emissive");
            WorldUv = Raylib.GetShaderLocation(s, "worldUv");
            Tiling = Raylib.GetShaderLocation(s, "tiling");
            FogMode = Raylib.GetShaderLocation(s, "fogMode");
            FogParams = Raylib.GetShaderLocation(s, "fogParams");
            FogColor = Raylib.GetShaderLocation(s, "fogColor");
        }
    }

    private readonly struct EffectShader
    {
        /// <summary>
        /// Created only by the constructor below. A default value has null here, so its setters
        /// must not be called, and EffectFor returns null for such entries. Copies of the struct
        /// share the one dictionary.
        /// </summary>
        private readonly Dictionary<string, int> _locations = new();

        public EffectShader(Shader shader) { Shader = shader; }

        public Shader Shader { get; }

        private int Loc(string name)
        {
            // A missing uniform is cached as -1 too, so each name is looked up once.
            if (!_locations.TryGetValue(name, out var l)) _locations[name] = l = Raylib.GetShaderLocation(Shader, name);
            return l;
        }

        public void SetFloat(string name, float v) { int l = Loc(name); if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Float); }
        public void SetInt(string name, int v) { int l = Loc(name); if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Int); }
        public void SetVec2(string name, Vector2 v) { int l = Loc(name); if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec2); }
        public void SetVec4(string name, Vector4 v) { int l = Loc(name); if (l >= 0) Raylib.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec4); }
    }
}
