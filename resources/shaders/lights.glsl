// Shared lighting: point and spot lights with a smooth falloff to zero at their range.
#define MAX_LIGHTS 16
uniform int lightCount;
uniform vec3 lightPos[MAX_LIGHTS];
uniform vec3 lightColor[MAX_LIGHTS];
uniform vec3 lightDir[MAX_LIGHTS];
// One over the squared range, so the falloff needs no square root or division.
uniform float lightInvRange2[MAX_LIGHTS];
// Cosines of the outer and inner cone half-angles; a point light has -2 and -1, which the
// smoothstep below turns into a full cone, so spots and points share one branch-free path.
uniform vec2 lightCone[MAX_LIGHTS];
uniform vec3 ambient;
#if defined(LIT_FRAGMENT) && defined(SHADOWS)
// Up to two lamps throw shadows: which of this draw's lights they are (-1: neither is among them),
// where each one's depth picture maps a point, and the pictures. A point the lamp cannot see keeps
// a little of its light, so a shadow is deep but not a hole.
uniform int shadowSlot0;
uniform int shadowSlot1;
uniform mat4 shadowVP0;
uniform mat4 shadowVP1;
uniform sampler2D shadowMap0;
uniform sampler2D shadowMap1;
uniform float shadowTexel0;
uniform float shadowTexel1;
// The lamps' places and one over their ranges: the pictures hold distances from the lamp in range units.
uniform vec3 shadowPos0;
uniform vec3 shadowPos1;
uniform float shadowInvRange0;
uniform float shadowInvRange1;
uniform int shadowSoft;

float unpack(vec4 c) { return c.r + c.g / 255.0; }
// Read by texel, with no filtering and no level of detail to work out: far cheaper on a software renderer.
float nearest(sampler2D map, vec2 at) { ivec2 size = textureSize(map, 0); return unpack(texelFetch(map, clamp(ivec2(at * vec2(size)), ivec2(0), size - 1), 0)); }

float shadowAt(sampler2D map, mat4 vp, float texel, vec3 lamp, float invRange, vec3 pos, vec3 n)
{
    // Pushed off the surface along its normal, so a surface does not shadow itself.
    vec3 at = pos + n * 0.04;
    vec4 p = vp * vec4(at, 1.0);
    if (p.w <= 0.0) return 1.0;
    vec2 q = p.xy / p.w * 0.5 + 0.5;
    if (q.x <= 0.0 || q.x >= 1.0 || q.y <= 0.0 || q.y >= 1.0) return 1.0;
    float z = length(at - lamp) * invRange - 0.01 * invRange;
    if (shadowSoft == 0) return z > nearest(map, q.xy) ? 0.12 : 1.0;
    float o = texel * 0.75, s = 0.0;
    s += z > nearest(map, q.xy + vec2(-o, -o)) ? 0.12 : 1.0;
    s += z > nearest(map, q.xy + vec2(o, -o)) ? 0.12 : 1.0;
    s += z > nearest(map, q.xy + vec2(-o, o)) ? 0.12 : 1.0;
    s += z > nearest(map, q.xy + vec2(o, o)) ? 0.12 : 1.0;
    return s * 0.25;
}
#endif

vec3 gatherLight(vec3 pos, vec3 n)
{
    vec3 sum = ambient;
#if defined(LIT_FRAGMENT) && defined(SHADOWS)
    // Each shadowed lamp's verdict is read once per point, before the loop, so the loop itself stays branch-free.
    // Only points the lamp reaches and faces read its picture (a renderer that branches per pixel skips the rest).
    float shade0 = 1.0, shade1 = 1.0;
    vec3 to0 = shadowPos0 - pos, to1 = shadowPos1 - pos;
    if (shadowSlot0 >= 0 && dot(to0, to0) * shadowInvRange0 * shadowInvRange0 < 1.0 && dot(to0, n) > 0.0)
        shade0 = shadowAt(shadowMap0, shadowVP0, shadowTexel0, shadowPos0, shadowInvRange0, pos, n);
    if (shadowSlot1 >= 0 && dot(to1, to1) * shadowInvRange1 * shadowInvRange1 < 1.0 && dot(to1, n) > 0.0)
        shade1 = shadowAt(shadowMap1, shadowVP1, shadowTexel1, shadowPos1, shadowInvRange1, pos, n);
#endif
    for (int i = 0; i < MAX_LIGHTS; i++)
    {
        if (i >= lightCount) break;
        vec3 toLight = lightPos[i] - pos;
        float d2 = dot(toLight, toLight);
        float k = max(1.0 - d2 * lightInvRange2[i], 0.0);
        float inv = inversesqrt(max(d2, 1e-8));
        float ndl = max(dot(n, toLight), 0.0) * inv;
        float cone = smoothstep(lightCone[i].x, lightCone[i].y, -dot(toLight, lightDir[i]) * inv);
        float reach = ndl * k * k * cone;
#if defined(LIT_FRAGMENT) && defined(SHADOWS)
        reach *= i == shadowSlot0 ? shade0 : (i == shadowSlot1 ? shade1 : 1.0);
#endif
        sum += lightColor[i] * reach;
    }
    return sum;
}
