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
#if defined(LIT_FRAGMENT) && !defined(PER_VERTEX)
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
uniform int shadowSoft;

float shadowAt(sampler2D map, mat4 vp, float texel, vec3 pos, vec3 n)
{
    // Pushed off the surface along its normal, so a surface does not shadow itself.
    vec4 p = vp * vec4(pos + n * 0.04, 1.0);
    if (p.w <= 0.0) return 1.0;
    vec3 q = p.xyz / p.w * 0.5 + 0.5;
    if (q.x <= 0.0 || q.x >= 1.0 || q.y <= 0.0 || q.y >= 1.0 || q.z >= 1.0) return 1.0;
    float z = q.z - 0.0008;
    if (shadowSoft == 0) return z > texture(map, q.xy).r ? 0.12 : 1.0;
    float o = texel * 0.75, s = 0.0;
    s += z > texture(map, q.xy + vec2(-o, -o)).r ? 0.12 : 1.0;
    s += z > texture(map, q.xy + vec2(o, -o)).r ? 0.12 : 1.0;
    s += z > texture(map, q.xy + vec2(-o, o)).r ? 0.12 : 1.0;
    s += z > texture(map, q.xy + vec2(o, o)).r ? 0.12 : 1.0;
    return s * 0.25;
}
#endif

vec3 gatherLight(vec3 pos, vec3 n)
{
    vec3 sum = ambient;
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
#if defined(LIT_FRAGMENT) && !defined(PER_VERTEX)
        if (reach > 0.0)
        {
            if (i == shadowSlot0) reach *= shadowAt(shadowMap0, shadowVP0, shadowTexel0, pos, n);
            else if (i == shadowSlot1) reach *= shadowAt(shadowMap1, shadowVP1, shadowTexel1, pos, n);
        }
#endif
        sum += lightColor[i] * reach;
    }
    return sum;
}
