using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Sandbox.Engine.Rendering;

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

    private Shader _lit, _depth, _sky, _vignette;
    private RlMaterial _litMat, _depthMat;
    private readonly Dictionary<string, int> _litLocs = new(), _skyLocs = new(), _vigLocs = new();
    private RenderTexture2D _shadow;
    private int _shadowSize;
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

        public void Add(in Matrix4x4 m)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Count * 2);
            Items[Count++] = m;
        }
    }

    private readonly Dictionary<GroupKey, Group> _groups = new();
    private readonly Dictionary<GroupKey, Group> _viewGroups = new();
    private readonly Dictionary<Mesh, Group> _casters = new(ReferenceEqualityComparer.Instance);
    private readonly List<(float Dist, MeshRenderer R, Matrix4x4 M)> _transparent = new();
    private readonly List<(float Dist, ParticleSystem P)> _particleOrder = new();
    private readonly List<(float Dist, int Index)> _particleSort = new();
    private int _drawCalls, _instances, _casterCount, _particleCount, _culled;

    public RenderSystem(Host host) => _host = host;

    /// <summary>The look used when the scene has no <see cref="RenderEnvironment"/>.</summary>
    public RenderSettings Settings { get; set; } = new();

    /// <summary>Figures of the last drawn view.</summary>
    public RenderStats LastStats { get; private set; }

    /// <summary>False when the shaders could not be built; nothing 3D is drawn then.</summary>
    public bool IsReady => _ready;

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

    // ------------------------------------------------------------------ set-up

    private bool EnsureReady()
    {
        if (_initTried) return _ready;
        _initTried = true;
        if (!Raylib.IsWindowReady())
        {
            Log.Warning("the renderer needs an open window; nothing 3D will be drawn");
            return false;
        }
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _sky = LoadFragmentOnly(Shaders.SkyFragment);
        _vignette = LoadFragmentOnly(Shaders.VignetteFragment);
        if (!Raylib.IsShaderValid(_lit) || !Raylib.IsShaderValid(_depth) || !Raylib.IsShaderValid(_sky) || !Raylib.IsShaderValid(_vignette))
        {
            Log.Warning("the renderer's shaders did not compile on this GL; nothing 3D will be drawn");
            return false;
        }
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_lit, "instanceTransform");
        _lit.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_lit, "shadowMap");
        _depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depth, "instanceTransform");
        _litMat = Raylib.LoadMaterialDefault();
        _litMat.Shader = _lit;
        _depthMat = Raylib.LoadMaterialDefault();
        _depthMat.Shader = _depth;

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
            Rlgl.UnloadFramebuffer(_shadow.Id);
            Rlgl.UnloadTexture(_shadow.Depth.Id);
        }
        _shadowSize = size;
        _shadow = default;
        _shadow.Id = Rlgl.LoadFramebuffer();
        _shadow.Texture.Width = size;
        _shadow.Texture.Height = size;
        Rlgl.EnableFramebuffer(_shadow.Id);
        _shadow.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        _shadow.Depth.Width = size;
        _shadow.Depth.Height = size;
        _shadow.Depth.Format = (PixelFormat)19;
        _shadow.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(_shadow.Id, _shadow.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(_shadow.Id)) Log.Warning("the shadow map framebuffer is incomplete; shadows may be missing");
        Rlgl.DisableFramebuffer();
        _litMat.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadow.Depth;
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
        bool shadows = s.Shadows && s.ShadowDistance > 0;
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

        Collect(frustum, shadows ? lightFrustum : default, shadows, camPos);

        if (shadows) DrawShadowPass(Math.Clamp(s.ShadowMapSize, 256, 8192), lightVP);

        if (target is { } rt)
        {
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(ToRl(s.SkyHorizon));
        }

        DrawSky(s, viewProj, width, height, toSun);

        var dummy = new Camera3D(Vector3.Zero, MathX.Forward, MathX.Up, 60, CameraProjection.Perspective);
        Raylib.BeginMode3D(dummy);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Our triangles run clockwise seen from the front; GL calls counter-clockwise "front", so cull those.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        SetFrameUniforms(s, camPos, toSun, shadows, lightVP, shadowTexel);
        foreach (var (key, group) in _groups)
        {
            if (group.Count == 0) continue;
            SetGroupUniforms(key.Emission, key.Smoothness, key.Unlit);
            DrawInstanced(key.Mesh, _litMat, group);
        }

        DrawTransparent(camPos);
        Rlgl.DrawRenderBatchActive();
        DrawParticles(cam, camPos, s);
        DrawViewModels(cam, aspect, view);

        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        DrawPostEffects(width, height);

        if (target is not null) Raylib.EndTextureMode();
        LastStats = new RenderStats(_drawCalls, _instances, _casterCount, _particleCount, _culled);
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

    private void DrawViewModels(Camera cam, float aspect, in Matrix4x4 view)
    {
        bool any = false;
        foreach (var g in _viewGroups.Values)
            if (g.Count > 0) { any = true; break; }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(ViewModelProjection(cam.SafeFov, aspect)));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        foreach (var (key, group) in _viewGroups)
        {
            if (group.Count == 0) continue;
            SetGroupUniforms(key.Emission, key.Smoothness, key.Unlit);
            DrawInstanced(key.Mesh, _litMat, group);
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
        // Snap the box to whole texels so the shadow edges do not crawl as the camera moves.
        texel = 2 * radius / size;
        c.X = MathF.Floor(c.X / texel) * texel;
        c.Y = MathF.Floor(c.Y / texel) * texel;
        // Reach far toward the sun so tall things outside the view still cast into it.
        float back = radius + 80f;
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

    private void Collect(ReadOnlySpan<Vector4> frustum, ReadOnlySpan<Vector4> lightFrustum, bool shadows, Vector3 camPos)
    {
        foreach (var g in _groups.Values) g.Count = 0;
        foreach (var g in _viewGroups.Values) g.Count = 0;
        foreach (var g in _casters.Values) g.Count = 0;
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
            var inst = Matrix4x4.Transpose(world);
            inst.M41 = color.R; inst.M42 = color.G; inst.M43 = color.B; inst.M44 = color.A;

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
                if (!_casters.TryGetValue(mesh, out var cg)) _casters[mesh] = cg = new Group();
                cg.Add(inst);
                _casterCount++;
            }
            if (!Visible(frustum, center, radius)) { _culled++; continue; }
            if (transparent)
            {
                _transparent.Add((Vector3.DistanceSquared(center, camPos), r, inst));
                continue;
            }
            var key = new GroupKey(mesh, mat.Emission, mat.Smoothness, mat.Unlit);
            if (!_groups.TryGetValue(key, out var group)) _groups[key] = group = new Group();
            group.Add(inst);
        }
        // Drop groups that stayed empty for good (materials that went away) so the table does not grow forever.
        if (_frame % 120 == 0)
        {
            foreach (var k in _groups.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) _groups.Remove(k);
            foreach (var k in _casters.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) _casters.Remove(k);
            foreach (var k in _viewGroups.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) _viewGroups.Remove(k);
        }
    }

    private void DrawShadowPass(int size, in Matrix4x4 lightVP)
    {
        EnsureShadowMap(size);
        Raylib.BeginTextureMode(_shadow);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightVP));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        // Both sides go in, so open shapes (planes, quads) cast too; the lookup's normal offset handles acne.
        Rlgl.DisableBackfaceCulling();
        foreach (var (mesh, group) in _casters)
            if (group.Count > 0) DrawInstanced(mesh, _depthMat, group);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    private void DrawInstanced(Mesh mesh, RlMaterial material, Group group)
    {
        var gpu = Gpu(mesh);
        fixed (Matrix4x4* p = group.Items) Raylib.DrawMeshInstanced(gpu, material, p, group.Count);
        _drawCalls++;
        _instances += group.Count;
    }

    private void DrawTransparent(Vector3 camPos)
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var one = new Group();
        foreach (var (_, r, m) in _transparent)
        {
            var mat = r.Material ?? Material.Default;
            SetGroupUniforms(mat.Emission, mat.Smoothness, mat.Unlit);
            one.Count = 0;
            one.Add(m);
            DrawInstanced(r.Mesh!, _litMat, one);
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
        if (!shadows) _litMat.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        else _litMat.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadow.Depth;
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

    private void DrawSky(RenderSettings s, in Matrix4x4 viewProj, int width, int height, Vector3 toSun)
    {
        Matrix4x4.Invert(viewProj, out var inv);
        Raylib.SetShaderValueMatrix(_sky, Loc(_sky, _skyLocs, "invViewProj"), Matrix4x4.Transpose(inv));
        SetV2(_sky, _skyLocs, "resolution", new Vector2(width, height));
        SetF(_sky, _skyLocs, "sunDisc", MathF.Max(0, s.SunDiscSize));
        SetSky(_sky, _skyLocs, s, toSun);
        Raylib.BeginShaderMode(_sky);
        Raylib.DrawRectangle(0, 0, width, height, RlColor.White);
        Raylib.EndShaderMode();
        _drawCalls++;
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
        if (!_ready || !Raylib.IsWindowReady()) return;
        foreach (var g in _meshes.Values) Raylib.UnloadMesh(g.Mesh);
        _meshes.Clear();
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        Raylib.UnloadTexture(_dot);
        if (_shadowSize != 0)
        {
            Rlgl.UnloadFramebuffer(_shadow.Id);
            Rlgl.UnloadTexture(_shadow.Depth.Id);
            _shadowSize = 0;
        }
        // The default materials own only their map array and share the default texture; unloading the shader
        // through UnloadMaterial would free it twice, so free the shaders alone.
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_sky);
        Raylib.UnloadShader(_vignette);
        Raylib.MemFree(_litMat.Maps);
        Raylib.MemFree(_depthMat.Maps);
        _ready = false;
    }
}
