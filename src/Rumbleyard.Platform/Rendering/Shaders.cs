namespace Rumbleyard.Platform;

/// <summary>The GLSL programs of the window's renderer.</summary>
internal static class Shaders
{
    /// <summary>The most parts a batched draw holds, as the shaders' source spells it.</summary>
    public static readonly string BatchPartsText = MeshBatch.MaxParts.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The lit program comes in variants, one for each mix of surface kind, shadow taps, rim light, fog and
    // water that a frame draws (see LitProgram): the software renderer runs every branch of a shader for
    // every pixel, so a branch for another surface kind would cost as much as if it were taken.
    public const string LitVertex = @"
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 lightVP;
uniform vec2 texScale;
uniform vec2 texOffset;
uniform float shadowNormalOffset;
out vec3 fragPos;
out vec2 fragUV;
out vec3 fragNormal;
out vec4 fragColor;
#if SHADOW > 0
out vec4 fragLight;
#endif
#if PATTERN
out vec3 fragLocal;
out vec3 fragLocalN;
#endif
#if BATCHED
// the parts of a figure drawn in one go: each vertex names its part, and each part has eight rows of values
// (its place, its normals' turn with the rim light, its colour, its emission and gloss)
in vec2 vertexTexCoord2;
uniform vec4 part[BATCH_PARTS * 8];
flat out vec4 fragPartLight;
flat out float fragPartRim;
#endif
void main()
{
#if BATCHED
    int s = int(vertexTexCoord2.x + 0.5) * 8;
    vec4 p4 = vec4(vertexPosition, 1.0);
    vec4 wp = vec4(dot(part[s], p4), dot(part[s + 1], p4), dot(part[s + 2], p4), 1.0);
    fragColor = vertexColor * part[s + 6];
    fragNormal = normalize(vec3(dot(part[s + 3].xyz, vertexNormal), dot(part[s + 4].xyz, vertexNormal), dot(part[s + 5].xyz, vertexNormal)));
    fragPartLight = part[s + 7];
    fragPartRim = part[s + 3].w;
#else
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    fragColor = vertexColor;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
#endif
    fragPos = wp.xyz;
    fragUV = vertexTexCoord * texScale + texOffset;
#if PATTERN
    // surface patterns are laid in metres on the object, so they stay put when it moves
    vec3 scale = vec3(length(matModel[0].xyz), length(matModel[1].xyz), length(matModel[2].xyz));
    fragLocal = vertexPosition * scale;
    fragLocalN = vertexNormal;
#endif
#if SHADOW > 0
    // look the shadow up a little off the surface, so faces turned almost edge-on to the sun do not shadow themselves
    fragLight = lightVP * vec4(wp.xyz + fragNormal * shadowNormalOffset, 1.0);
#endif
#if BATCHED
    gl_Position = mvp * wp;
#else
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#endif
}
";

    public const string LitFragment = @"
in vec3 fragPos;
in vec2 fragUV;
in vec3 fragNormal;
in vec4 fragColor;
#if SHADOW > 0
in vec4 fragLight;
#endif
#if PATTERN
in vec3 fragLocal;
in vec3 fragLocalN;
#endif
uniform sampler2D texture0;
#if SHADOW > 2
uniform sampler2DShadow shadowMap;
#else
uniform sampler2D shadowMap;
#endif
uniform sampler2D patternMap;
uniform sampler2D noiseMap;
uniform vec4 colDiffuse;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform vec4 fogColor;
uniform vec2 fogRange;
uniform float shadowTexel;
uniform float shadowStrength;
#if BATCHED
flat in vec4 fragPartLight;
flat in float fragPartRim;
#define emission fragPartLight.rgb
#define gloss fragPartLight.a
#define rimLight fragPartRim
#else
uniform vec3 emission;
uniform float gloss;
uniform float rimLight;
#endif
uniform float surfaceTile;
uniform float time;
uniform vec3 skyColor;
uniform vec4 water;      // surface height, 1 when there is water, murk per metre, -
uniform vec3 waterDeep;
#if DITHER
uniform float opacity;
#endif
out vec4 finalColor;

#if SHADOW > 0
float sunShadow(float ndl)
{
    vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float bias = mix(0.002, 0.0006, ndl);
    float lit = 0.0;
#if SHADOW == 3
    // the driver weighs the four texels round the point: as soft an edge as four separate taps, for one read
    return textureLod(shadowMap, vec3(p.xy, p.z - bias), 0.0);
#elif SHADOW == 4
    // four filtered reads a texel apart: each weighs four texels, a soft three-by-three spread in all
    vec2 o = vec2(0.5, -0.5) * shadowTexel;
    lit += textureLod(shadowMap, vec3(p.xy + o.xx, p.z - bias), 0.0);
    lit += textureLod(shadowMap, vec3(p.xy + o.yy, p.z - bias), 0.0);
    lit += textureLod(shadowMap, vec3(p.xy + o.xy, p.z - bias), 0.0);
    lit += textureLod(shadowMap, vec3(p.xy + o.yx, p.z - bias), 0.0);
    return lit * 0.25;
#elif SHADOW == 2
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
        {
            float d = textureLod(shadowMap, p.xy + vec2(x, y) * shadowTexel, 0.0).r;
            lit += (p.z - bias > d) ? 0.0 : 1.0;
        }
    return lit / 9.0;
#else
    // a smaller map: four taps half a texel apart in a rotated square soften the edge just as well
    vec2 o1 = vec2(0.7, 0.25) * shadowTexel, o2 = vec2(-0.25, 0.7) * shadowTexel;
    lit += (p.z - bias > textureLod(shadowMap, p.xy + o1, 0.0).r) ? 0.0 : 1.0;
    lit += (p.z - bias > textureLod(shadowMap, p.xy - o1, 0.0).r) ? 0.0 : 1.0;
    lit += (p.z - bias > textureLod(shadowMap, p.xy + o2, 0.0).r) ? 0.0 : 1.0;
    lit += (p.z - bias > textureLod(shadowMap, p.xy - o2, 0.0).r) ? 0.0 : 1.0;
    return lit * 0.25;
#endif
}
#endif

#if PATTERN
vec2 surfaceUV()
{
    vec3 an = abs(fragLocalN);
    vec2 uv = an.y >= max(an.x, an.z) ? fragLocal.xz : (an.x >= an.z ? fragLocal.zy : fragLocal.xy);
    return uv / surfaceTile;
}
#endif

void main()
{
#if DITHER
    // screen-door fade: an ordered 4x4 pattern keeps only the given share of the pixels
    const float order[16] = float[16](0., 8., 2., 10., 12., 4., 14., 6., 3., 11., 1., 9., 15., 7., 13., 5.);
    ivec2 cell = ivec2(gl_FragCoord.xy) & 3;
    if (opacity * 16.0 <= order[cell.y * 4 + cell.x] + 0.5) discard;
#endif
#if TEXTURED
    vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
#else
    vec4 base = colDiffuse * fragColor;
#endif
    vec3 n = normalize(fragNormal);
    vec3 toEye = viewPos - fragPos;
    float eyeDist = length(toEye);
    vec3 v = toEye / max(eyeDist, 1e-6);
    float glossy = gloss;
    float mask = 0.0;
    vec3 glow = vec3(0.0);
    float fresnel = 0.0, crest = 0.0;
#if PATTERN
    vec4 pat = texture(patternMap, surfaceUV());
    // slow drift of tone across the world, so the repeats do not show
    // so slow a drift needs no coarser level however far away it is seen, and textureLod at a fixed level
    // is far cheaper for the software renderer than texture(), which works out a level for every pixel
    float drift = textureLod(noiseMap, fragPos.xz * 0.043 + fragPos.y * 0.02, 0.0).r - 0.5;
    base.rgb *= pat.rgb * 2.0 * (1.0 + drift * 0.35);
    mask = pat.a;
#if SURFACE == 2
    glossy = mix(glossy * 0.4, glossy, mask);
#elif SURFACE == 7
    float pulse = 0.75 + 0.25 * sin(time * 1.6 + drift * 18.0);
    glow = base.rgb * mask * mask * 2.2 * pulse + vec3(0.35, 0.08, 0.0) * mask * pulse;
#endif
#elif SURFACE == 9
    // waves: two layers of noise drifting apart, plus a long swell
    vec2 w = fragPos.xz;
    vec2 a = texture(noiseMap, w * 0.045 + vec2(time * 0.021, time * 0.013)).gb;
    vec2 b = texture(noiseMap, w * 0.09 - vec2(time * 0.017, -time * 0.027)).ab;
    vec2 swell = vec2(sin(w.x * 0.55 + time * 1.2), cos(w.y * 0.47 + time * 0.9));
    vec2 slope = (a + b - 1.0) * 0.55 + swell * 0.06;
    n = normalize(vec3(-slope.x, 1.0, -slope.y));
    fresnel = pow(1.0 - max(dot(n, v), 0.0), 4.0);
    glossy = 1.0;
    // thin wandering lines of white where the two layers of ripples cross, drifting with them; they thin out
    // with distance before they could break up into stray pixels
    crest = smoothstep(0.955, 0.99, 1.0 - abs(a.x + b.y - 1.0 + swell.x * 0.04)) * (1.0 - smoothstep(10.0, 40.0, eyeDist));
#endif
    vec3 col;
#if UNLIT
    col = base.rgb;
#else
    vec3 l = -sunDir;
    float ndl = max(dot(n, l), 0.0);
    float sh = 1.0;
#if SHADOW > 0
    if (ndl > 0.0) sh = sunShadow(ndl);
#endif
    float lightAmount = ndl * mix(1.0 - shadowStrength, 1.0, sh);
    // sky above, bounced ground light below
    vec3 amb = ambient * (0.8 + 0.2 * n.y);
    vec3 h = normalize(l + v);
    float ndv = max(dot(n, v), 0.0);
    // a flat face seen almost exactly edge-on shows only as a broken line of stray pixels (the top of a box at eye
    // height): it keeps its plain light, but not the glints and edge light that would make those pixels sparkle
    float graze = smoothstep(0.0, 0.12, ndv);
    float highlight = pow(max(dot(n, h), 0.0), mix(12.0, 80.0, glossy)) * glossy * sh * graze;
    float rimBase = 1.0 - ndv;
    float rim = rimBase * rimBase * rimBase * 0.12;
    col = base.rgb * (amb + sunColor * lightAmount) + sunColor * highlight * 0.6 + ambient * rim;
#if RIM
    // a bright edge all round, stronger on the side the sun comes from, so a figure stands out from the ground
    float edge = smoothstep(0.45, 0.95, rimBase) * graze;
    col += (vec3(0.5) + sunColor * 0.5 * (0.5 + 0.5 * dot(n, l))) * edge * rimLight;
#endif
#if SURFACE == 3
    // ice mirrors the sky at a low angle and has a sharp glint
    col = mix(col, skyColor * 1.05, pow(1.0 - ndv, 3.0) * 0.45);
    col += sunColor * pow(max(dot(n, h), 0.0), 220.0) * 0.9 * sh;
#elif SURFACE == 8
    col += sunColor * mask * pow(max(dot(n, h), 0.0), 6.0) * 0.5 * sh;
#elif SURFACE == 9
    // the sky mirrored in the ripples: bright where one tilts up to the open sky, duller toward the horizon
    float skyUp = clamp(reflect(-v, n).y, 0.0, 1.0);
    col = mix(col, skyColor * (0.8 + 0.55 * skyUp), 0.2 + 0.65 * fresnel);
    col += sunColor * pow(max(dot(n, h), 0.0), 260.0) * 2.5 * sh;
    col = mix(col, vec3(0.93, 0.97, 1.0) * (amb + sunColor * (0.35 + 0.4 * sh)), crest * 0.4);
#endif
#endif
    col += emission + glow;
#if UNDERWATER && SURFACE != 9
    // under the surface the water swallows the light with depth
    float depthBelow = water.x - fragPos.y;
    if (depthBelow > 0.0) col = mix(col, waterDeep, 1.0 - exp(-depthBelow * water.z));
#endif
#if FOG
    float f = clamp((eyeDist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
    col = mix(col, fogColor.rgb, f);
#endif
    // a soft shoulder above 0.8, so bright snow and ice keep their detail instead of burning out to white
    vec3 over = max(col - 0.8, 0.0);
    col = min(col, 0.8) + 0.2 * (1.0 - exp(-over * 5.0));
#if SURFACE == 9
    float alpha = mix(base.a, 1.0, max(fresnel, crest * 0.5));
#else
    float alpha = base.a;
#endif
    finalColor = vec4(col, alpha);
}
";

    /// <summary>The sky behind everything: the horizon in the fog's colour deepening upward, the sun with a soft glow and drifting clouds.</summary>
    public const string SkyVertex = @"#version 330
in vec3 vertexPosition;
uniform vec2 screenSize;
out vec2 ndc;
void main()
{
    ndc = vec2(vertexPosition.x / screenSize.x * 2.0 - 1.0, 1.0 - vertexPosition.y / screenSize.y * 2.0);
    // as far away as a thing can be: only the pixels nothing else covered take the sky
    gl_Position = vec4(ndc, 0.999999, 1.0);
}
";

    public const string SkyFragment = @"#version 330
in vec2 ndc;
uniform mat4 invViewProj;
uniform vec3 viewPos;
uniform vec3 horizon;
uniform vec3 zenith;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform float cloudCover;
uniform float time;
uniform sampler2D noiseMap;
uniform int flipY;
out vec4 finalColor;
void main()
{
    vec4 far = invViewProj * vec4(ndc.x, flipY == 1 ? -ndc.y : ndc.y, 1.0, 1.0);
    vec3 dir = normalize(far.xyz / far.w - viewPos);
    float up = dir.y;
    vec3 col = horizon;
    if (up > 0.0)
    {
        col = mix(horizon, zenith, pow(clamp(up * 1.3, 0.0, 1.0), 0.7));
        // clouds on a far flat layer, thinning toward the horizon
        vec2 p = dir.xz / (up + 0.12) * 0.55;
        // the finest level: the cloud layers are smooth enough to need no coarser one even near the horizon
        // (textureLod at a fixed level is far cheaper for the software renderer than texture())
        float c = textureLod(noiseMap, p * 0.23 + vec2(time * 0.004, time * 0.0015), 0.0).r * 0.65
                + textureLod(noiseMap, p * 0.61 - vec2(time * 0.006, 0.0), 0.0).b * 0.35;
        float from = 0.64 - cloudCover * 0.3;
        float cover = smoothstep(from, from + 0.16, c) * smoothstep(0.0, 0.06, up);
        vec3 cloud = mix(vec3(1.0), horizon, 0.25) * (0.92 + 0.12 * up);
        col = mix(col, cloud, cover * 0.85);
    }
    vec3 s = -sunDir;
    float sd = max(dot(dir, s), 0.0);
    col += sunColor * (pow(sd, 900.0) * 1.6 + pow(sd, 40.0) * 0.22 + pow(sd, 6.0) * 0.06) * step(-0.02, up);
    finalColor = vec4(col, 1.0);
}
";

    /// <summary>The small picture of the sky, enlarged over the pixels nothing solid covers.</summary>
    public const string SkyLayerFragment = @"#version 330
uniform sampler2D skyMap;
uniform vec2 screenSize;
out vec4 finalColor;
void main() { finalColor = vec4(textureLod(skyMap, gl_FragCoord.xy / screenSize, 0.0).rgb, 1.0); }
";

    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
";

    /// <summary>The shadow map's program for the parts of a figure drawn in one go (see the lit program's batched variant).</summary>
    public static readonly string DepthBatchVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord2;
uniform mat4 mvp;
uniform vec4 part[" + BatchPartsText + @" * 8];
void main()
{
    int s = int(vertexTexCoord2.x + 0.5) * 8;
    vec4 p = vec4(vertexPosition, 1.0);
    gl_Position = mvp * vec4(dot(part[s], p), dot(part[s + 1], p), dot(part[s + 2], p), 1.0);
}
";

    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
";

    /// <summary>Edge smoothing over the finished 3D picture (fast approximate anti-aliasing).</summary>
    public const string FxaaFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 resolution;
out vec4 finalColor;
void main()
{
    vec2 inv = 1.0 / resolution;
    vec2 uv = fragTexCoord;
    // the pixel and its four diagonal neighbours read whole texels, unfiltered: the cheapest reads there are
    ivec2 p = ivec2(uv * resolution), last = ivec2(resolution) - 1;
    vec3 nw = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb;
    vec3 ne = texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb;
    vec3 sw = texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb;
    vec3 se = texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb;
    vec3 m = texelFetch(texture0, clamp(p, ivec2(0), last), 0).rgb;
    vec3 w = vec3(0.299, 0.587, 0.114);
    float lnw = dot(nw, w), lne = dot(ne, w), lsw = dot(sw, w), lse = dot(se, w), lm = dot(m, w);
    float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
    float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
    // flat areas (most of the picture) need no smoothing: leave them as they are and skip the extra taps
    if (lmax - lmin < max(0.04, lmax * 0.125)) { finalColor = vec4(m, 1.0); return; }
    vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
    float reduce = max((lnw + lne + lsw + lse) * (0.25 / 8.0), 1.0 / 128.0);
    float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * inv;
    // (the picture has one level, so textureLod reads just what texture() would, far cheaper for the software renderer)
    vec3 a = 0.5 * (textureLod(texture0, uv + dir * (1.0 / 3.0 - 0.5), 0.0).rgb + textureLod(texture0, uv + dir * (2.0 / 3.0 - 0.5), 0.0).rgb);
    vec3 b = a * 0.5 + 0.25 * (textureLod(texture0, uv - dir * 0.5, 0.0).rgb + textureLod(texture0, uv + dir * 0.5, 0.0).rgb);
    float lb = dot(b, w);
    finalColor = vec4((lb < lmin || lb > lmax) ? a : b, 1.0);
}
";
}
