#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 vertexLight;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform float fogDensity;
uniform float emissive;
out vec4 finalColor;
//#include lights.glsl

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
#ifdef PER_VERTEX
    vec3 light = vertexLight;
#else
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 light = gatherLight(fragPosition, n);
#endif
    vec3 lit = mix(albedo.rgb * light, albedo.rgb, emissive);
    // Exponential-squared fog by distance from the eye.
    float d = length(fragPosition - viewPos);
    float f = exp(-(fogDensity * d) * (fogDensity * d));
    finalColor = vec4(mix(fogColor, lit, clamp(f, 0.0, 1.0)), albedo.a);
}
