namespace Sandbox.Engine.Rendering;

/// <summary>GLSL 330 sources of the renderer (software GL compiles these too).</summary>
internal static class Shaders
{
    // Instancing: the instance matrix sits at a fixed location past every mesh attribute. Left to the linker, a
    // shader that ignores normals or colours gets it placed on their slots, and Raylib's instanced draw then
    // rewires those slots of the mesh's vertex array for good.
    // The per-instance colour rides in the bottom row of the instance matrix, which an affine
    // transform leaves unused; this saves a uniform change per object, the dominant cost on software GL.
    private const string InstanceHeader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        // The inverse transpose up to a positive factor, which the fragment's normalize takes out: the cofactors
        // with the determinant's sign. Three cross products instead of an inverse, run for every vertex.
        mat3 normalMatrix(mat3 a)
        {
            mat3 c = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1]));
            return dot(a[0], c[0]) < 0.0 ? -c : c;
        }
        """;

    public const string LitVertex = InstanceHeader + """

        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragNormal = normalMatrix(mat3(m)) * vertexNormal;
            fragPos = world.xyz;
            fragColor = tint * vertexColor;
            gl_Position = mvp * world;
        }
        """;

    public const string DepthVertex = InstanceHeader + """

        void main()
        {
            mat4 m = instanceTransform;
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>How many vectors of figure data one draw takes: a figure needs five for each of its parts.</summary>
    public const int FigureVectors = 1024;

    // A figure: every part of one kind in one mesh, each vertex tagged with its part in the second texture
    // coordinate. Per instance and part the data holds five vectors: the part's matrix as the instanced path has
    // it (colour in the free row), then emission and smoothness. The colour's alpha carries flags instead (figures
    // are opaque): 1 unlit, 2 casts a shadow, 4 hidden. The data is a uniform array rather than a texture: software
    // GL runs a texel fetch through its whole sampler for every vertex, which cost more than the rest of the draw.
    private static readonly string FigureHeader = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 5) in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform vec4 figureData[{{FigureVectors}}];
        uniform int figureRow;
        int figurePart() { return int(vertexTexCoord2.x + 0.5) * 5; }
        vec4 figureTexel(int x) { return figureData[gl_InstanceID * figureRow + x]; }
        mat4 figureMatrix(int x) { return mat4(figureTexel(x), figureTexel(x + 1), figureTexel(x + 2), figureTexel(x + 3)); }
        // The inverse transpose up to a positive factor, which the fragment's normalize takes out: the cofactors
        // with the determinant's sign. Three cross products instead of an inverse, run for every vertex.
        mat3 normalMatrix(mat3 a)
        {
            mat3 c = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1]));
            return dot(a[0], c[0]) < 0.0 ? -c : c;
        }
        """;

    public static readonly string FigureVertex = FigureHeader + """

        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        flat out vec3 emission;
        flat out float smoothness;
        flat out float unlit;
        void main()
        {
            int x = figurePart();
            mat4 m = figureMatrix(x);
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], 1.0);
            float flags = m[3][3];
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 surface = figureTexel(x + 4);
            emission = surface.rgb;
            smoothness = surface.a;
            unlit = mod(flags, 2.0);
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragNormal = normalMatrix(mat3(m)) * vertexNormal;
            fragPos = world.xyz;
            fragColor = tint * vertexColor;
            // A hidden part collapses outside the clip volume, where its triangles are dropped before any pixel.
            gl_Position = flags >= 4.0 ? vec4(2.0, 2.0, 2.0, 1.0) : mvp * world;
        }
        """;

    public static readonly string FigureDepthVertex = FigureHeader + """

        void main()
        {
            mat4 m = figureMatrix(figurePart());
            float flags = m[3][3];
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            bool casts = mod(floor(flags / 2.0), 2.0) > 0.5 && flags < 4.0;
            gl_Position = casts ? mvp * (m * vec4(vertexPosition, 1.0)) : vec4(2.0, 2.0, 2.0, 1.0);
        }
        """;

    /// <summary>The lit surface with the material from the figure's data rather than from uniforms.</summary>
    public static readonly string FigureLitFragment = LitFragment
        .Replace("uniform vec3 emission;", "flat in vec3 emission;", StringComparison.Ordinal)
        .Replace("uniform float smoothness;", "flat in float smoothness;", StringComparison.Ordinal)
        .Replace("uniform float unlit;", "flat in float unlit;", StringComparison.Ordinal);

    // Particles in one batch: the colour arrives premultiplied by its alpha (zero alpha for additive ones), and
    // the sprite is premultiplied here, under a "one, one minus source alpha" blend.
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ParticleFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = vec4(t.rgb * t.a, t.a) * fragColor;
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // Shared by the sky and the lit surfaces so that fog fades objects into exactly the sky behind them.
    private const string SkyFunction = """
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;      // toward the sun
        uniform vec3 sunColor;
        vec3 skyColor(vec3 d)
        {
            float h = d.y;
            // Toward the zenith the blend runs as h^0.55, toward the ground as (2.5 |h|)^0.7. Software GL works
            // out both sides of a branch and a power is dear there, so one curve is picked and written as a
            // polynomial in the square root, within 0.002 of the power (under half a step of 8-bit colour).
            // SkyTiles.Sample follows the same curve.
            bool up = h >= 0.0;
            float r = sqrt(clamp(up ? h : -h * 2.5, 0.0, 1.0));
            vec4 k = up ? vec4(0.730727, 0.705593, -0.748615, 0.313708) : vec4(0.263775, 1.492395, -1.237333, 0.483016);
            float t = r * (k.x + r * (k.y + r * (k.z + r * k.w)));
            vec3 c = mix(skyHorizon, up ? skyZenith : skyGround, t);
            // A broad warm glow around the sun, stronger near the horizon.
            float s = max(dot(d, sunDir), 0.0);
            float s2 = s * s;
            c += sunColor * 0.18 * (s2 * s2 * s2) * (1.0 - 0.5 * clamp(h, 0.0, 1.0));
            return c;
        }
        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }
        vec3 toSrgb(vec3 c) { return pow(max(c, vec3(0.0)), vec3(1.0 / 2.2)); }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform vec3 viewPos;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 emission;
        uniform float smoothness;
        uniform float unlit;
        uniform sampler2DShadow shadowMap;
        uniform mat4 lightVP;
        uniform float shadowOn;
        uniform float shadowTexel;     // one shadow texel in world units
        uniform float shadowStrength;
        uniform float shadowRange;
        uniform float fogOn;
        uniform float fogStart;
        uniform float fogEnd;
        uniform vec3 fogColor;
        """ + SkyFunction + """

        float sampleShadow(vec3 p, vec3 n, float ndl)
        {
            // Push the lookup off the surface along its normal (more on grazing faces) to keep shadow acne away.
            float slope = sqrt(max(1.0 - ndl * ndl, 0.0));
            vec3 q = p + n * shadowTexel * (1.2 + 2.0 * slope);
            vec4 lp = lightVP * vec4(q, 1.0);
            vec3 c = lp.xyz / lp.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float texel = 1.0 / float(textureSize(shadowMap, 0).x);
            float z = c.z - 0.0008;
            // Four compare taps, each blending its 2x2 texels in the sampler; spread so the kernel is as wide
            // as a 3x3 filter: soft edges without a blurry look.
            float o = 0.8 * texel;
            float lit = texture(shadowMap, vec3(c.xy + vec2(-o, -o), z))
                      + texture(shadowMap, vec3(c.xy + vec2(o, -o), z))
                      + texture(shadowMap, vec3(c.xy + vec2(-o, o), z))
                      + texture(shadowMap, vec3(c.xy + vec2(o, o), z));
            lit *= 0.25;
            // Fade out toward the edge of the shadowed range instead of ending in a hard line.
            float dist = length(p - viewPos);
            float fade = clamp((dist - shadowRange * 0.8) / (shadowRange * 0.2), 0.0, 1.0);
            return mix(lit, 1.0, fade);
        }

        void main()
        {
            vec3 albedo = toLinear(fragColor.rgb);
            vec3 color;
            if (unlit > 0.5)
            {
                color = albedo + toLinear(emission);
            }
            else
            {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(viewPos - fragPos);
                float ndl = dot(n, sunDir);
                float shadow = 1.0;
                if (shadowOn > 0.5 && ndl > 0.0) shadow = sampleShadow(fragPos, n, ndl);
                float direct = max(ndl, 0.0) * mix(1.0, shadow, shadowStrength);
                // Hemisphere ambient: up-facing surfaces catch the sky, down-facing ones the bounce from the ground.
                vec3 ambient = mix(toLinear(ambientGround), toLinear(ambientSky), n.y * 0.5 + 0.5);
                // A little extra ambient on faces turned from the sun keeps their shape readable.
                ambient *= 1.0 + 0.15 * clamp(-ndl, 0.0, 1.0);
                vec3 sun = toLinear(sunColor);
                vec3 h = normalize(sunDir + v);
                float power = mix(8.0, 160.0, smoothness * smoothness);
                float specular = pow(max(dot(n, h), 0.0), power) * (0.04 + 0.5 * smoothness) * (power + 8.0) / 64.0;
                float fres = pow(1.0 - max(dot(n, v), 0.0), 4.0) * 0.08;
                color = albedo * (ambient + sun * direct) + sun * specular * direct + ambient * fres + toLinear(emission);
            }
            if (fogOn > 0.5)
            {
                vec3 d = fragPos - viewPos;
                float dist = length(d);
                float f = clamp((dist - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
                f = f * f * (3.0 - 2.0 * f);
                vec3 dir = d / max(dist, 0.0001);
                vec3 haze = mix(toLinear(fogColor), toLinear(skyColor(vec3(dir.x, max(dir.y, 0.0) * 0.3, dir.z))), 0.6);
                color = mix(color, haze, f);
            }
            finalColor = vec4(toSrgb(color), fragColor.a);
        }
        """;

    // Raylib's screen-space rectangles (see SkyTiles), pushed to the far plane so that drawn geometry hides
    // them. The view ray runs from a point on the near plane to one on the far plane, both affine across the
    // screen, so it is worked out at the corners and interpolated instead of per pixel.
    private const string ScreenRay = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 invViewProj;
        // The view ray through this vertex's pixel; the vertex itself goes to the far plane.
        vec3 screenRay()
        {
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            vec2 ndc = p.xy / p.w;
            vec4 a = invViewProj * vec4(ndc, -1.0, 1.0);
            vec4 b = invViewProj * vec4(ndc, 1.0, 1.0);
            gl_Position = vec4(ndc, 0.99999, 1.0);
            return b.xyz / b.w - a.xyz / a.w;
        }
        """;

    public const string SkyVertex = ScreenRay + """

        out vec3 viewRay;
        void main() { viewRay = screenRay(); }
        """;

    // The sky worked out at the corners of a screen cell and blended across it, where SkyTiles finds that
    // close enough; the fragment shader then only writes the colour.
    public const string SkySmoothVertex = ScreenRay + """

        out vec3 skyRgb;
        """ + SkyFunction + """

        void main() { skyRgb = max(skyColor(normalize(screenRay())), vec3(0.0)); }
        """;

    public const string SkySmoothFragment = """
        #version 330
        in vec3 skyRgb;
        out vec4 finalColor;
        void main() { finalColor = vec4(skyRgb, 1.0); }
        """;

    // The gradient and its broad glow per pixel, where blending the corners of a cell would show.
    public const string SkyGradientFragment = """
        #version 330
        in vec3 viewRay;
        out vec4 finalColor;
        """ + SkyFunction + """

        void main()
        {
            finalColor = vec4(max(skyColor(normalize(viewRay)), vec3(0.0)), 1.0);
        }
        """;

    // The sky around the sun, drawn only on the screen box of the cone where the disc and its bright core
    // show (RenderSystem.SunBox, which must agree with the cut-off below).
    public const string SkyFragment = """
        #version 330
        in vec3 viewRay;
        out vec4 finalColor;
        uniform float sunDisc;
        """ + SkyFunction + """

        void main()
        {
            vec3 d = normalize(viewRay);
            vec3 sky = skyColor(d);
            float s = dot(d, sunDir);
            float edge = cos(radians(0.55 * sunDisc));
            // Away from the disc and its glow (0.95^180 is 1e-4) the sky is the gradient alone, and going to
            // linear and back would change nothing.
            if (sunDisc <= 0.0 || s < min(0.95, edge - 0.00035 * sunDisc))
            {
                finalColor = vec4(max(sky, vec3(0.0)), 1.0);
                return;
            }
            vec3 c = toLinear(sky);
            {
                float disc = smoothstep(edge - 0.00035 * sunDisc, edge, s);
                c = mix(c, toLinear(sunColor) * 3.0, disc);
                c += toLinear(sunColor) * 0.25 * pow(max(s, 0.0), 180.0);
            }
            finalColor = vec4(toSrgb(c), 1.0);
        }
        """;

    public const string VignetteFragment = """
        #version 330
        out vec4 finalColor;
        uniform vec2 resolution;
        uniform vec2 center;
        uniform float intensity;
        uniform float smoothness;
        uniform float rounded;
        uniform vec3 color;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / resolution;
            uv.y = 1.0 - uv.y;
            vec2 d = uv - center;
            float aspect = resolution.x / resolution.y;
            if (rounded > 0.5) d.x *= aspect;
            // 0 at the centre, about 1 in the corners.
            float r = length(d) / (rounded > 0.5 ? length(vec2(aspect, 1.0)) * 0.5 : 0.7071);
            float lo = mix(0.75, 0.1, clamp(smoothness, 0.0, 1.0));
            float dark = smoothstep(lo, 1.15, r) * clamp(intensity, 0.0, 1.0);
            finalColor = vec4(color, clamp(dark, 0.0, 1.0));
        }
        """;
}
