/*
 * Draws particles as quads, mostly facing the camera, and manages the textures they sample.
 * DrawParticles orders the live systems far to near, sets the shared render state, gets each
 * system's sprite from SpriteFor and passes it to DrawParticleSystem, which queues one quad per
 * visible particle. SpriteFor remembers where each picture lives: Pack gives it a cell in the
 * shared atlas, and when that fails TextureFor supplies a separate texture or the dot. Both the
 * atlas and the single shared blend depend on _particleShaderReady; without it, every system sets
 * its own blend mode and is flushed by itself.
 */
using System.Numerics;
using Raylib_cs;

namespace Sandbox.Engine.Rendering;

public sealed unsafe partial class RenderSystem
{
    // ------------------------------------------------------------------ particles

    private Texture2D _dot;
    /// <summary>
    /// Serves as the cache key for systems with neither texture nor path, so it must be set before
    /// SpriteFor meets one: a null key makes the dictionary lookup throw.
    /// </summary>
    private Picture? _dotPicture;
    private readonly Dictionary<object, Texture2D> _textures = new();
    /// <summary>
    /// Paths that failed to load, kept so that a bad file is neither retried nor warned about
    /// again.
    /// </summary>
    private readonly HashSet<object> _badTextures = new();
    /// <summary>
    /// This list and the next are scratch space, cleared before each use and kept to avoid
    /// allocating every frame.
    /// </summary>
    private readonly List<(float Dist, ParticleSystem P)> _particleOrder = new();
    private readonly List<(float Dist, int Index)> _particleSort = new();

    // Every system's particles go into one batch: the sprites share an atlas, and see-through and additive ones
    // share one blend. With the colour premultiplied by its alpha, "one, one minus source alpha" is plain alpha
    // blending, and an alpha of zero in the vertex colour turns the same quad additive.
    private Shader _particleShader;
    private bool _particleShaderReady;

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
        // State changes act at once while queued vertices are drawn later, so whatever was queued
        // before must go out under its own state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        if (_particleShaderReady)
        {
            Raylib.BeginShaderMode(_particleShader);
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        }
        // Matches no real texture, so the first system is counted as a new draw call.
        _boundSprite = uint.MaxValue;
        foreach (var (_, ps) in _particleOrder)
        {
            var sprite = SpriteFor(ps);
            if (!_particleShaderReady) Rlgl.SetBlendMode(ps.Blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            DrawParticleSystem(ps, sprite, camPos, right, up, forward, s);
        }
        // Flushes while the particle shader, blend mode and depth state still apply to the queued
        // quads.
        Rlgl.DrawRenderBatchActive();
        if (_particleShaderReady) Raylib.EndShaderMode();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Texture of the last system counted in _drawCalls. With the shader ready, neighbours sharing
    /// the atlas count once, while the order atlas, own texture, atlas counts three.
    /// </summary>
    private uint _boundSprite;

    private void DrawParticleSystem(ParticleSystem ps, in Sprite sprite, Vector3 camPos, Vector3 right, Vector3 up, Vector3 forward, RenderSettings s)
    {
        var alive = ps.Alive;
        // A sheet size of zero or less is treated as one cell, which keeps the divisions below
        // valid.
        int cols = Math.Max(1, ps.SheetColumns), rows = Math.Max(1, ps.SheetRows);
        bool additive = ps.Blend == ParticleBlend.Additive;
        bool premultiply = _particleShaderReady;
        bool stretch = ps.VelocityStretch > 0;
        // The floor avoids dividing by zero or a negative span when the fog's end is not beyond
        // its start.
        float fogSpan = MathF.Max(s.FogEnd - s.FogStart, 0.01f);
        float du = (sprite.U1 - sprite.U0) / cols, dv = (sprite.V1 - sprite.V0) / rows;

        // See-through particles must be drawn far to near to blend right; additive ones add up in any order.
        _particleSort.Clear();
        for (int i = 0; i < alive.Length; i++)
        {
            var wp = ps.WorldPosition(alive[i]);
            // Only distance and index are sorted, so the particles themselves stay in place.
            _particleSort.Add((additive ? 0 : Vector3.DistanceSquared(wp, camPos), i));
        }
        if (!additive) _particleSort.Sort(static (a, b) => b.Dist.CompareTo(a.Dist));

        // Without the premultiplying shader each system is its own draw, as its blend needs.
        if (sprite.Texture != _boundSprite || !premultiply)
        {
            _drawCalls++;
            _boundSprite = sprite.Texture;
        }
        Rlgl.SetTexture(sprite.Texture);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (_, i) in _particleSort)
        {
            ref readonly var p = ref alive[i];
            // A particle without a positive lifetime is drawn as if at the end of its life.
            float t = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0, 1) : 1;
            float size = p.Size * (ps.SizeOverLife?.Evaluate(t) ?? 1f);
            if (size <= 0) continue;
            var color = p.Color * (ps.ColorOverLife?.Evaluate(t) ?? Color.White);
            if (color.A <= 0.002f) continue;
            var wp = ps.WorldPosition(p);
            // Skips particles whose centre lies more than their full size behind the camera plane:
            // at size 2, one 1.5 behind is kept and one 2.5 behind is dropped.
            if (Vector3.Dot(wp - camPos, forward) < -size) continue;
            if (s.FogEnabled)
            {
                float f = Math.Clamp((Vector3.Distance(wp, camPos) - s.FogStart) / fogSpan, 0, 1);
                // Smooths both ends of the fog ramp: 0.25 becomes about 0.16, while 0, 0.5 and 1
                // stay as they are.
                f = f * f * (3 - 2 * f);
                // Additive particles fade toward adding nothing, since blending them to the fog
                // colour would add fog light to the scene. The others take on the fog colour but
                // keep their alpha.
                color = additive ? color.Scaled(1 - f) : Color.Lerp(color, s.FogColor.WithAlpha(color.A), f);
            }
            float half = size * 0.5f;
            Vector3 ax, ay;
            if (stretch)
            {
                var v = ps.WorldVelocity(p);
                var toCam = Vector3.Normalize(camPos - wp);
                // Removes the part of the velocity along the view ray, leaving the motion seen
                // across the screen. Rotation is ignored for stretched systems.
                var along = v - toCam * Vector3.Dot(v, toCam);
                float len = along.Length();
                // With almost no sideways motion there is no direction to stretch along, so the
                // quad stays unrotated.
                if (len > 1e-4f)
                {
                    var dir = along / len;
                    ax = Vector3.Normalize(Vector3.Cross(dir, toCam)) * half;
                    // Lengthens the quad with speed: size 1, speed 4 across the view and a stretch
                    // of 0.1 give 0.5 + 0.2, so it is 1.4 long and still 1 wide.
                    ay = dir * (half + len * ps.VelocityStretch * 0.5f);
                }
                else { ax = right * half; ay = up * half; }
            }
            else if (p.Rotation != 0)
            {
                // Turns both axes within the camera plane by an angle in degrees; at 90, ax points
                // up and ay points left.
                float a = p.Rotation * MathX.Deg2Rad;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                ax = (right * c + up * sn) * half;
                ay = (up * c - right * sn) * half;
            }
            else { ax = right * half; ay = up * half; }

            // Frames run left to right, then down the rows, and wrap at the end: on a sheet of 4
            // columns and 2 rows, frame 6 is column 2 of row 1, and frame 8 is the first cell
            // again.
            int fx = p.Frame % cols, fy = p.Frame / cols % rows;
            float u0 = sprite.U0 + fx * du, u1 = u0 + du, v0 = sprite.V0 + fy * dv, v1 = v0 + dv;
            byte r, g, b, al;
            if (premultiply)
            {
                // Clamped before multiplying, so an alpha above 1 can't brighten the colour.
                float k = Math.Clamp(color.A, 0, 1);
                r = Color.ToByte(color.R * k); g = Color.ToByte(color.G * k); b = Color.ToByte(color.B * k);
                al = additive ? (byte)0 : Color.ToByte(k);
            }
            else { r = Color.ToByte(color.R); g = Color.ToByte(color.G); b = Color.ToByte(color.B); al = Color.ToByte(color.A); }
            // Makes room for all four corners first, so a full batch is never flushed in the
            // middle of a quad.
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
        // Without the shader, these quads must be drawn before the next system changes the blend
        // mode.
        if (!premultiply) Rlgl.DrawRenderBatchActive();
    }

    // ------------------------------------------------------------------ sprite atlas

    /// <summary>Where a system's sprite sits: a texture and the corner coordinates of its picture in it.</summary>
    private readonly record struct Sprite(uint Texture, float U0, float V0, float U1, float V1);

    /// <summary>
    /// Sizes in pixels. Cells run from 1024 down to 16, which makes seven free lists, and list n
    /// holds cells of side 1024 &gt;&gt; n. A picture may take a cell of at most 256, so the atlas
    /// fits 16 of the largest.
    /// </summary>
    private const int AtlasSize = 1024, AtlasSmallest = 16, AtlasLargest = 256;
    private Texture2D _atlas;
    /// <summary>
    /// Holds fallback sprites too, so a picture that could not be packed is not tried again on
    /// every frame.
    /// </summary>
    private readonly Dictionary<object, Sprite> _sprites = new();
    // Free square cells of the atlas by size, halving from the whole: a picture takes a cell of its own
    // power-of-two size on a multiple of it, so its mipmaps never reach into a neighbour's.
    private readonly List<(int X, int Y)>[] _atlasFree = new List<(int, int)>[BitOperations.Log2(AtlasSize / AtlasSmallest) + 1];

    private Sprite SpriteFor(ParticleSystem ps)
    {
        // A texture set directly wins over a path, and a system with neither uses the dot picture.
        object key = ps.Texture is not null ? ps.Texture : string.IsNullOrEmpty(ps.TexturePath) ? _dotPicture! : ps.TexturePath;
        if (_sprites.TryGetValue(key, out var sprite)) return sprite;
        Sprite? packed = null;
        if (key is Picture pic) packed = Pack(pic);
        else if (key is string path) packed = PackFile(path);
        sprite = packed ?? new Sprite(TextureFor(ps).Id, 0, 0, 1, 1);
        _sprites[key] = sprite;
        return sprite;
    }

    private Sprite? PackFile(string path)
    {
        // Null here sends SpriteFor on to TextureFor, which logs the warning for a missing or
        // unreadable file.
        if (!_particleShaderReady || !File.Exists(path)) return null;
        var image = Raylib.LoadImage(path);
        if (image.Data == null) return null;
        try
        {
            // Converted first because the copy below counts on exactly four bytes per pixel.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return Pack(new Picture(image.Width, image.Height, pixels));
        }
        finally { Raylib.UnloadImage(image); }
    }

    // Copies the picture into a free cell of the atlas; null when it is too big or the atlas is full, and the
    // system then draws from a texture of its own.
    private Sprite? Pack(Picture pic)
    {
        if (!_particleShaderReady) return null;
        // The longer side decides: 100 by 40 takes a cell of 128, 10 by 10 takes 16, and 300 by 20
        // would need 512, which is refused.
        int side = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(Math.Max(pic.Width, pic.Height), AtlasSmallest));
        if (side > AtlasLargest) return null;
        // The atlas is created at the first picture that fits, starting as one free cell that
        // covers it all.
        if (_atlas.Id == 0)
        {
            var blank = new byte[AtlasSize * AtlasSize * 4];
            fixed (byte* p = blank)
                _atlas = new Texture2D
                {
                    Id = Rlgl.LoadTexture(p, AtlasSize, AtlasSize, PixelFormat.UncompressedR8G8B8A8, 1),
                    Width = AtlasSize, Height = AtlasSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                };
            for (int i = 0; i < _atlasFree.Length; i++) _atlasFree[i] = new List<(int, int)>();
            _atlasFree[0].Add((0, 0));
            Raylib.SetTextureWrap(_atlas, TextureWrap.Clamp);
        }
        int level = BitOperations.Log2((uint)(AtlasSize / side));
        // Looks for a free cell of the wanted size first, then for ever larger ones, so big cells
        // are split only when needed.
        int from = level;
        while (from >= 0 && _atlasFree[from].Count == 0) from--;
        if (from < 0) return null;
        var (x, y) = _atlasFree[from][^1];
        _atlasFree[from].RemoveAt(_atlasFree[from].Count - 1);
        // Split down to the size wanted, keeping the other three quarters free at each step.
        for (int l = from; l < level; l++)
        {
            // For a first picture of side 128 the level is 3: the whole is cut to 512, 256 and
            // 128, each cut leaves three free cells, and the picture lands at (0, 0).
            int half = AtlasSize >> (l + 1);
            _atlasFree[l + 1].Add((x + half, y));
            _atlasFree[l + 1].Add((x, y + half));
            _atlasFree[l + 1].Add((x + half, y + half));
        }
        fixed (byte* p = pic.Pixels) Rlgl.UpdateTexture(_atlas.Id, x, y, pic.Width, pic.Height, PixelFormat.UncompressedR8G8B8A8, p);
        // The smaller levels are derived from the full-size one, so they must be rebuilt after
        // each picture is added.
        Raylib.GenTextureMipmaps(ref _atlas);
        SpriteFilter(_atlas);
        const float size = AtlasSize;
        // Spans the picture, not its cell: 100 pixels wide at x 512 gives U from 0.5 to about
        // 0.598.
        return new Sprite(_atlas.Id, x / size, y / size, (x + pic.Width) / size, (y + pic.Height) / size);
    }

    private Texture2D TextureFor(ParticleSystem ps)
    {
        object? key = ps.Texture is not null ? ps.Texture : string.IsNullOrEmpty(ps.TexturePath) ? null : ps.TexturePath;
        // The dot is returned without being stored under the key, as _badTextures already answers
        // for failed paths.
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
            // An id of 0 means raylib could not load the file.
            if (tex.Id == 0)
            {
                Log.Warning($"particle sprite '{path}' could not be read; drawing round dots instead");
                _badTextures.Add(key);
                return _dot;
            }
            Raylib.GenTextureMipmaps(ref tex);
            SpriteFilter(tex);
        }
        _textures[key] = tex;
        return tex;
    }

    // Mipmapped, but from the nearest level alone: sprites are soft enough that blending two levels shows nowhere,
    // and on software GL it halves the texels fetched for every pixel of smoke.
    private static void SpriteFilter(Texture2D tex)
    {
        Rlgl.TextureParameters(tex.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(tex.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
    }

    private static Texture2D Upload(Picture pic)
    {
        Texture2D tex;
        // Pinned so the garbage collector can't move the pixels while they are uploaded; they must
        // be four bytes each.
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
        SpriteFilter(tex);
        // Clamping keeps filtering at one edge from picking up texels of the opposite edge.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }
}
