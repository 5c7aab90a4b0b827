using System.Numerics;
using BuildSite.Engine.Ui;
using BuildSite.Platform;
using Raylib_cs;
using PCamera = BuildSite.Platform.Camera;
using PColor = BuildSite.Platform.Color;
using PMaterial = BuildSite.Platform.Material;
using PMesh = BuildSite.Platform.Mesh;

namespace BuildSite.Engine.Render;

/// <summary>
/// The 3D renderer (order 0 in the render phase): sky, ground, every active mesh renderer in batches, particles
/// and lines, through the active camera with the highest depth, lit by the first active light, which casts
/// shadows over the first <see cref="ShadowDistance"/> metres in front of the camera (the player's settings
/// switch them off or size the shadow map). The window host wraps the render phase in BeginDrawing/EndDrawing;
/// this system does its own 3D mode.
/// </summary>
public sealed unsafe class RenderSystem : IRenderRegistry, IDisposable
{
    private const int CullFront = 0, CullBack = 1;

    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<ParticleEffect> _effects = new();
    private readonly List<PCamera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<Sky> _skies = new();
    private readonly Dictionary<ParticleEffect, ParticleRunner> _runners = new();
    private readonly RenderQueue _queue = new();
    private readonly Sky _defaultSky = new();
    private readonly PMaterial _groundMaterial = new("Ground", PColor.White) { mainTexture = TextureLibrary.Ground };
    private readonly PMesh _groundMesh = PMesh.Primitive(PrimitiveShape.Plane);
    private readonly PMesh _box = PMesh.Primitive(PrimitiveShape.Box);
    private GpuResources? _gpu;
    private UiRenderer? _ui;
    private LitShader? _instanced, _single;
    private ShadowMap? _shadowMap;
    private int _shadowMapFailedSize;
    private bool _failed;
    private bool _drawnOnce;
    private int _seed = 1;

    public RenderSystem() => _queue.ReceiverOnly = _groundMaterial;

    public int Order => 0;

    public RenderQueue Queue => _queue;

    /// <summary>The GPU copies made so far; null before the first 3D frame.</summary>
    public GpuResources? Gpu => _gpu;
    public int MeshRendererCount => _meshes.Count;

    /// <summary>How far in front of the camera shadows reach, in metres.</summary>
    public float ShadowDistance { get; set; } = 60f;

    /// <summary>The shadow map drawn last frame, or null when shadows are off (or can't be made here).</summary>
    public ShadowMap? Shadows => _shadowMap;

    /// <summary>Whether the last frame drew shadows.</summary>
    public bool DrewShadows { get; private set; }

    /// <summary>Whether the last frame drew the 3D scene (not hidden by a full-screen UI).</summary>
    public bool Drew3D { get; private set; }

    /// <summary>
    /// What stands still is kept in the shadow map from frame to frame while the light's view stays (the sun does
    /// not move, nor does most of a site), and only what moves is drawn again; off, the map is drawn anew every frame.
    /// </summary>
    public bool ReuseShadowMap { get; set; } = true;

    /// <summary>Frames that kept what stands still in the shadow map from an earlier one.</summary>
    public long ShadowMapReuses { get; private set; }

    // ---- registry ----

    public void Attach(Component c)
    {
        // Components of other kinds are ignored, so callers need not filter.
        switch (c)
        {
            case MeshRenderer m: AddOnce(_meshes, m); break;
            case LineRenderer l: AddOnce(_lines, l); break;
            case ParticleEffect p: AddOnce(_effects, p); break;
            case PCamera cam: AddOnce(_cameras, cam); break;
            case Light light: AddOnce(_lights, light); break;
            case Sky sky: AddOnce(_skies, sky); break;
        }
    }

    public void Detach(Component c)
    {
        switch (c)
        {
            case MeshRenderer m: _meshes.Remove(m); break;
            case LineRenderer l: _lines.Remove(l); break;
            case ParticleEffect p: _effects.Remove(p); _runners.Remove(p); break;
            case PCamera cam: _cameras.Remove(cam); break;
            case Light light: _lights.Remove(light); break;
            case Sky sky: _skies.Remove(sky); break;
        }
    }

    private static void AddOnce<T>(List<T> list, T item)
    {
        // Keeps each item in the list once, so a single Remove in Detach is enough. The lists stay
        // in attach order, which decides the sky, the light and ties between cameras.
        if (!list.Contains(item)) list.Add(item);
    }

    // ---- the frame ----

    public void OnRender(World world)
    {
        if (_failed || !Raylib.IsWindowReady()) return;

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var camera = ActiveCamera();
        var sky = _skies.Count > 0 ? _skies[0] : _defaultSky;
        if (HiddenByUi(world, width, height))
        {
            // An opaque full-screen UI (the first screens) hides the whole 3D scene: it is not drawn, and its
            // shaders and shadow map are made when a frame first shows it. The particles go on all the same.
            Raylib.ClearBackground(Rl(camera?.backgroundColor ?? sky.horizon));
            RunParticles(world, collect: false);
            DrewShadows = Drew3D = false;
            return;
        }
        Drew3D = false;
        if (_gpu is null)
        {
            if (!StartGpu()) return;
            StartupTimeline.Mark("render: lit shaders compiled");
        }

        var aspect = height > 0 ? (float)width / height : 1f;

        var view = camera?.ViewMatrix ?? DefaultView();
        var near = camera is null ? 0.3f : Math.Max(0.01f, camera.nearClipPlane);
        var far = camera is null ? 1000f : Math.Max(near + 0.1f, camera.farClipPlane);
        var fov = camera is null ? 60f : Math.Clamp(camera.fieldOfView, 1f, 179f);
        var projection = GlPerspective(fov * MathF.PI / 180f, aspect, near, far);

        var (sun, lightDir) = SetLight(sky);
        var shadows = PrepareShadows(world, sun, view, lightDir);
        _queue.Begin(view * projection, shadows?.ViewProjection);
        CollectMeshes();
        if (sky.drawGround) AddGround(sky, view);
        RunParticles(world, collect: true);
        if (!_drawnOnce) StartupTimeline.Mark("render: first 3D frame collected");

        if (shadows is not null)
        {
            if (_queue.Casters.Draw(_gpu!, _queue, shadows, ReuseShadowMap)) ShadowMapReuses++;
            if (_queue.Casters.Drew) ShadowMap.AwaitDrawn();
            if (!_drawnOnce) StartupTimeline.Mark($"render: first shadow map drawn ({_gpu!.MeshCount} meshes on the GPU)");
            Rlgl.ActiveTextureSlot(LitShader.ShadowUnit);
            Rlgl.EnableTexture(shadows.DepthTexture);
            Rlgl.ActiveTextureSlot(0);
        }
        else _queue.Casters.Forget();
        var strength = sun?.shadowStrength ?? 0.8f;
        _instanced!.SetShadow(shadows, strength);
        _single!.SetShadow(shadows, strength);
        DrewShadows = shadows is not null;

        // At a render scale under 1 the scene is drawn into a smaller target (after the shadow pass: Raylib's
        // texture modes don't nest) and stretched over the window; the UI draws over it at full size.
        var (sceneWidth, sceneHeight) = SceneSize(width, height, world.GetService<PlayerSettings>()?.RenderScale ?? 1f);
        var scaled = (sceneWidth, sceneHeight) != (width, height) && SceneTarget(sceneWidth, sceneHeight);
        if (!scaled) (sceneWidth, sceneHeight) = (width, height);
        SceneDrawnAt = (sceneWidth, sceneHeight);
        if (scaled) Raylib.BeginTextureMode(_sceneTarget);
        Raylib.ClearBackground(Rl(camera?.backgroundColor ?? sky.horizon));
        if (camera?.drawSky ?? true) Raylib.DrawRectangleGradientV(0, 0, sceneWidth, sceneHeight, Rl(sky.top), Rl(sky.horizon));
        DrawScene(projection, view, shadows);
        if (!_drawnOnce)
        {
            _drawnOnce = true;
            StartupTimeline.Mark($"render: first 3D frame drawn ({_gpu!.MeshCount} meshes on the GPU)");
        }
        if (!scaled) return;
        Raylib.EndTextureMode();
        var texture = _sceneTarget.Texture;
        // Render textures are stored bottom row first: drawn with a negative height they come out upright.
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>The pixels the 3D scene is drawn at for a window of <paramref name="width"/>×<paramref name="height"/> at <paramref name="renderScale"/> (at least one each way).</summary>
    public static (int Width, int Height) SceneSize(int width, int height, float renderScale)
    {
        var scale = float.IsFinite(renderScale) ? Math.Clamp(renderScale, PlayerSettings.SmallestRenderScale, 1f) : 1f;
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    /// <summary>The pixels the 3D scene was last drawn at: the window's, or the smaller target's at a render scale under 1.</summary>
    public (int Width, int Height) SceneDrawnAt { get; private set; }

    private RenderTexture2D _sceneTarget;

    // The scene's target at this size, made (or made anew) when needed; false when the GPU can't make one.
    private bool SceneTarget(int width, int height)
    {
        if (_sceneTarget.Id != 0 && _sceneTarget.Texture.Width == width && _sceneTarget.Texture.Height == height) return true;
        FreeSceneTarget();
        _sceneTarget = Raylib.LoadRenderTexture(width, height);
        if (_sceneTarget.Id == 0) return false;
        Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        return true;
    }

    private void FreeSceneTarget()
    {
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = default;
    }

    private void DrawScene(in Matrix4x4 projection, in Matrix4x4 view, ShadowMap? shadows)
    {
        Begin3D(projection, view);
        try
        {
            _queue.Draw(_gpu!, _instanced!, _single!);
            DrawLines(view);
            Drew3D = true;
        }
        finally
        {
            End3D();
            if (shadows is not null)
            {
                Rlgl.ActiveTextureSlot(LitShader.ShadowUnit);
                Rlgl.DisableTexture();
                Rlgl.ActiveTextureSlot(0);
            }
        }
    }

    /// <summary>The shadow map aimed for this frame, or null when shadows are off: by the player, by the light, or because the GPU can't.</summary>
    private ShadowMap? PrepareShadows(World world, Light? sun, in Matrix4x4 view, Vector3 lightDir)
    {
        var settings = world.GetService<PlayerSettings>();
        var wanted = (settings?.Shadows ?? true) && (sun?.shadows ?? true) && (sun?.shadowStrength ?? 1f) > 0f;
        var size = settings?.ShadowMapSize ?? PlayerSettings.DefaultShadowMapSize;
        if (!wanted)
        {
            _shadowMap?.Dispose();
            _shadowMap = null;
            ShadowMapAhead.Drop();
            return null;
        }
        if (_shadowMap is not null && _shadowMap.Size != size)
        {
            _shadowMap.Dispose();
            _shadowMap = null;
        }
        if (_shadowMap is null)
        {
            if (_shadowMapFailedSize == size) return null;
            string? problem = null;
            _shadowMap = ShadowMapAhead.Take(size) ?? ShadowMap.Create(size, out problem);
            StartupTimeline.Mark("render: shadow map made");
            if (_shadowMap is null)
            {
                // Said once per size; the scene is drawn without shadows.
                _shadowMapFailedSize = size;
                Log.Error($"render: no shadows ({problem})");
                return null;
            }
        }
        Matrix4x4.Invert(view, out var camWorld);
        var eye = new Vector3(camWorld.M41, camWorld.M42, camWorld.M43);
        var forward = -new Vector3(camWorld.M31, camWorld.M32, camWorld.M33);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        _shadowMap.Aim(eye, forward, Math.Max(5f, ShadowDistance), lightDir);
        return _shadowMap;
    }

    /// <summary>
    /// Draws in 3D through <paramref name="view"/> and <paramref name="projection"/> (row-vector matrices) until
    /// <see cref="End3D"/>: depth tested, culled for the scene's mirrored view.
    /// </summary>
    public static void Begin3D(in Matrix4x4 projection, in Matrix4x4 view)
    {
        // Flushes the 2D shapes batched so far, such as the sky gradient, while the 2D matrices
        // still apply to them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Popped by EndMode3D in End3D, so the two calls must come in pairs.
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // The view mirrors X (the scene is left-handed), which turns the winding round.
        Rlgl.SetCullFace(CullFront);
    }

    /// <summary>Back to 2D drawing after <see cref="Begin3D"/>.</summary>
    public static void End3D()
    {
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    public void OnShutdown(World world) => Dispose();

    public void Dispose()
    {
        if (_gpu is null) return;
        if (Raylib.IsWindowReady())
        {
            _instanced?.Dispose();
            _single?.Dispose();
            _shadowMap?.Dispose();
            FreeSceneTarget();
            _gpu.Dispose();
        }
        _gpu = null;
        _shadowMap = null;
        _instanced = _single = null;
    }

    private bool StartGpu()
    {
        try
        {
            _instanced = LitShader.Load(instanced: true);
            _single = LitShader.Load(instanced: false);
            // Assigned last, so a non-null _gpu means both shaders are loaded too, which the null
            // checks in OnRender and Dispose rely on.
            _gpu = new GpuResources();
            return true;
        }
        catch (InvalidOperationException e)
        {
            _failed = true;
            Log.Error("render: " + e.Message + "; the 3D scene is not drawn");
            return false;
        }
    }

    private bool HiddenByUi(World world, int width, int height)
    {
        _ui ??= world.GetSystem<UiRenderer>();
        return _ui is not null && _ui.CoversScreen(world, width, height);
    }

    private PCamera? ActiveCamera()
    {
        PCamera? best = null;
        // Strictly greater, so of cameras with equal depth the first attached wins: depths 0, 5, 5
        // pick the second.
        foreach (var c in _cameras)
            if (c.IsActiveAndEnabled && (best is null || c.depth > best.depth)) best = c;
        return best;
    }

    private static Matrix4x4 DefaultView()
    {
        var eye = new Vector3(0, 8, -12);
        return Matrix4x4.CreateLookAt(eye, Vector3.Zero, Vector3.UnitY) * Matrix4x4.CreateScale(-1f, 1f, 1f);
    }

    /// <summary>An OpenGL projection (depth -1..1) in row-vector form.</summary>
    public static Matrix4x4 GlPerspective(float fovY, float aspect, float near, float far)
    {
        // With near 0.3 and far 1000, a point 0.3 in front of the eye gets z -0.3 and w 0.3, so
        // depth -1; one at 1000 gets z 1000 and w 1000, so depth 1.
        var f = 1f / MathF.Tan(fovY / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    private (Light? Sun, Vector3 Direction) SetLight(Sky sky)
    {
        Light? sun = null;
        foreach (var l in _lights)
            if (l.IsActiveAndEnabled) { sun = l; break; }
        // The direction is also returned for aiming the shadow map, so shading and shadows agree
        // on where the light comes from.
        var dir = sun is null ? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)) : Vector3.Normalize(sun.Transform.Forward);
        var c = sun is null ? new Vector3(1f, 0.97f, 0.9f) : new Vector3(sun.color.R, sun.color.G, sun.color.B) * Math.Max(0f, sun.intensity);
        var amb = new Vector3(sky.ambient.R, sky.ambient.G, sky.ambient.B);
        _instanced!.SetLight(dir, c, amb);
        _single!.SetLight(dir, c, amb);
        return (sun, dir);
    }

    private void CollectMeshes()
    {
        foreach (var r in _meshes)
        {
            if (!r.visible || r.mesh is null || r.material is null || !r.IsActiveAndEnabled) continue;
            _queue.Add(r.mesh, r.material, r.Transform.LocalToWorld, BoundingRadius(r.mesh), r);
        }
    }

    private static float BoundingRadius(PMesh mesh)
    {
        // Measured from the mesh's origin, not the middle of its bounds, because RenderQueue.Add
        // centres its test sphere on the transform's translation.
        var (min, max) = mesh.Bounds;
        return MathF.Max(min.Length(), max.Length());
    }

    private void AddGround(Sky sky, in Matrix4x4 view)
    {
        // The ground follows the camera in whole tiles, so it looks endless and its texture does not swim.
        Matrix4x4.Invert(view, out var camWorld);
        const float tile = 8f;
        // With 8 m tiles a camera at x 11 puts the ground at 8, and one at 13 puts it at 16. Each
        // jump is a whole texture repeat, so it does not show.
        var cx = MathF.Round(camWorld.M41 / tile) * tile;
        var cz = MathF.Round(camWorld.M43 / tile) * tile;
        var size = Math.Max(10f, sky.groundSize);
        _groundMaterial.color = sky.groundColor;
        _groundMaterial.mainTextureScale = new Vector2(size / tile);
        var world = Matrix4x4.CreateScale(size / 10f, 1f, size / 10f) * Matrix4x4.CreateTranslation(cx, sky.groundHeight, cz);
        // The radius is taken before scaling: a plane 10 units across has a half-diagonal of about
        // 7.07, which 8 covers.
        _queue.Add(_groundMesh, _groundMaterial, world, 8f);
    }

    private void RunParticles(World world, bool collect)
    {
        var dt = world.Clock.DeltaTime;
        foreach (var e in _effects)
        {
            if (!_runners.TryGetValue(e, out var runner))
            {
                runner = new ParticleRunner(e, _seed++);
                _runners[e] = runner;
            }
        }
        foreach (var (effect, runner) in _runners)
        {
            runner.Step(dt, world.Clock.Time);
            if (collect) runner.Collect(_queue, _box);
        }
    }

    private void DrawLines(in Matrix4x4 view)
    {
        if (_lines.Count == 0) return;
        Matrix4x4.Invert(view, out var camWorld);
        var eye = new Vector3(camWorld.M41, camWorld.M42, camWorld.M43);
        // The strips are turned towards the eye, so their winding can come out either way.
        Rlgl.DisableBackfaceCulling();
        foreach (var line in _lines)
        {
            if (!line.IsActiveAndEnabled || line.positionCount < 2) continue;
            var c = line.color;
            var half = Math.Max(0.001f, line.width) / 2f;
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
            var a = line.WorldPoint(0);
            for (var i = 1; i < line.positionCount; i++)
            {
                var b = line.WorldPoint(i);
                var along = b - a;
                // Perpendicular to both the segment and the line from its middle to the eye, so
                // the quad shows its full width. A segment pointing straight at the eye gives zero
                // here and falls back to the up axis, then to X if it is also vertical or has no
                // length.
                var side = Vector3.Cross(along, eye - (a + b) * 0.5f);
                if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitY);
                if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
                side = Vector3.Normalize(side) * half;
                Rlgl.Vertex3f(a.X - side.X, a.Y - side.Y, a.Z - side.Z);
                Rlgl.Vertex3f(b.X - side.X, b.Y - side.Y, b.Z - side.Z);
                Rlgl.Vertex3f(b.X + side.X, b.Y + side.Y, b.Z + side.Z);
                Rlgl.Vertex3f(a.X + side.X, a.Y + side.Y, a.Z + side.Z);
                a = b;
            }
            Rlgl.End();
        }
        // The quads are only batched until now, so they must be flushed before culling comes back
        // on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static Raylib_cs.Color Rl(PColor c) => new(c.R8, c.G8, c.B8, c.A8);
}
