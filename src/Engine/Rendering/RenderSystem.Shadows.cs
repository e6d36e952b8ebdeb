using System.Numerics;
using Raylib_cs;

namespace Sandbox.Engine.Rendering;

public sealed partial class RenderSystem
{
    // ------------------------------------------------------------------ shadows

    // The map's casters go into the cache, drawn again only when the light's box moves or that set changes;
    // each frame copies it into the working map and adds what moves.
    private RenderTexture2D _shadow, _shadowCache;
    private int _shadowSize;
    private Matrix4x4 _cacheLightVP;
    private bool _cacheValid;
    private int _cacheCount, _staticSeen, _pendingStatic, _dynamicCasters;
    // Casters waiting for the cache whose shadow cannot land in the view, so were left out of the moving ones.
    private int _unseenPending;
    // The view up to the shadow distance, and the reach of a shadow from its caster along the sunlight.
    private readonly Vector4[] _shadowedView = new Vector4[6];
    private Vector3 _toShadow;
    // The grid level of the figures' shadow stand-ins, for a part at its build's own size.
    private int _casterLevel;
    private bool _cacheDirty;
    private long _cacheDrawnFrame;
    private uint _shadowSampled;
    // The light-space box (in shadow-map texels) of this view's moving casters, and of the last one drawn into
    // the working map: only that much of the cache is copied back each frame.
    private int _dx0, _dy0, _dx1, _dy1, _px0, _py0, _px1, _py1;
    private bool _workingInSync;
    private Matrix4x4 _collectLightVP;

    /// <summary>How many times the cached shadow map of still casters has been drawn since start.</summary>
    public int ShadowCacheRedraws { get; private set; }

    // Casters drawn on top of the cached shadow map in the last view.
    internal int MovingCasters => _dynamicCasters + _figureCasters;

    /// <summary>Frames a caster must stay put before it goes into the cached shadow map.</summary>
    public const int StillFramesForCache = 30;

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

    private void GrowMovingBox(Vector3 center, float radius) => GrowBox(center, radius, ref _dx0, ref _dy0, ref _dx1, ref _dy1);

    private void GrowBox(Vector3 center, float radius, ref int x0, ref int y0, ref int x1, ref int y1)
    {
        ref readonly var m = ref _collectLightVP;
        var p = Vector3.Transform(center, m);
        float size = _shadowSize > 0 ? _shadowSize : 2048;
        float rx = radius * new Vector3(m.M11, m.M21, m.M31).Length(), ry = radius * new Vector3(m.M12, m.M22, m.M32).Length();
        // Two texels more on each side for the filter's reach.
        x0 = Math.Min(x0, (int)MathF.Floor((p.X - rx + 1) * 0.5f * size) - 2);
        x1 = Math.Max(x1, (int)MathF.Ceiling((p.X + rx + 1) * 0.5f * size) + 2);
        y0 = Math.Min(y0, (int)MathF.Floor((p.Y - ry + 1) * 0.5f * size) - 2);
        y1 = Math.Max(y1, (int)MathF.Ceiling((p.Y + ry + 1) * 0.5f * size) + 2);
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
            int waiting = _pendingStatic - _unseenPending;
            _pendingStatic = _unseenPending = 0;
            _dynamicCasters -= waiting;
            if (_dynamicCasters > 0) RebuildMovingCasters();
        }
        if (_dynamicCasters + _figureCasters <= 0)
        {
            _shadowSampled = _shadowCache.Depth.Id;
            _workingInSync = false;
            return;
        }
        int x0 = Math.Clamp(Math.Min(_dx0, _fx0), 0, size), y0 = Math.Clamp(Math.Min(_dy0, _fy0), 0, size);
        int x1 = Math.Clamp(Math.Max(_dx1, _fx1), 0, size), y1 = Math.Clamp(Math.Max(_dy1, _fy1), 0, size);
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
        DrawCasters(_shadow, _casters, lightVP, clear: false, figures: true);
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
            if (r.ShadowCached || r.BatchedView == _collectView || r.Mesh is not { TriangleCount: > 0 } mesh || !r.IsActiveAndEnabled || !r.CastShadows) continue;
            var mat = r.Material ?? Material.Default;
            var color = mat.Color * r.Tint;
            if (color.A < 0.999f || mat.Unlit || r.ShadowCaster is not { } caster) continue;
            var inst = r.ShadowLastWorld;
            var center = Vector3.Transform(mesh.BoundsCenter, inst);
            float radius = mesh.BoundsRadius * MaxScale(inst);
            if (!ShadowReachesView(center, radius)) continue;
            if (!_casters.TryGetValue(caster, out var cg)) _casters[caster] = cg = new Group();
            cg.Add(inst);
            _dynamicCasters++;
            GrowMovingBox(center, radius);
        }
    }

    // Whether a caster's shadow can fall anywhere in sight: the sphere swept along the sunlight as far as shadows
    // are shown must touch the view up to that distance. Conservative: a sweep passing a corner is kept.
    private bool ShadowReachesView(Vector3 center, float radius)
    {
        var far = center + _toShadow;
        foreach (var p in _shadowedView)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, center) + p.W < -radius && Vector3.Dot(n, far) + p.W < -radius) return false;
        }
        return true;
    }

    private void DrawCasters(RenderTexture2D target, Dictionary<Mesh, Group> casters, in Matrix4x4 lightVP, bool clear, bool figures = false)
    {
        Raylib.BeginTextureMode(target);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        // Both sides go in, so open shapes (planes, quads) cast too; the lookup's normal offset handles acne.
        Rlgl.DisableBackfaceCulling();
        foreach (var (mesh, group) in casters)
            if (group.Count > 0) DrawInstanced(mesh, _depth, _depthMvp, lightVP, group, 0);
        if (figures && _figureCasters > 0) DrawFigureCasters(lightVP);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }
}
