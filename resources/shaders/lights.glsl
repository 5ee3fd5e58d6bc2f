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
#ifdef BAKED
// Every fixed lamp whose reach the static batches' corners carry: its colour and intensity of the moment, black while off.
#define MAX_FIXED_LAMPS 64
uniform vec3 bakedColor[MAX_FIXED_LAMPS];
#endif
#ifdef SHADOWS
// Up to two lamps throw shadows (SHADOWS is how many pictures this variant reads): which of this draw's lights
// they are (-1: not among them; 16 and up: a fixed lamp's number in bakedColor, plus 16), and where each one's depth
// picture maps a point, worked out at the corners (pushed off the surface along its normal, so a surface does
// not shadow itself) and blended, as the map is the same for every point of a face.
uniform int shadowSlot0;
uniform int shadowSlot1;
uniform mat4 shadowVP0;
uniform mat4 shadowVP1;
#endif
#if defined(LIT_FRAGMENT) && defined(SHADOWS)
in vec4 shadowClip0;
#if SHADOWS > 1
in vec4 shadowClip1;
#endif
// The pictures. A point the lamp cannot see keeps a little of its light, so a shadow is deep but not a hole.
uniform sampler2D shadowMap0;
uniform sampler2D shadowMap1;
uniform float shadowTexel0;
uniform float shadowTexel1;
// The lamps' places and one over their ranges: the pictures hold distances from the lamp in range units.
uniform vec3 shadowPos0;
uniform vec3 shadowPos1;
uniform float shadowInvRange0;
uniform float shadowInvRange1;

float unpack(vec4 c) { return c.r + c.g / 255.0; }
// Read by texel, with no filtering and no level of detail to work out: far cheaper on a software renderer.
// The side comes from the texel uniform, not a size query per read.
float nearest(sampler2D map, float texel, vec2 at) { int size = int(1.0 / texel + 0.5); return unpack(texelFetch(map, clamp(ivec2(at * float(size)), ivec2(0), ivec2(size - 1)), 0)); }

float shadowAt(sampler2D map, vec4 p, float texel, vec3 lamp, float invRange, vec3 pos, vec3 n)
{
    vec3 at = pos + n * 0.04;
    if (p.w <= 0.0) return 1.0;
    vec2 q = p.xy / p.w * 0.5 + 0.5;
    if (q.x <= 0.0 || q.x >= 1.0 || q.y <= 0.0 || q.y >= 1.0) return 1.0;
    float z = length(at - lamp) * invRange - 0.01 * invRange;
#ifndef SOFT_SHADOWS
    return z > nearest(map, texel, q.xy) ? 0.12 : 1.0;
#else
    // Soft edges read four texels around the point. Chosen when the shader is built, not by a uniform: the software
    // renderer runs both sides of a branch at every pixel, so a switch would cost the sharp edges the soft ones' reads.
    float o = texel * 0.75, s = 0.0;
    s += z > nearest(map, texel, q.xy + vec2(-o, -o)) ? 0.12 : 1.0;
    s += z > nearest(map, texel, q.xy + vec2(o, -o)) ? 0.12 : 1.0;
    s += z > nearest(map, texel, q.xy + vec2(-o, o)) ? 0.12 : 1.0;
    s += z > nearest(map, texel, q.xy + vec2(o, o)) ? 0.12 : 1.0;
    return s * 0.25;
#endif
}
#endif

#if defined(LIT_FRAGMENT) && defined(SHADOWS)
// Each shadowed lamp's verdict at a point: read only where the lamp reaches and the surface faces it.
float shade0 = 1.0, shade1 = 1.0;
void readShadows(vec3 pos, vec3 n)
{
    vec3 to0 = shadowPos0 - pos;
    if (shadowSlot0 >= 0 && dot(to0, to0) * shadowInvRange0 * shadowInvRange0 < 1.0 && dot(to0, n) > 0.0)
        shade0 = shadowAt(shadowMap0, shadowClip0, shadowTexel0, shadowPos0, shadowInvRange0, pos, n);
#if SHADOWS > 1
    vec3 to1 = shadowPos1 - pos;
    if (shadowSlot1 >= 0 && dot(to1, to1) * shadowInvRange1 * shadowInvRange1 < 1.0 && dot(to1, n) > 0.0)
        shade1 = shadowAt(shadowMap1, shadowClip1, shadowTexel1, shadowPos1, shadowInvRange1, pos, n);
#endif
}
#endif

#ifdef BAKED
// A static batch's corner names up to six fixed lamps, each slot the lamp's number plus its reach there (under one),
// worked out when the static shapes were merged; an empty slot is 0, lamp 0 at no reach. The reach is weighed by the
// lamp's colour of the moment, so a lamp still sputters and dies.
vec3 bakedOne(float slot)
{
    float lamp = floor(slot);
    return bakedColor[int(lamp)] * (slot - lamp);
}
vec3 bakedLight(vec4 ra, vec2 rb)
{
    return bakedOne(ra.x) + bakedOne(ra.y) + bakedOne(ra.z) + bakedOne(ra.w) + bakedOne(rb.x) + bakedOne(rb.y);
}
// The light of one fixed lamp (numbered slot - 16) at this corner, if the corner names it.
float bakedReachOf(float lamp, float slot) { float l = floor(slot); return l == lamp ? slot - l : 0.0; }
vec3 bakedSlot(int slot, vec4 ra, vec2 rb)
{
    if (slot < 16) return vec3(0.0);
    float lamp = float(slot - 16);
    float r = bakedReachOf(lamp, ra.x) + bakedReachOf(lamp, ra.y) + bakedReachOf(lamp, ra.z) + bakedReachOf(lamp, ra.w)
        + bakedReachOf(lamp, rb.x) + bakedReachOf(lamp, rb.y);
    return bakedColor[slot - 16] * r;
}
#endif

// The lights looped over per point (for a static batch, only those that are not its fixed lamps), ambient included.
vec3 gatherLight(vec3 pos, vec3 n)
{
    vec3 sum = ambient;
#ifndef NO_LAMPS
    // Bounded by the count itself: a loop to the array's size with a break is unrolled by the software renderer's
    // compiler and then pays for every slot, lit or not.
    for (int i = 0; i < lightCount; i++)
    {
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
#endif
    return sum;
}
