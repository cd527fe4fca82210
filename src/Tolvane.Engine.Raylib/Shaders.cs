namespace Tolvane.Engine.Raylib;

/// <summary>GLSL 330 sources of every program the desktop renderer uses. Positions are in raylib's world.</summary>
internal static class Shaders
{
    /// <summary>
    /// The mesh fragment program for <paramref name="taps"/> shadow lookups (1, 4 or 16), through a comparing
    /// sampler or not, made for one kind of surface (<see cref="MeshVariant"/>).
    /// </summary>
    public static string MeshFragmentFor(int taps, bool compare, MeshVariant variant) =>
        MeshFragment.Replace("#version 330\n", $"#version 330\n#define SHADOW_TAPS {taps}\n#define SHADOW_COMPARE {(compare ? 1 : 0)}\n{variant.Defines}", StringComparison.Ordinal);

    /// <summary>The mesh vertex program for one kind of surface.</summary>
    public static string MeshVertexFor(MeshVariant variant) =>
        MeshVertex.Replace("#version 330\n", "#version 330\n" + variant.Defines, StringComparison.Ordinal);

    /// <summary>Meshes: lit, gradient, unlit and transparent, chosen by u_mode.</summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 u_lightVP;
        uniform float u_normalOffset;
        #if PER_VERTEX
        uniform vec4 u_color;
        uniform vec4 u_color1;
        uniform vec4 u_color2;
        uniform vec3 u_gradient;
        uniform vec3 u_toLight;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambient;
        uniform vec3 u_viewPos;
        uniform vec4 u_fog;
        out vec4 fragBase;             // colour and gradient
        out vec3 fragAmbient;          // light that no shadow takes away
        out vec3 fragDirect;           // the sun's light before shadows
        out float fragFog;
        #endif
        out vec3 fragPosition;
        out vec3 fragLocal;
        out vec3 fragNormal;
        out vec4 fragColor;
        #if SHADOWS
        out vec4 fragShadow;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragPosition = world.xyz;
            fragLocal = vertexPosition;
            fragNormal = n;
            fragColor = vertexColor;
        #if SHADOWS
            // Offsetting along the normal keeps lit faces from shadowing themselves.
            fragShadow = u_lightVP * vec4(world.xyz + n * u_normalOffset, 1.0);
        #endif
        #if PER_VERTEX
            // The faces of a shape are flat, so lighting them at their corners gives the same picture for far
            // less work per pixel; the ball is round but finely divided.
            vec4 base = u_color * vertexColor;
        #if MODE == 1
            float y = u_gradient.z > 0.5 ? vertexPosition.y : world.y;
            float t = clamp((y - u_gradient.x) / max(u_gradient.y - u_gradient.x, 1e-5), 0.0, 1.0);
            base *= mix(u_color1, u_color2, t);
        #endif
            fragBase = base;
        #if MODE == 2
            fragAmbient = vec3(1.0);
            fragDirect = vec3(0.0);
        #else
            fragAmbient = u_ambient * (0.85 + 0.15 * n.y);
            fragDirect = u_lightColor * max(dot(n, u_toLight), 0.0);
        #endif
            float d = distance(world.xyz, u_viewPos);
            fragFog = u_fog.x > 0.5 ? clamp((d - u_fog.y) / max(u_fog.z - u_fog.y, 1e-4), 0.0, 1.0) : 0.0;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string MeshFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragLocal;
        in vec3 fragNormal;
        in vec4 fragColor;
        #if SHADOWS
        in vec4 fragShadow;
        #endif
        #if PER_VERTEX
        in vec4 fragBase;
        in vec3 fragAmbient;
        in vec3 fragDirect;
        in float fragFog;
        #endif
        uniform int u_mode;            // 0 lit, 1 lit gradient, 2 unlit
        uniform vec4 u_color;
        uniform vec4 u_color1;
        uniform vec4 u_color2;
        uniform vec4 u_emission;
        uniform vec3 u_gradient;       // min, max, space (0 world, 1 object)
        uniform vec3 u_toLight;
        uniform vec3 u_lightColor;
        uniform vec3 u_ambient;
        uniform int u_receiveShadows;
        #if SHADOW_COMPARE
        uniform sampler2DShadow u_shadowMap;
        #else
        uniform sampler2D u_shadowMap;
        #endif
        uniform vec2 u_shadowParams;   // strength, texel size
        uniform float u_shadowBias;
        uniform vec3 u_viewPos;
        uniform vec4 u_fog;            // on, start, end, unused
        uniform vec3 u_fogColor;
        uniform float u_fade;          // opacity, drawn as a screen-door pattern below 1
        uniform vec4 u_seeThrough;     // what to keep in sight (xyz) and the window's radius (w; 0 for none)
        out vec4 finalColor;

        #if KEEP
        const float Bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);

        // How much of the fragment to keep: its own opacity, thinned where it stands between the eye and the ball.
        float Keep()
        {
            float keep = u_fade;
            if (u_seeThrough.w > 0.0)
            {
                vec3 toBall = u_seeThrough.xyz - u_viewPos;
                float len = max(length(toBall), 1e-4);
                vec3 dir = toBall / len;
                vec3 toFrag = fragPosition - u_viewPos;
                float along = dot(toFrag, dir);
                if (along < len - u_seeThrough.w * 0.5)
                {
                    // A cone from the eye that is widest at the ball, so the corridor around it opens too.
                    float radius = u_seeThrough.w * clamp(along / len, 0.3, 1.0);
                    float off = length(toFrag - dir * along);
                    keep = min(keep, mix(0.2, 1.0, smoothstep(radius * 0.6, radius, off)));
                }
            }
            return keep;
        }
        #endif

        #if SHADOWS
        // 1 where the point at depth z is lit. With a comparing sampler this is already a bilinear blend of four tests.
        float Tap(vec2 uv, float z)
        {
        #if SHADOW_COMPARE
            return texture(u_shadowMap, vec3(uv, z));
        #else
            return z > texture(u_shadowMap, uv).r ? 0.0 : 1.0;
        #endif
        }

        float Shadow()
        {
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - u_shadowBias;
            float texel = u_shadowParams.y;
        #if SHADOW_TAPS == 1
            float lit = Tap(p.xy, z);
        #elif SHADOW_TAPS == 4
            float lit = 0.25 * (Tap(p.xy + vec2(-0.75, -0.75) * texel, z) + Tap(p.xy + vec2(0.75, -0.75) * texel, z)
                + Tap(p.xy + vec2(-0.75, 0.75) * texel, z) + Tap(p.xy + vec2(0.75, 0.75) * texel, z));
        #else
            float lit = 0.0;
            for (int x = 0; x < 4; x++)
            {
                for (int y = 0; y < 4; y++) lit += Tap(p.xy + (vec2(x, y) - 1.5) * texel, z);
            }
            lit *= 1.0 / 16.0;
        #endif
            // Fade out toward the edge of the shadowed area instead of cutting off.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, fade);
        }
        #endif

        void main()
        {
        #if KEEP
            float keep = Keep();
            if (keep < 0.999)
            {
                ivec2 cell = ivec2(gl_FragCoord.xy) & 3;
                if ((Bayer[cell.y * 4 + cell.x] + 0.5) / 16.0 >= keep) discard;
            }
        #endif
        #if PER_VERTEX
            vec4 base = fragBase;
            float shadow = 1.0;
        #if SHADOWS
            if (u_receiveShadows == 1 && fragDirect != vec3(0.0)) shadow = 1.0 - u_shadowParams.x * (1.0 - Shadow());
        #endif
            vec3 rgb = base.rgb * (fragAmbient + fragDirect * shadow) + u_emission.rgb;
        #if FOG
            rgb = mix(rgb, u_fogColor, fragFog);
        #endif
            finalColor = vec4(rgb, base.a);
        #else
            vec4 base = u_color * fragColor;
        #if MODE < 0
            int mode = u_mode;
        #else
            const int mode = MODE;
        #endif
            if (mode == 1)
            {
                float y = u_gradient.z > 0.5 ? fragLocal.y : fragPosition.y;
                float span = max(u_gradient.y - u_gradient.x, 1e-5);
                float t = clamp((y - u_gradient.x) / span, 0.0, 1.0);
                base *= mix(u_color1, u_color2, t);
            }
            vec3 rgb = base.rgb;
            if (mode != 2)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                float ndl = max(dot(n, u_toLight), 0.0);
                float shadow = 1.0;
        #if SHADOWS
                if (u_receiveShadows == 1 && ndl > 0.0) shadow = 1.0 - u_shadowParams.x * (1.0 - Shadow());
        #endif
                // A little more ambient from the sky above than from below keeps shaded sides readable.
                vec3 ambient = u_ambient * (0.85 + 0.15 * n.y);
                rgb = base.rgb * (ambient + u_lightColor * ndl * shadow);
            }
            rgb += u_emission.rgb;
        #if FOG
            if (u_fog.x > 0.5)
            {
                float d = distance(fragPosition, u_viewPos);
                float f = clamp((d - u_fog.y) / max(u_fog.z - u_fog.y, 1e-4), 0.0, 1.0);
                rgb = mix(rgb, u_fogColor, f);
            }
        #endif
            finalColor = vec4(rgb, base.a);
        #endif
        }
        """;

    /// <summary>Shadow casters: depth only.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The sky: a vertical gradient across the screen, dithered so it never bands.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string SkyFragment = """
        #version 330
        uniform vec4 u_color1;      // bottom
        uniform vec4 u_color2;      // top
        uniform vec3 u_sky;         // screen height, exponent, offset
        out vec4 finalColor;
        void main()
        {
            float t = clamp(gl_FragCoord.y / max(u_sky.x, 1.0) + u_sky.z, 0.0, 1.0);
            t = pow(t, max(u_sky.y, 0.01));
            vec3 c = mix(u_color1.rgb, u_color2.rgb, t);
            float n = fract(sin(dot(gl_FragCoord.xy, vec2(12.9898, 78.233))) * 43758.5453);
            finalColor = vec4(c + (n - 0.5) / 255.0, 1.0);
        }
        """;

    /// <summary>Flat colour from the vertices: the banded sky.</summary>
    public const string BandVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string BandFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>Trails, particles and beams, streamed in world space through raylib's batch.</summary>
    public const string EffectVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string EffectFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform int u_style;        // 0 solid, 1 soft dot, 2 soft edges
        uniform int u_additive;
        uniform vec3 u_viewPos;
        uniform vec4 u_fog;
        uniform vec3 u_fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor;
            if (u_style == 1)
            {
                float r = length(fragTexCoord * 2.0 - 1.0);
                c.a *= smoothstep(1.0, 0.15, r);
            }
            else if (u_style == 2)
            {
                float e = abs(fragTexCoord.y * 2.0 - 1.0);
                c.a *= 1.0 - e * e;
            }
            if (u_fog.x > 0.5)
            {
                float d = distance(fragPosition, u_viewPos);
                float f = clamp((d - u_fog.y) / max(u_fog.z - u_fog.y, 1e-4), 0.0, 1.0);
                if (u_additive == 1) c.a *= 1.0 - f;
                else c.rgb = mix(c.rgb, u_fogColor, f);
            }
            if (c.a <= 0.002) discard;
            finalColor = c;
        }
        """;
}
