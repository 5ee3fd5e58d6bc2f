#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 vertexLight;
in float vertexFog;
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
#ifdef PER_VERTEX
    // The lowest quality's colours already hold each material's mean colour: no texture fetch per pixel.
    vec4 albedo = colDiffuse * fragColor;
    vec3 lit = mix(albedo.rgb * vertexLight, albedo.rgb, emissive);
    float f = vertexFog;
#else
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 lit = mix(albedo.rgb * gatherLight(fragPosition, n), albedo.rgb, emissive);
    // Exponential-squared fog by distance from the eye (the squared distance needs no root).
    vec3 e = fragPosition - viewPos;
    float f = clamp(exp(-fogDensity * fogDensity * dot(e, e)), 0.0, 1.0);
#endif
    finalColor = vec4(mix(fogColor, lit, f), albedo.a);
}
