#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
#ifdef PER_VERTEX
in vec4 vertexShade;
#elif defined(BAKED)
in vec3 bakedSum;
in float fogShare;
#ifdef SHADOWS
in vec3 bakedShadowed0;
#if SHADOWS > 1
in vec3 bakedShadowed1;
#endif
#endif
#endif
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform float fogDensity;
uniform float emissive;
out vec4 finalColor;
#define LIT_FRAGMENT 1
//#include lights.glsl

void main()
{
#ifdef PER_VERTEX
    // The lowest quality's corners carry their finished colour (each material's mean colour, lit and
    // fogged): a pixel costs one interpolated colour, no texture fetch and no arithmetic.
    finalColor = vertexShade;
#else
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
#ifdef SHADOWS
    readShadows(fragPosition, n);
#endif
    vec3 light = gatherLight(fragPosition, n);
#ifdef BAKED
    light += bakedSum;
#ifdef SHADOWS
    light += bakedShadowed0 * shade0;
#if SHADOWS > 1
    light += bakedShadowed1 * shade1;
#endif
#endif
    float f = fogShare;
#else
    vec3 e = fragPosition - viewPos;
    float f = clamp(exp(-fogDensity * fogDensity * dot(e, e)), 0.0, 1.0);
#endif
    vec3 lit = mix(albedo.rgb * light, albedo.rgb, emissive);
    finalColor = vec4(mix(fogColor, lit, f), albedo.a);
#endif
}
