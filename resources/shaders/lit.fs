#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
#ifdef PER_VERTEX
in vec4 vertexShade;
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
    vec3 lit = mix(albedo.rgb * gatherLight(fragPosition, n), albedo.rgb, emissive);
    // Exponential-squared fog by distance from the eye (the squared distance needs no root).
    vec3 e = fragPosition - viewPos;
    float f = clamp(exp(-fogDensity * fogDensity * dot(e, e)), 0.0, 1.0);
    finalColor = vec4(mix(fogColor, lit, f), albedo.a);
#endif
}
