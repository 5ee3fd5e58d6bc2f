#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec3 viewPos;
uniform float fogDensity;
uniform vec3 fogColor;
uniform vec4 colDiffuse;
uniform float emissive;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
#ifdef PER_VERTEX
// The lowest quality finishes each corner's colour here (lit, glowing, fogged), so a pixel only interpolates it.
out vec4 vertexShade;
#endif
//#include lights.glsl

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
#ifdef PER_VERTEX
    // The lowest quality's meshes are cut into metre cells, fine enough for light and fog at the corners.
    vec4 albedo = colDiffuse * vertexColor;
    vec3 lit = mix(albedo.rgb * gatherLight(fragPosition, fragNormal), albedo.rgb, emissive);
    vec3 e = fragPosition - viewPos;
    float fog = clamp(exp(-fogDensity * fogDensity * dot(e, e)), 0.0, 1.0);
    vertexShade = vec4(mix(fogColor, lit, fog), albedo.a);
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
