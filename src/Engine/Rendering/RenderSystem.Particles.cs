using System.Numerics;
using Raylib_cs;

namespace Sandbox.Engine.Rendering;

public sealed unsafe partial class RenderSystem
{
    // ------------------------------------------------------------------ particles

    private Texture2D _dot;
    private readonly Dictionary<object, Texture2D> _textures = new();
    private readonly HashSet<object> _badTextures = new();
    private readonly List<(float Dist, ParticleSystem P)> _particleOrder = new();
    private readonly List<(float Dist, int Index)> _particleSort = new();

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
}
