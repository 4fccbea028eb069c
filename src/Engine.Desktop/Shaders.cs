/*
 * Holds the renderer's GLSL as string constants, each vertex stage paired with the fragment stage
 * that follows it: lit surfaces, sky gradient, depth only and outline. INST_MAX is not GLSL, so it
 * must be replaced with a number before the lit, depth or outline vertex source compiles. Those
 * three find their instance by multiplying gl_InstanceID by a stride of 7 or 3 vec4s, so the code
 * filling inst must pack exactly that many, in that order. Varyings link by name and type, so a
 * change to an out in LitVertex needs the same change in LitFragment. Uniform names are likewise a
 * contract with the calling code.
 */
namespace Bonkaroo.Engine.Desktop;

/// <summary>
/// GLSL 330 sources of the 3D renderer. Matrices arrive so that <c>M * v</c> in GLSL equals
/// <c>v * M</c> with the engine's row-vector matrices (<see cref="GlMath.ToShader"/>).
/// Attribute names are raylib's defaults, which fixes their locations.
/// </summary>
internal static class Shaders
{
    // Every mesh draws instanced: the per-draw values come from a uniform array indexed by gl_InstanceID
    // (INST_MAX is replaced by the renderer's batch size). An instance's model matrix is three vec4s, the
    // columns of our row-vector matrix: world.i = dot(column i, (p, 1)).

    /// <summary>Seven vec4 per instance: three matrix columns, colour, emission + face flip, surface, texture scale/offset.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 viewProj;
        uniform vec4 inst[INST_MAX * 7];
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragColor;
        flat out vec4 fragDiffuse;
        flat out vec4 fragEmission;  // rgb emission, a face flip
        flat out vec4 fragSurface;
        void main()
        {
            int b = gl_InstanceID * 7;
            vec4 c0 = inst[b], c1 = inst[b + 1], c2 = inst[b + 2];
            vec4 p = vec4(vertexPosition, 1.0);
            fragWorld = vec3(dot(c0, p), dot(c1, p), dot(c2, p));
            // The normal matrix is the inverse transpose: the cofactors, with the determinant's sign only
            // (the length is normalised away per pixel).
            vec3 r0 = c0.xyz, r1 = c1.xyz, r2 = c2.xyz;
            vec3 x = cross(r1, r2);
            float s = dot(r0, x) < 0.0 ? -1.0 : 1.0;
            fragNormal = s * vec3(dot(x, vertexNormal), dot(cross(r2, r0), vertexNormal), dot(cross(r0, r1), vertexNormal));
            vec4 st = inst[b + 6];
            fragUv = vertexTexCoord * st.xy + st.zw;
            fragColor = vertexColor;
            fragDiffuse = inst[b + 3];
            fragEmission = inst[b + 4];
            fragSurface = inst[b + 5];
            gl_Position = viewProj * vec4(fragWorld, 1.0);
        }
        """;

    /// <summary>
    /// Lit colour is ambient, wrapped sun and rim light times the base, plus a highlight, then
    /// shoulder, emission and fog. Unlit surfaces skip lighting and shoulder but still get emission
    /// and fog. Emission comes after shoulder, so it is not rolled off: a lit 1.0 becomes 0.8 + 0.2
    /// * (1 - exp(-1)), about 0.93, before it is added. HW_PCF must be defined after the #version
    /// line and only when the shadow map has depth comparison enabled, since it changes the sampler
    /// type. With shadow strength 0.6, a fully shadowed point keeps 0.4 of its sunlight. Fog from
    /// 10 to 50 is half strength at distance 30.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragColor;
        flat in vec4 fragDiffuse;
        flat in vec4 fragEmission;
        flat in vec4 fragSurface;
        #define colDiffuse fragDiffuse
        #define emission fragEmission.rgb
        #define surface fragSurface     // smoothness, specular, unlit, receive shadows
        #define faceFlip fragEmission.a // 0 one-sided; 1 double-sided; -1 double-sided and mirrored by its matrix
        uniform sampler2D texture0;
        #ifdef HW_PCF
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform vec3 sunDir;       // the way the light travels
        uniform vec3 sunColor;     // colour times intensity; black without a light
        uniform vec3 ambient;
        uniform vec3 skyTop;
        uniform vec3 skyBottom;
        uniform float skyTint;
        uniform vec3 viewPos;
        uniform vec4 fog;          // on, start, end
        uniform vec3 fogColor;
        uniform mat4 shadowVP;
        uniform vec4 shadowParams; // on, strength (0 without shadows), texel size in uv, normal offset in world units
        uniform float shadowBias;
        out vec4 finalColor;

        // One bilinear-weighted comparison: the four nearest texels, blended by position. The texture unit
        // does exactly this in one lookup when the map compares (HW_PCF): a quarter of the fetches, which
        // a software renderer pays for per pixel.
        #ifdef HW_PCF
        float shadowTap(vec2 uv, float z, float texel) { return texture(shadowMap, vec3(uv, z)); }
        #else
        float shadowTap(vec2 uv, float z, float texel)
        {
            vec2 t = uv / texel - 0.5;
            vec2 f = fract(t);
            vec2 b = (floor(t) + 0.5) * texel;
            float a = z > texture(shadowMap, b).r ? 0.0 : 1.0;
            float bx = z > texture(shadowMap, b + vec2(texel, 0.0)).r ? 0.0 : 1.0;
            float by = z > texture(shadowMap, b + vec2(0.0, texel)).r ? 0.0 : 1.0;
            float bxy = z > texture(shadowMap, b + vec2(texel, texel)).r ? 0.0 : 1.0;
            return mix(mix(a, bx, f.x), mix(by, bxy, f.x), f.y);
        }
        #endif

        // 1 where the sun reaches the surface, 0 where something is in between.
        float sunVisibility(vec3 n, float ndl)
        {
            if (shadowParams.x < 0.5 || surface.w < 0.5) return 1.0;
            vec3 p = fragWorld + n * shadowParams.w * (1.5 - ndl);
            vec4 c = shadowVP * vec4(p, 1.0);
            vec3 s = c.xyz / c.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            // Four bilinear taps around the point: a soft edge about two texels wide, no stair-steps.
            float texel = shadowParams.z;
            float z = s.z - shadowBias;
            vec2 o = vec2(0.75 * texel);
            float lit = 0.25 * (shadowTap(s.xy + o, z, texel) + shadowTap(s.xy - o, z, texel)
                              + shadowTap(s.xy + vec2(o.x, -o.y), z, texel) + shadowTap(s.xy + vec2(-o.x, o.y), z, texel));
            // fade out near the edge of the shadowed area
            vec2 edge = min(s.xy, 1.0 - s.xy);
            return mix(1.0, lit, clamp(min(edge.x, edge.y) * 20.0, 0.0, 1.0));
        }

        vec3 shoulder(vec3 c)
        {
            // Colours up to 0.8 stay as authored; brighter ones roll off smoothly instead of clipping.
            vec3 over = max(c - 0.8, 0.0);
            return min(c, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
        }

        void main()
        {
            vec4 base = colDiffuse * fragColor * texture(texture0, fragUv);
            vec3 col;
            if (surface.z > 0.5)
            {
                col = base.rgb;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                // Our front faces wind clockwise on screen, which GL calls back-facing.
                if (faceFlip != 0.0 && (gl_FrontFacing == (faceFlip > 0.0))) n = -n;
                vec3 L = -sunDir;
                float ndl = dot(n, L);
                float wrap = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
                // Surfaces turned from the sun are in their own shadow: no map lookup there (no acne).
                float lit = ndl > 0.0 ? sunVisibility(n, ndl) * smoothstep(0.0, 0.2, ndl) : 0.0;
                float vis = mix(1.0 - shadowParams.y, 1.0, lit);
                vec3 hemi = mix(skyBottom, skyTop, n.y * 0.5 + 0.5);
                float peak = max(max(hemi.r, hemi.g), max(hemi.b, 0.001));
                vec3 amb = ambient * mix(vec3(1.0), hemi / peak, skyTint) * (0.85 + 0.15 * n.y);
                vec3 V = normalize(viewPos - fragWorld);
                vec3 H = normalize(L + V);
                float power = exp2(1.0 + 9.0 * surface.x);
                float spec = pow(max(dot(n, H), 0.0), power) * surface.y * step(0.0, ndl) * vis;
                float rim = pow(1.0 - max(dot(n, V), 0.0), 4.0) * 0.12;
                col = base.rgb * (amb + sunColor * wrap * vis + rim * ambient) + sunColor * spec;
                col = shoulder(col);
            }
            col += emission;
            if (fog.x > 0.5)
            {
                float d = distance(viewPos, fragWorld);
                float f = clamp((d - fog.y) / max(fog.z - fog.y, 0.001), 0.0, 1.0);
                col = mix(col, fogColor, f);
            }
            finalColor = vec4(col, base.a);
        }
        """;

    /// <summary>
    /// Full-screen gradient: the colour comes from the view direction through each pixel. The quad (our unit
    /// quad, ±0.5) sits on the far plane, so drawn after the opaque meshes it shades only the pixels they left.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy * 2.0, 1.0, 1.0); }
        """;

    /// <summary>
    /// Unprojects the pixel onto the near and far planes and subtracts, so the camera's position
    /// cancels out and only the direction is left. Each point is divided by its own w first,
    /// because a perspective inverse leaves w different from 1. The resolution must be the size in
    /// pixels of the target being drawn, or the gradient shifts. Both branches give skyHorizon at
    /// dir.y = 0, so there is no seam, and negating dir.y below it keeps pow's base from going
    /// negative. A larger exponent reaches skyTop sooner: at dir.y = 0.25 the blend is about 0.47
    /// for exponent 1 and 0.68 for exponent 2.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        uniform mat4 invViewProj;
        uniform vec2 resolution;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform float exponent;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec4 a = invViewProj * vec4(ndc, -1.0, 1.0);
            vec4 b = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(b.xyz / b.w - a.xyz / a.w);
            vec3 c;
            if (dir.y >= 0.0) c = mix(skyHorizon, skyTop, pow(dir.y, 0.55 / max(exponent, 0.01)));
            else c = mix(skyHorizon, skyBottom, pow(-dir.y, 0.4));
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Three vec4 per instance: the matrix columns.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 viewProj;
        uniform vec4 inst[INST_MAX * 3];
        void main()
        {
            int b = gl_InstanceID * 3;
            vec4 p = vec4(vertexPosition, 1.0);
            gl_Position = viewProj * vec4(dot(inst[b], p), dot(inst[b + 1], p), dot(inst[b + 2], p), 1.0);
        }
        """;

    /// <summary>
    /// The white output carries no information: the useful result is the depth that rasterisation
    /// derives from DepthVertex's gl_Position. Nothing here samples a texture or discards, so a
    /// mesh leaves the depth of its whole triangles, even where its texture is transparent.
    /// DepthVertex applies the matrix columns with the same dot products as LitVertex, which keeps
    /// both passes on the same world positions. When the result serves as LitFragment's shadowMap,
    /// the viewProj used here must equal shadowVP there, otherwise the compared depths belong to
    /// different projections. The stride is 3, so lit instance data packed at 7 cannot be reused
    /// unchanged.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The back faces pushed out along the welded normals (kept in the tangent slot) by a fixed number of pixels.</summary>
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexTangent;
        uniform mat4 viewProj;
        uniform vec4 inst[INST_MAX * 3];
        uniform vec2 outlineNdc;   // outline width in NDC units along x and y
        vec4 clip(vec3 v)
        {
            int b = gl_InstanceID * 3;
            vec4 p = vec4(v, 1.0);
            return viewProj * vec4(dot(inst[b], p), dot(inst[b + 1], p), dot(inst[b + 2], p), 1.0);
        }
        void main()
        {
            vec4 c = clip(vertexPosition);
            vec4 e = clip(vertexPosition + vertexTangent.xyz * 0.01);
            vec2 d = e.xy / e.w - c.xy / c.w;
            float l = length(d);
            if (l > 1e-7) c.xy += d / l * outlineNdc * c.w;
            gl_Position = c;
        }
        """;

    /// <summary>
    /// One flat colour without light or fog; the outline's shape comes from OutlineVertex. As a
    /// uniform, outlineColor is shared by every instance in a draw call, so meshes with different
    /// outline colours need separate draws. The vertex stage multiplies its offset by c.w to cancel
    /// the later perspective divide, which keeps the width constant at any distance: 3 pixels on a
    /// 1920-pixel-wide target is 0.003125 NDC, so at w = 10 the clip offset is 0.03125. Where the
    /// normal has almost no length on screen, the vertex stays put, avoiding a division by zero.
    /// Front faces must be culled, or the enlarged hull would cover the mesh.
    /// </summary>
    public const string OutlineFragment = """
        #version 330
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main() { finalColor = outlineColor; }
        """;
}
