using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;

namespace Grimhold.Platform.Render;

/// <summary>
/// The world's rendering state: the registries of cameras, renderers, lights and particle systems (each
/// registers while enabled on an active object), the fog and ambient settings, the static batches and the
/// per-frame plan that a renderer draws. Particles are simulated here in the step, after the updates.
/// </summary>
public sealed class RenderSystem : IWorldSystem
{
    /// <summary>Most point lights the lighting shader lights per pixel.</summary>
    public const int MaxPixelLights = 8;
    /// <summary>Further point lights lit per vertex (cheaper, coarser), beyond the per-pixel ones.</summary>
    public const int MaxVertexLights = 4;

    private readonly World _world;
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly Dictionary<PrimitiveShape, Mesh> _primitives = new();
    private readonly List<StaticBatch> _batches = new();
    private readonly GameRandom _particleSeeds;
    private bool _batchesDirty = true;
    private int _staticCount;
    // per-frame scratch, reused
    private readonly List<Camera> _frameCams = new();
    private readonly List<(Light light, float score)> _lightScores = new();

    internal RenderSystem(World world)
    {
        _world = world;
        // Particles draw from their own generators, so effects never shift the game's random sequence.
        _particleSeeds = new GameRandom(unchecked(world.Random.Seed * 31 + 7));
        world.AddSystem(this);
    }

    public RenderSettings Settings { get; } = new();
    public QualitySettings Quality => _world.Services.Quality;

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => _particles;

    /// <summary>Point lights lit per pixel at the current quality level.</summary>
    public int PixelLightCount => Math.Clamp(Quality.PixelLightCount, 0, MaxPixelLights);
    /// <summary>Point lights lit per vertex after the per-pixel ones.</summary>
    public int VertexLightCount => MaxVertexLights;

    private float _cellSize = 32f;

    /// <summary>
    /// Static geometry is batched per square cell of this many world units (in X and Z), so a camera
    /// skips the cells outside its view; 0 merges a whole layer and look into one batch.
    /// </summary>
    public float StaticBatchCellSize
    {
        get => _cellSize;
        set
        {
            value = float.IsFinite(value) ? Math.Max(0, value) : 0;
            if (value == _cellSize) return;
            _cellSize = value;
            _batchesDirty = true;
        }
    }

    /// <summary>Bumped each time the static batches are rebuilt (a renderer frees the old batch meshes then).</summary>
    public int BatchGeneration { get; private set; }

    /// <summary>Counts the static renderers folded into batches (for tests and statistics).</summary>
    public int StaticRendererCount => _staticCount;

    /// <summary>One shared unit mesh of each primitive shape for this world.</summary>
    public Mesh Primitive(PrimitiveShape shape)
    {
        if (!_primitives.TryGetValue(shape, out var m)) _primitives[shape] = m = Primitives.Unit(shape);
        return m;
    }

    internal GameRandom NewParticleRandom() => new((int)_particleSeeds.NextUInt());

    // ---------------- registration ----------------

    internal void Add(Camera c) { if (!c._registered) { c._registered = true; _cameras.Add(c); } }
    internal void Remove(Camera c) { if (c._registered) { c._registered = false; _cameras.Remove(c); } }

    internal void Add(Light l) { if (!l._registered) { l._registered = true; _lights.Add(l); } }
    internal void Remove(Light l) { if (l._registered) { l._registered = false; _lights.Remove(l); } }

    internal void Add(ParticleSystem p) { if (!p._registered) { p._registered = true; _particles.Add(p); } }
    internal void Remove(ParticleSystem p) { if (p._registered) { p._registered = false; _particles.Remove(p); } }

    internal void Add(MeshRenderer r)
    {
        if (r._registered) return;
        r._registered = true;
        _renderers.Add(r);
        if (r.IsStatic) _batchesDirty = true;
    }

    internal void Remove(MeshRenderer r)
    {
        if (!r._registered) return;
        r._registered = false;
        _renderers.Remove(r);
        if (r.IsStatic) _batchesDirty = true;
    }

    /// <summary>Rebuild the static batches before the next frame (after moving static renderers).</summary>
    public void InvalidateStaticBatches() => _batchesDirty = true;

    // ---------------- step ----------------

    int IWorldSystem.StepOrder => SystemOrder.Render;

    public void OnStep(StepPhase phase)
    {
        if (phase != StepPhase.AfterUpdate) return;
        float dt = _world.Time.DeltaTime;
        // simulating runs no callback, so the list cannot change meanwhile
        var particles = _particles;
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            if (!p.IsRunning) continue;
            try { p.Simulate(dt); }
            catch (Exception ex) when (!_world.ThrowComponentExceptions)
            {
                _world.Log.Error($"ParticleSystem on {p.GameObject.Name}: {ex}");
            }
        }
    }

    // ---------------- static batching ----------------

    /// <summary>Merged meshes of the static renderers, one or more per (layer, texture look); rebuilt when the static set changed.</summary>
    public IReadOnlyList<StaticBatch> StaticBatches
    {
        get
        {
            if (_batchesDirty) RebuildBatches();
            return _batches;
        }
    }

    private void RebuildBatches()
    {
        _batchesDirty = false;
        BatchGeneration++;
        _batches.Clear();
        _staticCount = 0;
        var groups = new Dictionary<BatchKey, List<MeshRenderer>>();
        var order = new List<BatchKey>();
        foreach (var r in _renderers)
        {
            if (!r.IsStatic || r.Mesh == null || r.Material == null || r.Material.Transparent) continue;
            var key = BatchKey.Of(r.GameObject.Layer, r.Material, CellOf(r.Transform.Position));
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(r);
        }
        var builder = new MeshBuilder();
        foreach (var key in order)
        {
            var list = groups[key];
            var look = list[0].Material!;
            int chunk = 0;
            foreach (var r in list)
            {
                var mesh = r.Mesh!;
                if (mesh.VertexCount > MeshBuilder.MaxVertices) continue; // cannot be drawn in one piece
                if (!builder.Fits(mesh)) Flush();
                builder.Add(mesh, r.Transform.LocalToWorldMatrix, r.EffectiveColor.ToVector4());
                _staticCount++;
            }
            Flush();

            void Flush()
            {
                if (builder.VertexCount == 0) return;
                var bounds = builder.Bounds;
                int parts = builder.PartCount;
                var merged = builder.Build($"static:{look.Name}:{key.Layer}:{chunk++}");
                _batches.Add(new StaticBatch(merged, look, key.Layer, parts, bounds));
                builder.Clear();
            }
        }
    }

    private (int, int) CellOf(Vector3 p)
    {
        if (_cellSize <= 0) return (0, 0);
        static int C(float v, float size) => (int)Math.Clamp(MathF.Floor(v / size), int.MinValue / 2, int.MaxValue / 2);
        return (C(p.X, _cellSize), C(p.Z, _cellSize));
    }

    private readonly record struct BatchKey(int Layer, string? Texture, bool Emissive, bool WorldUv, Vector2 Tiling, (int, int) Cell)
    {
        public static BatchKey Of(int layer, Material m, (int, int) cell) => new(layer, m.Texture, m.Emissive, m.WorldUv, m.Tiling, cell);
    }

    // ---------------- frame planning ----------------

    /// <summary>
    /// Fills <paramref name="plan"/> with what to draw this frame for a window of the given size: every
    /// active camera in depth order, with its target, matrices, the renderers it sees (layer mask, visible,
    /// inside its view), the static batches of its layers, the lights chosen for the shader and the particle
    /// systems with something to show.
    /// </summary>
    public FramePlan PlanFrame(FramePlan plan, int windowWidth, int windowHeight)
    {
        plan.Begin(windowWidth, windowHeight);
        var batches = StaticBatches;
        _frameCams.Clear();
        foreach (var c in _cameras) if (c.IsActiveAndEnabled) _frameCams.Add(c);
        // insertion sort by depth: stable, so equal depths keep registration order
        for (int i = 1; i < _frameCams.Count; i++)
        {
            var c = _frameCams[i];
            int j = i - 1;
            while (j >= 0 && _frameCams[j].Depth > c.Depth) { _frameCams[j + 1] = _frameCams[j]; j--; }
            _frameCams[j + 1] = c;
        }
        foreach (var cam in _frameCams)
        {
            var pass = plan.NextPass();
            pass.Camera = cam;
            var vp = cam.Rect;
            float vx = Math.Clamp(vp.X, 0, 1), vy = Math.Clamp(vp.Y, 0, 1);
            float vw = Math.Clamp(vp.Width, 0, 1 - vx), vh = Math.Clamp(vp.Height, 0, 1 - vy);
            pass.ViewportX = (int)MathF.Round(vx * windowWidth);
            pass.ViewportW = Math.Max(1, (int)MathF.Round(vw * windowWidth));
            pass.ViewportH = Math.Max(1, (int)MathF.Round(vh * windowHeight));
            // window pixels have their origin at the top left
            pass.ViewportY = windowHeight - (int)MathF.Round((vy + vh) * windowHeight);
            var target = cam.TargetSize(Quality);
            pass.TargetWidth = target?.width ?? 0;
            pass.TargetHeight = target?.height ?? 0;
            pass.TargetTexture = cam.TargetTexture is { IsReleased: false } tt ? tt : null;
            pass.Fog = cam.Fog && Settings.Fog;
            pass.Unlit = cam.Unlit;
            pass.Effects.Clear();
            if (pass.TargetTexture == null)
                foreach (var comp in cam.GameObject.Components)
                    if (comp is ImageEffect e && e.IsActiveAndEnabled) pass.Effects.Add(e);
            // the shape on screen: a low-res texture is stretched over the viewport, so its pixels may come
            // out a little wider than tall, but the picture itself is not distorted; a picture kept in a texture
            // of its own has that texture's shape
            pass.Aspect = pass.TargetTexture != null ? pass.TargetWidth / (float)pass.TargetHeight : pass.ViewportW / (float)pass.ViewportH;
            cam.PlannedAspect = pass.Aspect;
            pass.View = cam.GlViewMatrix;
            pass.Projection = cam.GlProjectionMatrix(pass.Aspect);
            pass.Position = cam.Transform.Position;
            var frustum = new Frustum(pass.View * pass.Projection);

            foreach (var b in batches)
                if (cam.SeesLayer(b.Layer) && frustum.Intersects(b.Bounds)) pass.Batches.Add(b);

            foreach (var r in _renderers)
            {
                if (r.Mesh == null || r.Material == null) continue;
                bool transparent = r.Material.Transparent;
                if (r.IsStatic && !transparent) continue;
                var go = r.GameObject;
                if (!cam.SeesLayer(go.Layer)) continue;
                var world = r.Transform.LocalToWorldMatrix;
                var (c, radius) = r.Mesh.Bounds.SphereUnder(world);
                if (!frustum.Intersects(c, radius)) continue;
                var item = new DrawItem(r, r.Mesh, r.Material, world, r.EffectiveColor);
                if (transparent) pass.Transparent.Add((item, Vector3.DistanceSquared(c, pass.Position)));
                else pass.Items.Add(item);
            }
            // farthest first, so nearer glass blends over farther
            if (pass.Transparent.Count > 1) pass.Transparent.Sort(static (a, b) => b.distanceSquared.CompareTo(a.distanceSquared));

            foreach (var p in _particles)
                if (p.ParticleCount > 0 && cam.SeesLayer(p.GameObject.Layer)) pass.Particles.Add(p);

            ChooseLights(pass);
        }
        return plan;
    }

    private void ChooseLights(CameraPass pass)
    {
        var points = _lightScores;
        points.Clear();
        Light? sun = null;
        foreach (var l in _lights)
        {
            if (l.Intensity <= 0) continue;
            if (l.Type == LightType.Directional)
            {
                if (sun == null || l.Intensity > sun.Intensity) sun = l;
                continue;
            }
            if (l.Range <= 0) continue;
            // lights around the camera matter most; then the brighter ones
            float gap = MathF.Max(0, Vector3.Distance(l.Transform.Position, pass.Position) - l.Range);
            points.Add((l, gap - l.Intensity * 0.01f));
        }
        points.Sort((a, b) => a.score.CompareTo(b.score));
        int pixel = PixelLightCount, vertex = VertexLightCount;
        for (int i = 0; i < points.Count; i++)
        {
            if (i < pixel) pass.PixelLights.Add(points[i].light);
            else if (i < pixel + vertex) pass.VertexLights.Add(points[i].light);
            else break;
        }
        pass.Sun = sun;
    }
}

/// <summary>A merged mesh of static renderers sharing a layer and a texture look (colours baked into the vertices).</summary>
public sealed record StaticBatch(Mesh Mesh, Material Look, int Layer, int RendererCount, Bounds Bounds);

/// <summary>One dynamic renderer to draw: mesh, material, world matrix and colour (material colour × tint).</summary>
public readonly record struct DrawItem(MeshRenderer Renderer, Mesh Mesh, Material Material, Matrix4x4 World, Color Color);

/// <summary>What one camera draws this frame.</summary>
public sealed class CameraPass
{
    public Camera Camera { get; internal set; } = null!;
    /// <summary>Viewport in window pixels, origin at the top left.</summary>
    public int ViewportX { get; internal set; }
    public int ViewportY { get; internal set; }
    public int ViewportW { get; internal set; }
    public int ViewportH { get; internal set; }
    /// <summary>Render-texture size, 0 when drawing straight into the window.</summary>
    public int TargetWidth { get; internal set; }
    public int TargetHeight { get; internal set; }
    public bool UsesTexture => TargetWidth > 0 || Effects.Count > 0;
    /// <summary>The camera's own render texture: the picture stays there and is not drawn into the window.</summary>
    public RenderTexture? TargetTexture { get; internal set; }
    /// <summary>The world's fog applies (it is on and the camera takes it).</summary>
    public bool Fog { get; internal set; }
    public bool Unlit { get; internal set; }
    public float Aspect { get; internal set; }
    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    public Vector3 Position { get; internal set; }
    public List<StaticBatch> Batches { get; } = new();
    public List<DrawItem> Items { get; } = new();
    /// <summary>Transparent renderers, farthest first, with their squared distance from the camera.</summary>
    public List<(DrawItem item, float distanceSquared)> Transparent { get; } = new();
    public List<ParticleSystem> Particles { get; } = new();
    public List<Light> PixelLights { get; } = new();
    public List<Light> VertexLights { get; } = new();
    public Light? Sun { get; internal set; }
    public List<ImageEffect> Effects { get; } = new();

    internal void Clear()
    {
        Batches.Clear(); Items.Clear(); Transparent.Clear(); Particles.Clear(); PixelLights.Clear(); VertexLights.Clear(); Effects.Clear();
        Sun = null;
        TargetTexture = null;
    }
}

/// <summary>A frame's camera passes; reused from frame to frame to keep allocations down.</summary>
public sealed class FramePlan
{
    private readonly List<CameraPass> _pool = new();
    private int _used;

    public int WindowWidth { get; private set; }
    public int WindowHeight { get; private set; }
    public int PassCount => _used;
    public IEnumerable<CameraPass> Passes => _pool.Take(_used);
    public CameraPass this[int i] => i < _used ? _pool[i] : throw new ArgumentOutOfRangeException(nameof(i));

    internal void Begin(int w, int h)
    {
        WindowWidth = Math.Max(1, w);
        WindowHeight = Math.Max(1, h);
        _used = 0;
    }

    internal CameraPass NextPass()
    {
        if (_used == _pool.Count) _pool.Add(new CameraPass());
        var p = _pool[_used++];
        p.Clear();
        return p;
    }
}

/// <summary>View frustum planes from a view-projection matrix (row-vector convention, OpenGL clip space).</summary>
internal readonly struct Frustum
{
    private readonly Vector4[] _planes;

    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes = new[] { c4 + c1, c4 - c1, c4 + c2, c4 - c2, c4 + c3, c4 - c3 };
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            if (len > 1e-12f) _planes[i] = p / len;
        }
    }

    public bool Intersects(Vector3 center, float radius)
    {
        foreach (var p in _planes)
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        return true;
    }

    public bool Intersects(Bounds b) => Intersects(b.Center, b.Extents.Length());
}
