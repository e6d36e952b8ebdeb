using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Sandbox.Engine.Rendering;

/// <summary>The passes of a view, in the order they are drawn.</summary>
internal enum RenderPass { Shadows, Opaque, Sky, Rest }

/// <summary>What the last drawn view cost; <c>Triangles</c> counts every instance's triangles in every pass.</summary>
public readonly record struct RenderStats(int DrawCalls, int Instances, int ShadowCasters, int Particles, int Culled, long Triangles = 0);

/// <summary>
/// Draws the main camera's view each frame: shadow map from the sun, sky, lit opaque meshes (instanced by mesh
/// and material, and each kind of <see cref="BatchedFigure"/> in one draw), see-through meshes, particles (all in
/// one batch), then screen effects; below a <see cref="ResolutionScale"/> of 1 into a smaller target stretched over
/// the window. Added to the host only when there is a window; it reads what components registered and uploads GPU
/// resources the first time it needs them. The frame is left open for 2D drawing after it, with culling, depth and
/// blending back at Raylib's defaults.
/// </summary>
public sealed unsafe partial class RenderSystem : IEngineSystem, IDisposable
{
    private readonly Host _host;
    private bool _initTried, _ready;
    private long _frame;

    private Shader _lit, _depth, _sky, _skyGradient, _skySmooth, _vignette;
    private readonly Dictionary<string, int> _litLocs = new(), _skyLocs = new(), _skyGradientLocs = new(), _skySmoothLocs = new(), _vigLocs = new();
    private int _litMvp, _depthMvp, _litShadowMap;
    private bool _lastRedrewCache;

    private readonly Dictionary<GroupKey, Group> _groups = new();
    private readonly Dictionary<GroupKey, Group> _viewGroups = new();
    private readonly Dictionary<Mesh, Group> _casters = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, Group> _staticCasters = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _stillRenderers = new();
    private readonly Group _one = new();
    private readonly List<(float Dist, MeshRenderer R, Matrix4x4 M)> _transparent = new();
    private float _pixelSlope;
    private Vector3 _collectCamPos;
    private int _drawCalls, _instances, _casterCount, _particleCount, _culled;
    private long _triangles;

    public RenderSystem(Host host) => _host = host;

    /// <summary>The look used when the scene has no <see cref="RenderEnvironment"/>.</summary>
    public RenderSettings Settings { get; set; } = new();

    /// <summary>Figures of the last drawn view.</summary>
    public RenderStats LastStats { get; private set; }

    /// <summary>False when the shaders could not be built; nothing 3D is drawn then.</summary>
    public bool IsReady => _ready;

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

    /// <summary>The smallest share of the window's width and height the 3D view may be drawn at.</summary>
    public const float MinResolutionScale = 0.5f;

    private float _resolutionScale = 1f;
    private RenderTexture2D _scaled;
    private bool _lastScaled;

    /// <summary>
    /// The share of the window's width and height the 3D view is drawn at (0.5 to 1) before it is stretched over the
    /// window: fewer pixels for machines that draw in software. What is drawn after the view (the interface) stays at
    /// full resolution; off-screen pictures ignore it. A value out of range is clamped, one that is not a number
    /// gives 1, each with a warning.
    /// </summary>
    public float ResolutionScale
    {
        get => _resolutionScale;
        set => _resolutionScale = CleanResolutionScale(value);
    }

    /// <summary>The nearest scale the view can be drawn at; a warning names what was wrong with <paramref name="value"/>.</summary>
    public static float CleanResolutionScale(float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"render: resolution scale {value} is not a number; drawing at full resolution");
            return 1f;
        }
        if (value < MinResolutionScale || value > 1f)
        {
            float clamped = Math.Clamp(value, MinResolutionScale, 1f);
            Log.Warning($"render: resolution scale {value} is out of range; using {clamped}");
            return clamped;
        }
        return value;
    }

    /// <inheritdoc />
    public void Render()
    {
        _frame++;
        var cam = Camera.GetMain(_host);
        if (cam is null || !EnsureReady()) return;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var (w, h) = ScaledSize(width, height, _resolutionScale);
        _lastScaled = w < width || h < height;
        if (!_lastScaled) DrawView(cam, width, height, null);
        else
        {
            EnsureScaledTarget(w, h);
            DrawView(cam, w, h, _scaled);
            StretchScaled(width, height);
        }
        if (_frame % 300 == 0) EvictUnused();
    }

    /// <summary>The pixel size the view is drawn at for a window of <paramref name="width"/> by <paramref name="height"/>.</summary>
    internal static (int Width, int Height) ScaledSize(int width, int height, float scale)
    {
        if (scale >= 0.999f) return (width, height);
        return (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
    }

    private void EnsureScaledTarget(int width, int height)
    {
        if (_scaled.Id != 0 && _scaled.Texture.Width == width && _scaled.Texture.Height == height) return;
        if (_scaled.Id != 0) Raylib.UnloadRenderTexture(_scaled);
        _scaled = Raylib.LoadRenderTexture(width, height);
        // Stretched smoothly: a blocky picture reads worse than a soft one at the same pixel count.
        Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
    }

    // The small view over the whole window, before the interface is drawn on top at the window's own size.
    private void StretchScaled(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        // Blended effects leave partial alpha in the target; the view itself is opaque, so it is copied, not blended.
        Rlgl.DisableColorBlend();
        var t = _scaled.Texture;
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        _drawCalls++;
        LastStats = LastStats with { DrawCalls = _drawCalls };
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

        // Without them figures are drawn part by part, as any other renderers.
        if (!LoadFigureShaders()) Log.Warning("the figure shaders did not compile on this GL; figures are drawn part by part");

        var dot = Picture.SoftDot();
        _dot = Upload(dot);
        _dotPicture = dot;
        _particleShader = Raylib.LoadShaderFromMemory(Shaders.ParticleVertex, Shaders.ParticleFragment);
        _particleShaderReady = Raylib.IsShaderValid(_particleShader);
        if (!_particleShaderReady) Log.Warning("the particle shader did not compile on this GL; each particle system is drawn on its own");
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

    // ------------------------------------------------------------------ one view

    private void DrawView(Camera cam, int width, int height, RenderTexture2D? target)
    {
        _drawCalls = _instances = _casterCount = _particleCount = _culled = 0;
        _triangles = 0;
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
            // The part of the view that shows shadows at all: they fade out by the shadow distance.
            Planes(view * Camera.Perspective(cam.SafeFov, aspect, cam.SafeNear, MathF.Min(cam.SafeFar, range)), _shadowedView);
            _toShadow = -toSun * range;
            _casterLevel = CasterProxy.Level(shadowTexel, 1f);
        }

        // The width of a pixel one unit in front of the camera; it grows with the distance.
        _pixelSlope = 2 * MathF.Tan(cam.SafeFov * MathX.Deg2Rad * 0.5f) / Math.Max(1, height);
        Collect(frustum, shadows ? lightFrustum : default, shadows, camPos, lightVP, shadowTexel);

        _last = new ViewState
        {
            Settings = s, View = view, Proj = proj, ViewProj = viewProj, LightVP = lightVP, CamPos = camPos, ToSun = toSun,
            ShadowTexel = shadowTexel, Width = width, Height = height, ShadowSize = Math.Clamp(s.ShadowMapSize, 256, 8192),
            Shadows = shadows, Camera = cam,
        };
        _hasLast = true;
        _lastRedrewCache = shadows && NeedsCacheRedraw(lightVP);
        IssueView(_last, target, _lastRedrewCache);
        LastStats = new RenderStats(_drawCalls, _instances, _casterCount, _particleCount, _culled, _triangles);
    }

    /// <summary>Issues the last view's draw list again, as it stands, without walking the scene (bench use).</summary>
    internal void ReplayLastView()
    {
        if (!_hasLast || !_ready) return;
        if (!_lastScaled) IssueView(_last, null, _lastRedrewCache);
        else
        {
            IssueView(_last, _scaled, _lastRedrewCache);
            StretchScaled(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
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

        SetFrameUniforms(_lit, _litLocs, s, v.CamPos, v.ToSun, v.Shadows, v.LightVP, v.ShadowTexel);
        bool figures = AnyFigureInView();
        if (figures) SetFrameUniforms(_figureLit, _figureLocs, s, v.CamPos, v.ToSun, v.Shadows, v.LightVP, v.ShadowTexel);
        // Opaque surfaces and the sky cover what is behind them: blending would only read the target back for nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var (key, group) in _groups)
        {
            if (group.Count == 0) continue;
            SetGroupUniforms(key.Emission, key.Smoothness, key.Unlit);
            DrawInstanced(key.Mesh, _lit, _litMvp, v.ViewProj, group, v.Shadows ? _shadowSampled : 0);
        }
        if (figures) DrawFiguresLit(v.ViewProj, v.Shadows ? _shadowSampled : 0);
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
        DrawLines(v.CamPos);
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

    private void Collect(ReadOnlySpan<Vector4> frustum, ReadOnlySpan<Vector4> lightFrustum, bool shadows, Vector3 camPos, in Matrix4x4 lightVP, float shadowTexel)
    {
        foreach (var g in _groups.Values) g.Count = 0;
        foreach (var g in _viewGroups.Values) g.Count = 0;
        foreach (var g in _casters.Values) g.Count = 0;
        foreach (var g in _staticCasters.Values) g.Count = 0;
        _stillRenderers.Clear();
        _staticSeen = _pendingStatic = _dynamicCasters = _unseenPending = 0;
        _boxCount = 0;
        _boxSet = 0;
        bool boxMoved = false;
        _collectLightVP = lightVP;
        _dx0 = _dy0 = int.MaxValue;
        _dx1 = _dy1 = int.MinValue;
        _cacheDirty = false;
        _transparent.Clear();
        _collectView++;
        _collectCamPos = camPos;
        if (_figuresReady) CollectFigures(frustum, lightFrustum, shadows);
        var renderers = RenderRegistry.For(_host).Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.BatchedView == _collectView) continue;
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

            // Set again below if it casts in this view; the moving list is rebuilt from these after a cache redraw.
            r.ShadowCaster = null;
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
                var caster = mesh.CasterProxy(CasterProxy.Level(shadowTexel, scale));
                r.ShadowCaster = caster;
                if (r.ShadowStill >= StillFramesForCache)
                {
                    if (!_staticCasters.TryGetValue(caster, out var sg)) _staticCasters[caster] = sg = new Group();
                    sg.Add(inst);
                    _stillRenderers.Add(r);
                    if (r.ShadowCached) _staticSeen++;
                    else
                    {
                        _pendingStatic++;
                        // Until the cache is next drawn it is drawn with the moving ones, where its shadow shows.
                        if (ShadowReachesView(center, radius))
                        {
                            if (!_casters.TryGetValue(caster, out var pg)) _casters[caster] = pg = new Group();
                            pg.Add(inst);
                            _dynamicCasters++;
                            GrowMovingBox(center, radius);
                        }
                        else _unseenPending++;
                    }
                }
                else if (ShadowReachesView(center, radius))
                {
                    if (!_casters.TryGetValue(caster, out var cg)) _casters[caster] = cg = new Group();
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
            // Far enough away, the mesh's finer detail is under a pixel: the coarser copy shows the same picture.
            var drawn = mesh.Detail(MeshDetail.Level(_pixelSlope * MathF.Max(Vector3.Distance(center, camPos) - radius, 0), scale));
            var key = new GroupKey(drawn, mat.Emission, mat.Smoothness, mat.Unlit);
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

    private void SetFrameUniforms(Shader sh, Dictionary<string, int> locs, RenderSettings s, Vector3 camPos, Vector3 toSun, bool shadows, in Matrix4x4 lightVP, float shadowTexel)
    {
        SetV3(sh, locs, "viewPos", camPos);
        SetSky(sh, locs, s, toSun);
        SetV3(sh, locs, "ambientSky", Rgb(s.AmbientSky) * Brightness(s.AmbientIntensity));
        SetV3(sh, locs, "ambientGround", Rgb(s.AmbientGround) * Brightness(s.AmbientIntensity));
        SetF(sh, locs, "shadowOn", shadows ? 1 : 0);
        SetF(sh, locs, "shadowTexel", shadowTexel);
        SetF(sh, locs, "shadowStrength", Math.Clamp(s.ShadowStrength, 0, 1));
        SetF(sh, locs, "shadowRange", MathF.Max(s.ShadowDistance, 0.01f));
        Raylib.SetShaderValueMatrix(sh, Loc(sh, locs, "lightVP"), Matrix4x4.Transpose(lightVP));
        SetF(sh, locs, "fogOn", s.FogEnabled ? 1 : 0);
        SetF(sh, locs, "fogStart", s.FogStart);
        SetF(sh, locs, "fogEnd", MathF.Max(s.FogEnd, s.FogStart + 0.01f));
        SetV3(sh, locs, "fogColor", Rgb(s.FogColor));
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
        if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
        _atlas = default;
        _sprites.Clear();
        if (_particleShaderReady) Raylib.UnloadShader(_particleShader);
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
        DisposeFigures();
        if (_scaled.Id != 0) Raylib.UnloadRenderTexture(_scaled);
        _scaled = default;
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_skyGradient);
        Raylib.UnloadShader(_skySmooth);
        Raylib.UnloadShader(_vignette);
        _ready = false;
    }
}
