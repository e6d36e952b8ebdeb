using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Sandbox.Engine.Rendering;

/// <summary>The passes of a view, in the order they are drawn.</summary>
internal enum RenderPass { Shadows, Opaque, Sky, Rest }

/// <summary>What the last drawn view cost.</summary>
public readonly record struct RenderStats(int DrawCalls, int Instances, int ShadowCasters, int Particles, int Culled);

/// <summary>
/// Draws the main camera's view each frame: shadow map from the sun, sky, lit opaque meshes (instanced by mesh
/// and material), see-through meshes, particles, then screen effects. Added to the host only when there is a
/// window; it reads what components registered and uploads GPU resources the first time it needs them.
/// The frame is left open for 2D drawing after it, with culling, depth and blending back at Raylib's defaults.
/// </summary>
public sealed unsafe class RenderSystem : IEngineSystem, IDisposable
{
    private readonly Host _host;
    private bool _initTried, _ready;
    private long _frame;

    private Shader _lit, _depth, _sky, _skyGradient, _skySmooth, _vignette;
    private readonly Dictionary<string, int> _litLocs = new(), _skyLocs = new(), _skyGradientLocs = new(), _skySmoothLocs = new(), _vigLocs = new();
    private readonly SkyTiles _skyTiles = new();
    private SkyKey _skyKey;
    private bool _skyKeyValid;
    private int _litMvp, _depthMvp, _litShadowMap;
    // The map's casters go into the cache, drawn again only when the light's box moves or that set changes;
    // each frame copies it into the working map and adds what moves.
    private RenderTexture2D _shadow, _shadowCache;
    private int _shadowSize;
    private Matrix4x4 _cacheLightVP;
    private bool _cacheValid;
    private int _cacheCount, _staticSeen, _pendingStatic, _dynamicCasters;
    // The opaque boxes of the last collected view, for the sky's cache: how many, a sum of one hash per renderer
    // (so the set is known whatever its order), and how many views had one of them move.
    private int _boxCount;
    private ulong _boxSet, _boxMoves;
    private bool _cacheDirty;
    private long _cacheDrawnFrame;
    private uint _shadowSampled;
    private bool _lastRedrewCache;
    // The light-space box (in shadow-map texels) of this view's moving casters, and of the last one drawn into
    // the working map: only that much of the cache is copied back each frame.
    private int _dx0, _dy0, _dx1, _dy1, _px0, _py0, _px1, _py1;
    private bool _workingInSync;
    private Matrix4x4 _collectLightVP;
    private Texture2D _dot;

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public long LastUsed;
    }

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, Texture2D> _textures = new();
    private readonly HashSet<object> _badTextures = new();

    private readonly record struct GroupKey(Mesh Mesh, Color Emission, float Smoothness, bool Unlit);

    private sealed class Group
    {
        public Matrix4x4[] Items = new Matrix4x4[16];
        public int Count;
        // The GPU copy of Items, kept across frames: making and freeing a buffer per draw costs more than the draw.
        public uint Vbo;
        public int VboCapacity;

        public void Add(in Matrix4x4 m)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = m;
        }
    }

    private readonly Dictionary<GroupKey, Group> _groups = new();
    private readonly Dictionary<GroupKey, Group> _viewGroups = new();
    private readonly Dictionary<Mesh, Group> _casters = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, Group> _staticCasters = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _stillRenderers = new();
    private readonly Group _one = new();
    private readonly List<(float Dist, MeshRenderer R, Matrix4x4 M)> _transparent = new();
    private readonly List<(float Dist, ParticleSystem P)> _particleOrder = new();
    private readonly List<(float Dist, int Index)> _particleSort = new();
    private int _drawCalls, _instances, _casterCount, _particleCount, _culled;

    public RenderSystem(Host host) => _host = host;

    /// <summary>The look used when the scene has no <see cref="RenderEnvironment"/>.</summary>
    public RenderSettings Settings { get; set; } = new();

    /// <summary>
    /// Whether the sky leaves out what opaque boxes hide and blends colours across cells where that is exact
    /// enough; off, it is worked out per pixel everywhere (to compare pictures in tests).
    /// </summary>
    internal bool SkyShortcuts { get; set; } = true;

    // Sky cells the boxes of the last built view hide.
    internal int SkyHiddenCells => _skyTiles.HiddenCells;

    /// <summary>Figures of the last drawn view.</summary>
    public RenderStats LastStats { get; private set; }

    /// <summary>False when the shaders could not be built; nothing 3D is drawn then.</summary>
    public bool IsReady => _ready;

    /// <summary>How many times the cached shadow map of still casters has been drawn since start.</summary>
    public int ShadowCacheRedraws { get; private set; }

    // Casters drawn on top of the cached shadow map in the last view.
    internal int MovingCasters => _dynamicCasters;

    /// <summary>Frames a caster must stay put before it goes into the cached shadow map.</summary>
    public const int StillFramesForCache = 30;

    // Called after each pass with its name; the bench fences the GPU here to weigh the passes.
    internal Action<RenderPass>? PassFinished;

    // What the last view was drawn with, so the same draw list can be issued again without the scene work.
    private ViewState _last;
    private bool _hasLast;

    private struct ViewState
    {
        public RenderSettings Settings;
        public Matrix4x4 View, Proj, ViewProj, LightVP;
        public Vector3 CamPos, ToSun;
        public float ShadowTexel;
        public int Width, Height, ShadowSize;
        public bool Shadows;
        public Camera Camera;
    }

    // ------------------------------------------------------------------ frame

    /// <inheritdoc />
    public void Render()
    {
        _frame++;
        var cam = Camera.GetMain(_host);
        if (cam is null || !EnsureReady()) return;
        DrawView(cam, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), null);
        if (_frame % 300 == 0) EvictUnused();
    }

    /// <summary>
    /// Renders <paramref name="camera"/> into an off-screen picture of the given size (the camera's pixel size by
    /// default) with its own depth buffer, and reads it back: RGBA, the top row first. Needs the window's GL context.
    /// </summary>
    public Picture RenderToPicture(Camera camera, int width = 0, int height = 0)
    {
        if (width <= 0) width = Math.Max(1, camera.PixelWidth);
        if (height <= 0) height = Math.Max(1, camera.PixelHeight);
        var rt = Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0 || rt.Texture.Id == 0)
        {
            Log.Warning($"an off-screen picture of {width}x{height} could not be made (no GL context on this thread?); it stays black");
            return BlackPicture(width, height);
        }
        try
        {
            if (EnsureReady()) DrawView(camera, width, height, rt);
            else
            {
                Raylib.BeginTextureMode(rt);
                Raylib.ClearBackground(RlColor.Black);
                Raylib.EndTextureMode();
            }
            var image = Raylib.LoadImageFromTexture(rt.Texture);
            if (image.Data == null)
            {
                Log.Warning($"the off-screen picture of {width}x{height} could not be read back; it stays black");
                return BlackPicture(width, height);
            }
            try
            {
                Raylib.ImageFlipVertical(ref image);
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var pixels = new byte[width * height * 4];
                new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
                // Blended effects leave partial alpha in the target; the view itself is opaque.
                for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
                return new Picture(width, height, pixels);
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { Raylib.UnloadRenderTexture(rt); }
    }

    private static Picture BlackPicture(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return new Picture(width, height, pixels);
    }

    // ------------------------------------------------------------------ set-up

    private bool EnsureReady()
    {
        if (_initTried) return _ready;
        _initTried = true;
        if (!Gl.ContextCurrent)
        {
            Log.Warning("the renderer needs an open window; nothing 3D will be drawn");
            return false;
        }
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyGradient = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyGradientFragment);
        _skySmooth = Raylib.LoadShaderFromMemory(Shaders.SkySmoothVertex, Shaders.SkySmoothFragment);
        _vignette = LoadFragmentOnly(Shaders.VignetteFragment);
        if (!Raylib.IsShaderValid(_lit) || !Raylib.IsShaderValid(_depth) || !Raylib.IsShaderValid(_sky) || !Raylib.IsShaderValid(_skyGradient)
            || !Raylib.IsShaderValid(_skySmooth) || !Raylib.IsShaderValid(_vignette))
        {
            Log.Warning("the renderer's shaders did not compile on this GL; nothing 3D will be drawn");
            return false;
        }
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_lit, "instanceTransform");
        _litShadowMap = Raylib.GetShaderLocation(_lit, "shadowMap");
        _litMvp = _lit.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depth, "instanceTransform");
        _depthMvp = _depth.Locs[(int)ShaderLocationIndex.MatrixMvp];
        if (!Gl.Available) Log.Warning("the GL library could not be reached; shadows are off");

        var dot = Picture.SoftDot();
        _dot = Upload(dot);
        _ready = true;
        return true;
    }

    private static Shader LoadFragmentOnly(string fs)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(fs + "\0");
        fixed (byte* p = bytes) return Raylib.LoadShaderFromMemory(null, (sbyte*)p);
    }

    private static int Loc(Shader s, Dictionary<string, int> cache, string name)
    {
        if (!cache.TryGetValue(name, out var loc)) cache[name] = loc = Raylib.GetShaderLocation(s, name);
        return loc;
    }

    private void EnsureShadowMap(int size)
    {
        if (_shadowSize == size) return;
        if (_shadowSize != 0)
        {
            UnloadDepthTarget(_shadow);
            UnloadDepthTarget(_shadowCache);
        }
        _shadowSize = size;
        _shadow = LoadDepthTarget(size);
        _shadowCache = LoadDepthTarget(size);
        _cacheValid = false;
    }

    private static RenderTexture2D LoadDepthTarget(int size)
    {
        RenderTexture2D t = default;
        t.Id = Rlgl.LoadFramebuffer();
        t.Texture.Width = size;
        t.Texture.Height = size;
        Rlgl.EnableFramebuffer(t.Id);
        t.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        t.Depth.Width = size;
        t.Depth.Height = size;
        t.Depth.Format = (PixelFormat)19;
        t.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(t.Id)) Log.Warning("the shadow map framebuffer is incomplete; shadows may be missing");
        Rlgl.DisableFramebuffer();
        // The lookup compares in the sampler and blends the four nearest results: a soft edge per tap.
        Gl.ShadowCompare(t.Depth.Id);
        return t;
    }

    private static void UnloadDepthTarget(RenderTexture2D t)
    {
        Rlgl.UnloadFramebuffer(t.Id);
        Rlgl.UnloadTexture(t.Depth.Id);
    }

    // ------------------------------------------------------------------ one view

    private void DrawView(Camera cam, int width, int height, RenderTexture2D? target)
    {
        _drawCalls = _instances = _casterCount = _particleCount = _culled = 0;
        var s = RenderEnvironment.Resolve(_host, Settings);
        float aspect = (float)width / Math.Max(1, height);
        var camPos = cam.Transform.Position;
        var camRot = cam.Transform.Rotation;
        var view = Camera.ViewFrom(camPos, camRot);
        var proj = Camera.Perspective(cam.SafeFov, aspect, cam.SafeNear, cam.SafeFar);
        var viewProj = view * proj;
        Span<Vector4> frustum = stackalloc Vector4[6];
        Planes(viewProj, frustum);

        var toSun = -SafeNormalize(s.SunDirection, new Vector3(0.45f, 0.75f, -0.5f));
        bool shadows = s.Shadows && s.ShadowDistance > 0 && Gl.Available;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        float shadowTexel = 0;
        Span<Vector4> lightFrustum = stackalloc Vector4[6];
        if (shadows)
        {
            float range = s.ShadowDistance;
            float radius = range * 0.6f;
            var center = camPos + Vector3.Transform(MathX.Forward, camRot) * range * 0.4f;
            lightVP = LightMatrix(toSun, center, radius, Math.Clamp(s.ShadowMapSize, 256, 8192), out shadowTexel);
            Planes(lightVP, lightFrustum);
        }

        Collect(frustum, shadows ? lightFrustum : default, shadows, camPos, lightVP);

        _last = new ViewState
        {
            Settings = s, View = view, Proj = proj, ViewProj = viewProj, LightVP = lightVP, CamPos = camPos, ToSun = toSun,
            ShadowTexel = shadowTexel, Width = width, Height = height, ShadowSize = Math.Clamp(s.ShadowMapSize, 256, 8192),
            Shadows = shadows, Camera = cam,
        };
        _hasLast = true;
        _lastRedrewCache = shadows && NeedsCacheRedraw(lightVP);
        IssueView(_last, target, _lastRedrewCache);
        LastStats = new RenderStats(_drawCalls, _instances, _casterCount, _particleCount, _culled);
    }

    /// <summary>Issues the last view's draw list again, as it stands, without walking the scene (bench use).</summary>
    internal void ReplayLastView()
    {
        if (!_hasLast || !_ready) return;
        IssueView(_last, null, _lastRedrewCache);
    }

    private void IssueView(in ViewState v, RenderTexture2D? target, bool redrawCache)
    {
        var s = v.Settings;
        if (v.Shadows) DrawShadowPass(v.ShadowSize, v.LightVP, redrawCache);
        PassFinished?.Invoke(RenderPass.Shadows);

        if (target is { } rt)
        {
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(ToRl(s.SkyHorizon));
        }

        var dummy = new Camera3D(Vector3.Zero, MathX.Forward, MathX.Up, 60, CameraProjection.Perspective);
        Raylib.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(v.Proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(v.View));
        // Our triangles run clockwise seen from the front; GL calls counter-clockwise "front", so cull those.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        SetFrameUniforms(s, v.CamPos, v.ToSun, v.Shadows, v.LightVP, v.ShadowTexel);
        // Opaque surfaces and the sky cover what is behind them: blending would only read the target back for nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var (key, group) in _groups)
        {
            if (group.Count == 0) continue;
            SetGroupUniforms(key.Emission, key.Smoothness, key.Unlit);
            DrawInstanced(key.Mesh, _lit, _litMvp, v.ViewProj, group, v.Shadows ? _shadowSampled : 0);
        }
        PassFinished?.Invoke(RenderPass.Opaque);

        // The sky goes behind what was drawn, so only the pixels left uncovered pay for it.
        DrawSky(s, v, v.ViewProj);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(v.Proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(v.View));
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.EnableColorBlend();
        PassFinished?.Invoke(RenderPass.Sky);

        DrawTransparent(v.CamPos, v.ViewProj, v.Shadows ? _shadowSampled : 0);
        Rlgl.DrawRenderBatchActive();
        DrawParticles(v.Camera, v.CamPos, s);
        DrawViewModels(v.Camera, v.Width / (float)Math.Max(1, v.Height), v.View, v.Shadows ? _shadowSampled : 0);

        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        DrawPostEffects(v.Width, v.Height);

        if (target is not null) Raylib.EndTextureMode();
        PassFinished?.Invoke(RenderPass.Rest);
    }

    /// <summary>How much of the depth range the view models keep for themselves, at its near end.</summary>
    internal const float ViewModelDepthShare = 0.02f;

    /// <summary>
    /// The projection of the view models: a near plane of 1 cm, then squeezed into the front of the depth range
    /// (z_ndc' = k z_ndc + k - 1), which the world only reaches within a hair of its own near plane. That does
    /// what a separate depth range would without a call the drawing layer does not offer.
    /// </summary>
    internal static Matrix4x4 ViewModelProjection(float fov, float aspect)
    {
        var proj = Camera.Perspective(fov, aspect, 0.01f, 50f);
        var squeeze = Matrix4x4.Identity;
        squeeze.M33 = ViewModelDepthShare;
        squeeze.M43 = ViewModelDepthShare - 1f;
        return proj * squeeze;
    }

    private void DrawViewModels(Camera cam, float aspect, in Matrix4x4 view, uint shadowMap)
    {
        bool any = false;
        foreach (var g in _viewGroups.Values)
            if (g.Count > 0) { any = true; break; }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        var viewProj = view * ViewModelProjection(cam.SafeFov, aspect);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        foreach (var (key, group) in _viewGroups)
        {
            if (group.Count == 0) continue;
            SetGroupUniforms(key.Emission, key.Smoothness, key.Unlit);
            DrawInstanced(key.Mesh, _lit, _litMvp, viewProj, group, shadowMap);
        }
        Rlgl.DrawRenderBatchActive();
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-12f && float.IsFinite(v.X + v.Y + v.Z) ? Vector3.Normalize(v) : Vector3.Normalize(fallback);

    private static Matrix4x4 LightMatrix(Vector3 toSun, Vector3 center, float radius, int size, out float texel)
    {
        var rot = MathX.LookRotation(-toSun, MathF.Abs(toSun.Y) > 0.99f ? MathX.Forward : MathX.Up);
        var turn = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rot));
        var c = Vector3.Transform(center, turn);
        // The box moves in steps of a sixteenth of the map (whole texels, so edges do not crawl), and is made
        // one step wider to still cover the view between steps. The cached map is redrawn only at a step.
        radius *= 1.15f;
        texel = 2 * radius / size;
        float step = texel * MathF.Max(1, size / 16);
        c.X = MathF.Floor(c.X / step) * step;
        c.Y = MathF.Floor(c.Y / step) * step;
        c.Z = MathF.Floor(c.Z / step) * step;
        // Reach far toward the sun so tall things outside the view still cast into it.
        float back = radius + 80f + step;
        var view = turn * Matrix4x4.CreateTranslation(-c.X, -c.Y, -(c.Z - back));
        return view * Camera.Orthographic(radius, radius, 0, back + radius);
    }

    private static void Planes(in Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 1e-12f) planes[i] /= len;
        }
    }

    private static bool Visible(ReadOnlySpan<Vector4> planes, Vector3 c, float r)
    {
        foreach (var p in planes)
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        return true;
    }

    private void Collect(ReadOnlySpan<Vector4> frustum, ReadOnlySpan<Vector4> lightFrustum, bool shadows, Vector3 camPos, in Matrix4x4 lightVP)
    {
        foreach (var g in _groups.Values) g.Count = 0;
        foreach (var g in _viewGroups.Values) g.Count = 0;
        foreach (var g in _casters.Values) g.Count = 0;
        foreach (var g in _staticCasters.Values) g.Count = 0;
        _stillRenderers.Clear();
        _staticSeen = _pendingStatic = _dynamicCasters = 0;
        _boxCount = 0;
        _boxSet = 0;
        bool boxMoved = false;
        _collectLightVP = lightVP;
        _dx0 = _dy0 = int.MaxValue;
        _dx1 = _dy1 = int.MinValue;
        _cacheDirty = false;
        _transparent.Clear();
        var renderers = RenderRegistry.For(_host).Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh is null || mesh.TriangleCount == 0 || !r.IsActiveAndEnabled) continue;
            var world = r.Transform.LocalToWorld;
            var center = Vector3.Transform(mesh.BoundsCenter, world);
            float scale = MathF.Sqrt(MathF.Max(MathF.Max(
                world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
                world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23),
                world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33));
            float radius = mesh.BoundsRadius * scale;
            var mat = r.Material ?? Material.Default;
            var color = mat.Color * r.Tint;
            // The GPU reads the matrix column by column, which is System.Numerics' row order: the last column
            // of an affine transform is free for the colour.
            var inst = world;
            inst.M14 = color.R; inst.M24 = color.G; inst.M34 = color.B; inst.M44 = color.A;

            bool moved = world != r.ShadowLastWorld || !ReferenceEquals(mesh, r.ShadowLastMesh);
            if (moved)
            {
                r.ShadowLastWorld = world;
                r.ShadowLastMesh = mesh;
                r.ShadowStill = 0;
                if (r.ShadowCached) { r.ShadowCached = false; _cacheDirty = true; }
            }
            else if (r.ShadowStill < StillFramesForCache) r.ShadowStill++;

            if (r.ViewModel)
            {
                // Held in front of the camera: never culled by the world's near plane, never a shadow caster.
                var vkey = new GroupKey(mesh, mat.Emission, mat.Smoothness, mat.Unlit);
                if (!_viewGroups.TryGetValue(vkey, out var vg)) _viewGroups[vkey] = vg = new Group();
                vg.Add(inst);
                continue;
            }
            bool transparent = color.A < 0.999f;
            if (shadows && r.CastShadows && !transparent && !mat.Unlit && Visible(lightFrustum, center, radius))
            {
                _casterCount++;
                if (r.ShadowStill >= StillFramesForCache)
                {
                    if (!_staticCasters.TryGetValue(mesh, out var sg)) _staticCasters[mesh] = sg = new Group();
                    sg.Add(inst);
                    _stillRenderers.Add(r);
                    if (r.ShadowCached) _staticSeen++;
                    else
                    {
                        _pendingStatic++;
                        // Until the cache is next drawn it is drawn with the moving ones.
                        if (!_casters.TryGetValue(mesh, out var pg)) _casters[mesh] = pg = new Group();
                        pg.Add(inst);
                        _dynamicCasters++;
                        GrowMovingBox(center, radius);
                    }
                }
                else
                {
                    if (!_casters.TryGetValue(mesh, out var cg)) _casters[mesh] = cg = new Group();
                    cg.Add(inst);
                    _dynamicCasters++;
                    GrowMovingBox(center, radius);
                }
            }
            else if (r.ShadowCached) { r.ShadowCached = false; _cacheDirty = true; }
            if (!Visible(frustum, center, radius)) { _culled++; continue; }
            if (transparent)
            {
                _transparent.Add((Vector3.DistanceSquared(center, camPos), r, inst));
                continue;
            }
            var key = new GroupKey(mesh, mat.Emission, mat.Smoothness, mat.Unlit);
            if (!_groups.TryGetValue(key, out var group)) _groups[key] = group = new Group();
            group.Add(inst);
            if (mesh.IsBox)
            {
                _boxCount++;
                _boxSet += Mix((ulong)(uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(r) * 0x9E3779B97F4A7C15UL);
                boxMoved |= moved;
            }
        }
        if (boxMoved) _boxMoves++;
        // Drop groups that stayed empty for good (materials that went away) so the table does not grow forever.
        if (_frame % 120 == 0)
        {
            foreach (var k in _groups.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) Drop(_groups, k);
            foreach (var k in _casters.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) Drop(_casters, k);
            foreach (var k in _staticCasters.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) Drop(_staticCasters, k);
            foreach (var k in _viewGroups.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) Drop(_viewGroups, k);
        }
    }

    private static void Drop<TKey>(Dictionary<TKey, Group> table, TKey key) where TKey : notnull
    {
        if (table.Remove(key, out var g) && g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo);
    }

    private void GrowMovingBox(Vector3 center, float radius)
    {
        ref readonly var m = ref _collectLightVP;
        var p = Vector3.Transform(center, m);
        float size = _shadowSize > 0 ? _shadowSize : 2048;
        float rx = radius * new Vector3(m.M11, m.M21, m.M31).Length(), ry = radius * new Vector3(m.M12, m.M22, m.M32).Length();
        // Two texels more on each side for the filter's reach.
        _dx0 = Math.Min(_dx0, (int)MathF.Floor((p.X - rx + 1) * 0.5f * size) - 2);
        _dx1 = Math.Max(_dx1, (int)MathF.Ceiling((p.X + rx + 1) * 0.5f * size) + 2);
        _dy0 = Math.Min(_dy0, (int)MathF.Floor((p.Y - ry + 1) * 0.5f * size) - 2);
        _dy1 = Math.Max(_dy1, (int)MathF.Ceiling((p.Y + ry + 1) * 0.5f * size) + 2);
    }

    private bool NeedsCacheRedraw(in Matrix4x4 lightVP)
    {
        if (!_cacheValid || lightVP != _cacheLightVP || _cacheDirty || _staticSeen != _cacheCount) return true;
        // Casters that came to rest join the cache at most once a second, so a settling pile redraws it rarely.
        return _pendingStatic > 0 && _frame - _cacheDrawnFrame >= 60;
    }

    private void DrawShadowPass(int size, in Matrix4x4 lightVP, bool redrawCache)
    {
        EnsureShadowMap(size);
        if (redrawCache)
        {
            DrawCasters(_shadowCache, _staticCasters, lightVP, clear: true);
            foreach (var r in _stillRenderers) r.ShadowCached = true;
            _cacheCount = _stillRenderers.Count;
            _cacheLightVP = lightVP;
            _cacheValid = true;
            _cacheDrawnFrame = _frame;
            ShadowCacheRedraws++;
            _workingInSync = false;
            // The ones that were waiting are in the cache now.
            int waiting = _pendingStatic;
            _pendingStatic = 0;
            _dynamicCasters -= waiting;
            if (_dynamicCasters > 0) RebuildMovingCasters();
        }
        if (_dynamicCasters <= 0)
        {
            _shadowSampled = _shadowCache.Depth.Id;
            _workingInSync = false;
            return;
        }
        int x0 = Math.Clamp(_dx0, 0, size), y0 = Math.Clamp(_dy0, 0, size), x1 = Math.Clamp(_dx1, 0, size), y1 = Math.Clamp(_dy1, 0, size);
        // Copy back what the moving casters cover now and covered last time; the rest already matches the cache.
        int cx0 = 0, cy0 = 0, cx1 = size, cy1 = size;
        if (_workingInSync)
        {
            cx0 = Math.Min(x0, _px0); cy0 = Math.Min(y0, _py0);
            cx1 = Math.Max(x1, _px1); cy1 = Math.Max(y1, _py1);
        }
        if (cx1 > cx0 && cy1 > cy0) Gl.CopyDepth(_shadowCache.Id, _shadow.Id, cx0, cy0, cx1, cy1);
        (_px0, _py0, _px1, _py1) = (x0, y0, x1, y1);
        _workingInSync = true;
        DrawCasters(_shadow, _casters, lightVP, clear: false);
        _shadowSampled = _shadow.Depth.Id;
    }

    // After a redraw took the waiting casters in, the moving list keeps only those not in the cache.
    private void RebuildMovingCasters()
    {
        foreach (var g in _casters.Values) g.Count = 0;
        _dynamicCasters = 0;
        _dx0 = _dy0 = int.MaxValue;
        _dx1 = _dy1 = int.MinValue;
        var renderers = RenderRegistry.For(_host).Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.ShadowCached || r.Mesh is not { TriangleCount: > 0 } mesh || !r.IsActiveAndEnabled || !r.CastShadows) continue;
            var mat = r.Material ?? Material.Default;
            var color = mat.Color * r.Tint;
            if (color.A < 0.999f || mat.Unlit) continue;
            var inst = r.ShadowLastWorld;
            if (!_casters.TryGetValue(mesh, out var cg)) _casters[mesh] = cg = new Group();
            cg.Add(inst);
            _dynamicCasters++;
            float scale = MathF.Sqrt(MathF.Max(MathF.Max(inst.M11 * inst.M11 + inst.M12 * inst.M12 + inst.M13 * inst.M13,
                inst.M21 * inst.M21 + inst.M22 * inst.M22 + inst.M23 * inst.M23), inst.M31 * inst.M31 + inst.M32 * inst.M32 + inst.M33 * inst.M33));
            GrowMovingBox(Vector3.Transform(mesh.BoundsCenter, inst), mesh.BoundsRadius * scale);
        }
    }

    private void DrawCasters(RenderTexture2D target, Dictionary<Mesh, Group> casters, in Matrix4x4 lightVP, bool clear)
    {
        Raylib.BeginTextureMode(target);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        // Both sides go in, so open shapes (planes, quads) cast too; the lookup's normal offset handles acne.
        Rlgl.DisableBackfaceCulling();
        foreach (var (mesh, group) in casters)
            if (group.Count > 0) DrawInstanced(mesh, _depth, _depthMvp, lightVP, group, 0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    private void DrawInstanced(Mesh mesh, Shader shader, int mvpLoc, in Matrix4x4 viewProj, Group group, uint shadowMap)
    {
        var gpu = Gpu(mesh);
        int count = group.Count;
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpLoc, Matrix4x4.Transpose(viewProj));
        if (shadowMap != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowMap);
            int unit = 1;
            Rlgl.SetUniform(_litShadowMap, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(gpu.VaoId);
        fixed (Matrix4x4* p = group.Items)
        {
            if (group.Vbo == 0 || group.VboCapacity < count)
            {
                if (group.Vbo != 0) Rlgl.UnloadVertexBuffer(group.Vbo);
                group.VboCapacity = group.Items.Length;
                group.Vbo = Rlgl.LoadVertexBuffer(p, group.VboCapacity * sizeof(Matrix4x4), true);
            }
            else Rlgl.UpdateVertexBuffer(group.Vbo, p, count * sizeof(Matrix4x4), 0);
        }
        // Several groups share a mesh's vertex array, so the instance attributes are pointed at this group's buffer each time.
        Rlgl.EnableVertexBuffer(group.Vbo);
        uint loc = (uint)shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute(loc + i);
            Rlgl.SetVertexAttribute(loc + i, 4, 0x1406, false, sizeof(Matrix4x4), (int)(i * sizeof(Vector4)));
            Rlgl.SetVertexAttributeDivisor(loc + i, 1);
        }
        if (gpu.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, gpu.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, gpu.VertexCount, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        if (shadowMap != 0)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableShader();
        _drawCalls++;
        _instances += count;
    }

    private void DrawTransparent(Vector3 camPos, in Matrix4x4 viewProj, uint shadowMap)
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (_, r, m) in _transparent)
        {
            var mat = r.Material ?? Material.Default;
            SetGroupUniforms(mat.Emission, mat.Smoothness, mat.Unlit);
            _one.Count = 0;
            _one.Add(m);
            DrawInstanced(r.Mesh!, _lit, _litMvp, viewProj, _one, shadowMap);
        }
        Rlgl.EnableDepthMask();
    }

    private void SetFrameUniforms(RenderSettings s, Vector3 camPos, Vector3 toSun, bool shadows, in Matrix4x4 lightVP, float shadowTexel)
    {
        var sh = _lit;
        SetV3(sh, _litLocs, "viewPos", camPos);
        SetSky(sh, _litLocs, s, toSun);
        SetV3(sh, _litLocs, "ambientSky", Rgb(s.AmbientSky) * Brightness(s.AmbientIntensity));
        SetV3(sh, _litLocs, "ambientGround", Rgb(s.AmbientGround) * Brightness(s.AmbientIntensity));
        SetF(sh, _litLocs, "shadowOn", shadows ? 1 : 0);
        SetF(sh, _litLocs, "shadowTexel", shadowTexel);
        SetF(sh, _litLocs, "shadowStrength", Math.Clamp(s.ShadowStrength, 0, 1));
        SetF(sh, _litLocs, "shadowRange", MathF.Max(s.ShadowDistance, 0.01f));
        Raylib.SetShaderValueMatrix(sh, Loc(sh, _litLocs, "lightVP"), Matrix4x4.Transpose(lightVP));
        SetF(sh, _litLocs, "fogOn", s.FogEnabled ? 1 : 0);
        SetF(sh, _litLocs, "fogStart", s.FogStart);
        SetF(sh, _litLocs, "fogEnd", MathF.Max(s.FogEnd, s.FogStart + 0.01f));
        SetV3(sh, _litLocs, "fogColor", Rgb(s.FogColor));
    }

    // The shaders light in linear space, so intensities scale sRGB colours by their 1/2.2 power.
    private static float Brightness(float k) => MathF.Pow(MathF.Max(k, 0), 1f / 2.2f);

    private void SetSky(Shader sh, Dictionary<string, int> locs, RenderSettings s, Vector3 toSun)
    {
        SetV3(sh, locs, "skyZenith", Rgb(s.SkyZenith));
        SetV3(sh, locs, "skyHorizon", Rgb(s.SkyHorizon));
        SetV3(sh, locs, "skyGround", Rgb(s.SkyGround));
        SetV3(sh, locs, "sunDir", toSun);
        SetV3(sh, locs, "sunColor", Rgb(s.SunColor) * Brightness(s.SunIntensity));
    }

    private void SetGroupUniforms(Color emission, float smoothness, bool unlit)
    {
        SetV3(_lit, _litLocs, "emission", Rgb(emission));
        SetF(_lit, _litLocs, "smoothness", Math.Clamp(smoothness, 0, 1));
        SetF(_lit, _litLocs, "unlit", unlit ? 1 : 0);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private static void SetV3(Shader s, Dictionary<string, int> locs, string name, Vector3 v) =>
        Raylib.SetShaderValue(s, Loc(s, locs, name), v, ShaderUniformDataType.Vec3);

    private static void SetF(Shader s, Dictionary<string, int> locs, string name, float v) =>
        Raylib.SetShaderValue(s, Loc(s, locs, name), v, ShaderUniformDataType.Float);

    private static void SetV2(Shader s, Dictionary<string, int> locs, string name, Vector2 v) =>
        Raylib.SetShaderValue(s, Loc(s, locs, name), v, ShaderUniformDataType.Vec2);

    private void DrawSky(RenderSettings s, in ViewState v, in Matrix4x4 viewProj)
    {
        int width = v.Width, height = v.Height;
        var toSun = v.ToSun;
        float disc = MathF.Max(0, s.SunDiscSize);
        bool sun = SunBox(viewProj, toSun, disc, width, height, out int x0, out int y0, out int x1, out int y1);
        // The tiles follow from the view, the sky's look and the boxes that hide it, so a view that stays put
        // (the player standing still, a menu over the game) keeps them.
        var key = new SkyKey(viewProj, width, height, toSun, s.SkyZenith, s.SkyHorizon, s.SkyGround, s.SunColor, s.SunIntensity, disc,
            SkyShortcuts ? BoxSignature() : 0, SkyShortcuts);
        if (!_skyKeyValid || !key.Equals(_skyKey))
        {
            BuildSkyTiles(viewProj, v.Camera, width, height);
            _skyTiles.Finish(s, toSun, sun, x0, y0, x1, y1, blend: SkyShortcuts);
            _skyKey = key;
            _skyKeyValid = true;
        }
        if (_skyTiles.Count == 0) return;

        Matrix4x4.Invert(viewProj, out var inv);
        var invT = Matrix4x4.Transpose(inv);
        // Drawn on screen pixels at the far plane after the geometry: the depth test leaves only what is uncovered.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Matrix4x4.CreateOrthographicOffCenter(0, width, height, 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        DrawSkyTiles(_skySmooth, _skySmoothLocs, SkyShade.Smooth, s, invT, toSun, disc, width, height);
        DrawSkyTiles(_skyGradient, _skyGradientLocs, SkyShade.Exact, s, invT, toSun, disc, width, height);
        DrawSkyTiles(_sky, _skyLocs, SkyShade.Sun, s, invT, toSun, disc, width, height);
        Rlgl.EnableDepthMask();
    }

    private readonly record struct SkyKey(Matrix4x4 ViewProj, int Width, int Height, Vector3 ToSun, Color Zenith, Color Horizon,
        Color Ground, Color Sun, float SunIntensity, float Disc, ulong Boxes, bool Shortcuts);

    // What the opaque boxes just drawn hide needs no sky: on the maps that is most of the floor and the walls.
    private void BuildSkyTiles(in Matrix4x4 viewProj, Camera cam, int width, int height)
    {
        float near = cam.SafeNear, far = cam.SafeFar;
        float tanY = MathF.Tan(cam.SafeFov * MathX.Deg2Rad * 0.5f), tanX = tanY * width / Math.Max(1, height);
        float nearReach = near * MathF.Sqrt(1 + tanX * tanX + tanY * tanY) * 1.01f;
        // Geometry beyond where its depth rounds to the sky's no longer hides it.
        float skyDepth = 2 * far * near / ((far + near) - 0.9999f * (far - near));
        _skyTiles.Begin(viewProj, width, height, cam.Transform.Position, cam.Transform.Forward, nearReach, MathF.Min(far * 0.999f, skyDepth));
        if (!SkyShortcuts) return;
        foreach (var (key, group) in _groups)
        {
            if (group.Count == 0 || !key.Mesh.IsBox) continue;
            var mesh = key.Mesh;
            for (int i = 0; i < group.Count; i++)
            {
                // The instance matrix carries the colour in its last column.
                var world = group.Items[i];
                world.M14 = world.M24 = world.M34 = 0;
                world.M44 = 1;
                _skyTiles.Offer(world, mesh.BoundsCenter, mesh.BoundsExtents);
            }
        }
    }

    // Which opaque boxes this view draws, and where. Collecting the view already tells which renderers moved, so
    // this costs nothing per box: the set, and a count that changes whenever one of them moved.
    private ulong BoxSignature() => Mix(_boxSet ^ ((ulong)(uint)_boxCount << 40) ^ (_boxMoves * 0xC2B2AE3D27D4EB4FUL));

    private static ulong Mix(ulong x)
    {
        x ^= x >> 33;
        x *= 0xff51afd7ed558ccdUL;
        x ^= x >> 33;
        x *= 0xc4ceb9fe1a85ec53UL;
        x ^= x >> 33;
        return x;
    }

    private void DrawSkyTiles(Shader shader, Dictionary<string, int> locs, SkyShade shade, RenderSettings s, in Matrix4x4 invT, Vector3 toSun,
        float disc, int width, int height)
    {
        bool any = false;
        foreach (ref readonly var t in _skyTiles.Tiles)
        {
            if (t.Shade != shade) continue;
            if (!any)
            {
                any = true;
                Raylib.SetShaderValueMatrix(shader, Loc(shader, locs, "invViewProj"), invT);
                SetSky(shader, locs, s, toSun);
                if (shade == SkyShade.Sun) SetF(shader, locs, "sunDisc", disc);
                Raylib.BeginShaderMode(shader);
            }
            if (shade != SkyShade.Sun)
            {
                Raylib.DrawRectangle(t.X0, t.Y0, t.X1 - t.X0, t.Y1 - t.Y0, RlColor.White);
                continue;
            }
            // The disc's rim turns over a hundredth of a degree, and the view ray blended across a small quad
            // lands a fraction of a pixel off the one blended across the screen; cut out of a screen-sized
            // quad instead, the rim stays where it always was.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(t.X0, height - t.Y1, t.X1 - t.X0, t.Y1 - t.Y0);
            Raylib.DrawRectangle(0, 0, width, height, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        if (!any) return;
        Raylib.EndShaderMode();
        _drawCalls++;
    }

    /// <summary>
    /// The pixel box (x0, y0 inclusive, x1, y1 exclusive; y down) that holds every view ray within the sun's
    /// disc and bright core, clipped to the screen; false when none of it is on screen or there is no disc.
    /// The cone is the one the sky shader cuts off at, a little wider: the box only chooses a shader, so being
    /// too big costs a few pixels and being too small would cut the glow off.
    /// </summary>
    internal static bool SunBox(in Matrix4x4 viewProj, Vector3 toSun, float discSize, int width, int height,
        out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        if (!(discSize > 0) || width <= 0 || height <= 0) return false;
        float edge = MathF.Cos(0.55f * discSize * MathX.Deg2Rad);
        float cut = MathF.Min(0.95f, edge - 0.00035f * discSize);
        float angle = MathF.Acos(Math.Clamp(cut, -1f, 1f)) + 0.5f * MathX.Deg2Rad;
        if (angle >= 80f * MathX.Deg2Rad)
        {
            // A cone this wide has no useful box: the whole screen takes the sun shader.
            x1 = width;
            y1 = height;
            return true;
        }
        // A polygon around the cone's circle on the plane one unit toward the sun holds the whole circle; a
        // perspective map keeps it convex, so the box of its corners holds the cone's image. The corners are
        // directions (w = 0): points at infinity, as the sky is.
        const int Sides = 12;
        var axis = Vector3.Normalize(toSun);
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? MathX.Up : MathX.Right));
        var v = Vector3.Cross(axis, u);
        float r = MathF.Tan(angle) / MathF.Cos(MathF.PI / Sides);
        Span<Vector3> ring = stackalloc Vector3[Sides];
        for (int i = 0; i < Sides; i++)
        {
            float a = i * (2 * MathF.PI / Sides);
            var c = Vector4.Transform(new Vector4(axis + r * (MathF.Cos(a) * u + MathF.Sin(a) * v), 0), viewProj);
            ring[i] = new Vector3(c.X, c.Y, c.W);
        }
        // Keep the part in front of the eye (w > 0): clip each edge where it crosses a small positive w.
        const float MinW = 1e-4f;
        float nx0 = float.MaxValue, ny0 = float.MaxValue, nx1 = float.MinValue, ny1 = float.MinValue;
        bool any = false;
        for (int i = 0; i < Sides; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % Sides];
            if (a.Z >= MinW) Grow(a);
            if ((a.Z >= MinW) != (b.Z >= MinW)) Grow(Vector3.Lerp(a, b, (MinW - a.Z) / (b.Z - a.Z)));
        }
        if (!any) return false;
        // Normalised device coordinates to pixels, y down, padded by a pixel for rasterisation at the edges.
        x0 = Math.Max(0, (int)MathF.Floor(PixelX(nx0)) - 1);
        x1 = Math.Min(width, (int)MathF.Ceiling(PixelX(nx1)) + 1);
        y0 = Math.Max(0, (int)MathF.Floor(PixelY(ny1)) - 1);
        y1 = Math.Min(height, (int)MathF.Ceiling(PixelY(ny0)) + 1);
        return x0 < x1 && y0 < y1;

        void Grow(Vector3 p)
        {
            float x = Math.Clamp(p.X / p.Z, -2f, 2f), y = Math.Clamp(p.Y / p.Z, -2f, 2f);
            nx0 = MathF.Min(nx0, x); nx1 = MathF.Max(nx1, x);
            ny0 = MathF.Min(ny0, y); ny1 = MathF.Max(ny1, y);
            any = true;
        }
        float PixelX(float ndc) => (ndc + 1) * 0.5f * width;
        float PixelY(float ndc) => (1 - ndc) * 0.5f * height;
    }

    private void DrawPostEffects(int width, int height)
    {
        var (v, weight) = PostProcessVolume.Resolve<Vignette>(_host);
        if (v is null || weight <= 0 || v.Intensity <= 0) return;
        SetV2(_vignette, _vigLocs, "resolution", new Vector2(width, height));
        SetV2(_vignette, _vigLocs, "center", v.Center);
        SetF(_vignette, _vigLocs, "intensity", Math.Clamp(v.Intensity * weight, 0, 1));
        SetF(_vignette, _vigLocs, "smoothness", Math.Clamp(v.Smoothness, 0, 1));
        SetF(_vignette, _vigLocs, "rounded", v.Rounded ? 1 : 0);
        SetV3(_vignette, _vigLocs, "color", Rgb(v.Color));
        Raylib.BeginShaderMode(_vignette);
        Raylib.DrawRectangle(0, 0, width, height, RlColor.White);
        Raylib.EndShaderMode();
        _drawCalls++;
    }

    // ------------------------------------------------------------------ particles

    private void DrawParticles(Camera cam, Vector3 camPos, RenderSettings s)
    {
        var systems = RenderRegistry.For(_host).ParticleSystems;
        if (systems.Count == 0) return;
        _particleOrder.Clear();
        foreach (var p in systems)
            if (p.IsActiveAndEnabled && p.ParticleCount > 0)
                _particleOrder.Add((Vector3.DistanceSquared(p.Transform.Position, camPos), p));
        if (_particleOrder.Count == 0) return;
        _particleOrder.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));

        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var forward = cam.Transform.Forward;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var (_, ps) in _particleOrder)
        {
            var tex = TextureFor(ps);
            Rlgl.SetBlendMode(ps.Blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            DrawParticleSystem(ps, tex, camPos, right, up, forward, s);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticleSystem(ParticleSystem ps, Texture2D tex, Vector3 camPos, Vector3 right, Vector3 up, Vector3 forward, RenderSettings s)
    {
        var alive = ps.Alive;
        int cols = Math.Max(1, ps.SheetColumns), rows = Math.Max(1, ps.SheetRows);
        bool additive = ps.Blend == ParticleBlend.Additive;
        bool stretch = ps.VelocityStretch > 0;
        float fogSpan = MathF.Max(s.FogEnd - s.FogStart, 0.01f);

        // See-through particles must be drawn far to near to blend right; additive ones add up in any order.
        _particleSort.Clear();
        for (int i = 0; i < alive.Length; i++)
        {
            var wp = ps.WorldPosition(alive[i]);
            _particleSort.Add((additive ? 0 : Vector3.DistanceSquared(wp, camPos), i));
        }
        if (!additive) _particleSort.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));

        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (_, i) in _particleSort)
        {
            ref readonly var p = ref alive[i];
            float t = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0, 1) : 1;
            float size = p.Size * (ps.SizeOverLife?.Evaluate(t) ?? 1f);
            if (size <= 0) continue;
            var color = p.Color * (ps.ColorOverLife?.Evaluate(t) ?? Color.White);
            if (color.A <= 0.002f) continue;
            var wp = ps.WorldPosition(p);
            if (Vector3.Dot(wp - camPos, forward) < -size) continue;
            if (s.FogEnabled)
            {
                float f = Math.Clamp((Vector3.Distance(wp, camPos) - s.FogStart) / fogSpan, 0, 1);
                f = f * f * (3 - 2 * f);
                color = additive ? color.Scaled(1 - f) : Color.Lerp(color, s.FogColor.WithAlpha(color.A), f);
            }
            float half = size * 0.5f;
            Vector3 ax, ay;
            if (stretch)
            {
                var v = ps.WorldVelocity(p);
                var toCam = Vector3.Normalize(camPos - wp);
                var along = v - toCam * Vector3.Dot(v, toCam);
                float len = along.Length();
                if (len > 1e-4f)
                {
                    var dir = along / len;
                    ax = Vector3.Normalize(Vector3.Cross(dir, toCam)) * half;
                    ay = dir * (half + len * ps.VelocityStretch * 0.5f);
                }
                else { ax = right * half; ay = up * half; }
            }
            else if (p.Rotation != 0)
            {
                float a = p.Rotation * MathX.Deg2Rad;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                ax = (right * c + up * sn) * half;
                ay = (up * c - right * sn) * half;
            }
            else { ax = right * half; ay = up * half; }

            int fx = p.Frame % cols, fy = p.Frame / cols % rows;
            float u0 = (float)fx / cols, u1 = (fx + 1f) / cols, v0 = (float)fy / rows, v1 = (fy + 1f) / rows;
            byte r = Color.ToByte(color.R), g = Color.ToByte(color.G), b = Color.ToByte(color.B), al = Color.ToByte(color.A);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(r, g, b, al);
            var c0 = wp - ax + ay; var c1 = wp - ax - ay; var c2 = wp + ax - ay; var c3 = wp + ax + ay;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(c0.X, c0.Y, c0.Z);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(c1.X, c1.Y, c1.Z);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(c2.X, c2.Y, c2.Z);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(c3.X, c3.Y, c3.Z);
            _particleCount++;
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        _drawCalls++;
    }

    private Texture2D TextureFor(ParticleSystem ps)
    {
        object? key = ps.Texture is not null ? ps.Texture : string.IsNullOrEmpty(ps.TexturePath) ? null : ps.TexturePath;
        if (key is null || _badTextures.Contains(key)) return _dot;
        if (_textures.TryGetValue(key, out var tex)) return tex;
        if (key is Picture pic) tex = Upload(pic);
        else
        {
            var path = (string)key;
            if (!File.Exists(path))
            {
                Log.Warning($"particle sprite '{path}' was not found; drawing round dots instead");
                _badTextures.Add(key);
                return _dot;
            }
            tex = Raylib.LoadTexture(path);
            if (tex.Id == 0)
            {
                Log.Warning($"particle sprite '{path}' could not be read; drawing round dots instead");
                _badTextures.Add(key);
                return _dot;
            }
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        }
        _textures[key] = tex;
        return tex;
    }

    private static Texture2D Upload(Picture pic)
    {
        Texture2D tex;
        fixed (byte* p = pic.Pixels)
        {
            tex = new Texture2D
            {
                Id = Rlgl.LoadTexture(p, pic.Width, pic.Height, PixelFormat.UncompressedR8G8B8A8, 1),
                Width = pic.Width,
                Height = pic.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
        }
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    // ------------------------------------------------------------------ meshes

    private RlMesh Gpu(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh { Mesh = UploadMesh(mesh) };
            _meshes[mesh] = g;
        }
        g.LastUsed = _frame;
        return g.Mesh;
    }

    private static RlMesh UploadMesh(Mesh m)
    {
        // Raylib indexes with 16 bits; bigger meshes go up as plain triangle lists.
        bool indexed = m.VertexCount <= ushort.MaxValue;
        int n = indexed ? m.VertexCount : m.IndexArray.Length;
        var rm = new RlMesh { VertexCount = n, TriangleCount = m.TriangleCount };
        rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        rm.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            int src = indexed ? i : m.IndexArray[i];
            var p = m.PositionArray[src];
            var nn = m.NormalArray[src];
            var uv = m.UvArray[src];
            var c = m.ColorArray[src];
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
            rm.Colors[i * 4] = Color.ToByte(c.R); rm.Colors[i * 4 + 1] = Color.ToByte(c.G);
            rm.Colors[i * 4 + 2] = Color.ToByte(c.B); rm.Colors[i * 4 + 3] = Color.ToByte(c.A);
        }
        if (indexed)
        {
            rm.Indices = (ushort*)Raylib.MemAlloc((uint)(m.IndexArray.Length * sizeof(ushort)));
            for (int i = 0; i < m.IndexArray.Length; i++) rm.Indices[i] = (ushort)m.IndexArray[i];
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    private void EvictUnused()
    {
        foreach (var (mesh, g) in _meshes.Where(kv => _frame - kv.Value.LastUsed > 600).ToList())
        {
            Raylib.UnloadMesh(g.Mesh);
            _meshes.Remove(mesh);
        }
    }

    private static RlColor ToRl(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    /// <summary>Frees the GPU resources; call before the window closes.</summary>
    public void Dispose()
    {
        if (!_ready || !Gl.ContextCurrent) return;
        foreach (var g in _meshes.Values) Raylib.UnloadMesh(g.Mesh);
        _meshes.Clear();
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        Raylib.UnloadTexture(_dot);
        if (_shadowSize != 0)
        {
            UnloadDepthTarget(_shadow);
            UnloadDepthTarget(_shadowCache);
            _shadowSize = 0;
        }
        foreach (var table in new[] { _casters, _staticCasters })
            foreach (var g in table.Values)
                if (g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo);
        foreach (var g in _groups.Values)
            if (g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo);
        if (_one.Vbo != 0) Rlgl.UnloadVertexBuffer(_one.Vbo);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_skyGradient);
        Raylib.UnloadShader(_skySmooth);
        Raylib.UnloadShader(_vignette);
        _ready = false;
    }
}
