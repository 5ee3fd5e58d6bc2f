// Shared lighting: point and spot lights with a smooth falloff to zero at their range.
#define MAX_LIGHTS 16
uniform int lightCount;
uniform vec3 lightPos[MAX_LIGHTS];
uniform vec3 lightColor[MAX_LIGHTS];
uniform vec3 lightDir[MAX_LIGHTS];
uniform float lightRange[MAX_LIGHTS];
// Cosines of the outer and inner cone half-angles; a point light has an outer cosine of -2.
uniform vec2 lightCone[MAX_LIGHTS];
uniform vec3 ambient;

vec3 gatherLight(vec3 pos, vec3 n)
{
    vec3 sum = ambient;
    for (int i = 0; i < MAX_LIGHTS; i++)
    {
        if (i >= lightCount) break;
        vec3 toLight = lightPos[i] - pos;
        float d = length(toLight);
        float range = max(lightRange[i], 0.001);
        if (d >= range) continue;
        vec3 l = toLight / max(d, 0.0001);
        float k = clamp(1.0 - (d * d) / (range * range), 0.0, 1.0);
        float falloff = k * k;
        float ndl = max(dot(n, l), 0.0);
        float cone = 1.0;
        if (lightCone[i].x > -1.5)
            cone = smoothstep(lightCone[i].x, lightCone[i].y, dot(-l, lightDir[i]));
        sum += lightColor[i] * ndl * falloff * cone;
    }
    return sum;
}
