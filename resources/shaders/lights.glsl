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
        sum += lightColor[i] * (ndl * k * k * cone);
    }
    return sum;
}
