namespace Rumbleyard.Platform;

/// <summary>The GLSL programs of the window's renderer.</summary>
internal static class Shaders
{
    public const string LitVertex = @"#version 330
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
out vec4 fragLight;
void main()
{
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    fragPos = wp.xyz;
    fragUV = vertexTexCoord * texScale + texOffset;
    fragColor = vertexColor;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    // look the shadow up a little off the surface, so faces turned almost edge-on to the sun do not shadow themselves
    fragLight = lightVP * vec4(wp.xyz + fragNormal * shadowNormalOffset, 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string LitFragment = @"#version 330
in vec3 fragPos;
in vec2 fragUV;
in vec3 fragNormal;
in vec4 fragColor;
in vec4 fragLight;
uniform sampler2D texture0;
uniform sampler2D shadowMap;
uniform vec4 colDiffuse;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambient;
uniform vec3 viewPos;
uniform vec4 fogColor;
uniform vec2 fogRange;
uniform int shadowMode;
uniform float shadowTexel;
uniform float shadowStrength;
uniform int unlit;
uniform vec3 emission;
uniform float gloss;
out vec4 finalColor;

float sunShadow(float ndl)
{
    vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float bias = mix(0.002, 0.0006, ndl);
    float lit = 0.0;
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
        {
            float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
            lit += (p.z - bias > d) ? 0.0 : 1.0;
        }
    return lit / 9.0;
}

void main()
{
    vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
    vec3 col;
    if (unlit == 1)
    {
        col = base.rgb;
    }
    else
    {
        vec3 n = normalize(fragNormal);
        vec3 l = -sunDir;
        float ndl = max(dot(n, l), 0.0);
        float sh = 1.0;
        if (shadowMode == 1 && ndl > 0.0) sh = sunShadow(ndl);
        float lightAmount = ndl * mix(1.0 - shadowStrength, 1.0, sh);
        // sky above, bounced ground light below
        vec3 amb = ambient * (0.8 + 0.2 * n.y);
        vec3 v = normalize(viewPos - fragPos);
        vec3 h = normalize(l + v);
        float highlight = pow(max(dot(n, h), 0.0), mix(12.0, 80.0, gloss)) * gloss * sh;
        float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
        col = base.rgb * (amb + sunColor * lightAmount) + sunColor * highlight * 0.6 + ambient * rim;
    }
    col += emission;
    if (fogColor.a > 0.5)
    {
        float d = length(viewPos - fragPos);
        float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        col = mix(col, fogColor.rgb, f);
    }
    finalColor = vec4(col, base.a);
}
";

    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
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
    vec3 nw = texture(texture0, uv + vec2(-1.0, -1.0) * inv).rgb;
    vec3 ne = texture(texture0, uv + vec2(1.0, -1.0) * inv).rgb;
    vec3 sw = texture(texture0, uv + vec2(-1.0, 1.0) * inv).rgb;
    vec3 se = texture(texture0, uv + vec2(1.0, 1.0) * inv).rgb;
    vec3 m = texture(texture0, uv).rgb;
    vec3 w = vec3(0.299, 0.587, 0.114);
    float lnw = dot(nw, w), lne = dot(ne, w), lsw = dot(sw, w), lse = dot(se, w), lm = dot(m, w);
    float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
    float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
    vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
    float reduce = max((lnw + lne + lsw + lse) * (0.25 / 8.0), 1.0 / 128.0);
    float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * inv;
    vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
    float lb = dot(b, w);
    finalColor = vec4((lb < lmin || lb > lmax) ? a : b, 1.0);
}
";
}
