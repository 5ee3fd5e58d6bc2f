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
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 vertexLight;
out float vertexFog;
//#include lights.glsl

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
#ifdef PER_VERTEX
    // The lowest quality's meshes are cut into metre cells, fine enough for light and fog at the corners.
    vertexLight = gatherLight(fragPosition, fragNormal);
    vec3 e = fragPosition - viewPos;
    vertexFog = clamp(exp(-fogDensity * fogDensity * dot(e, e)), 0.0, 1.0);
#else
    vertexLight = vec3(0.0);
    vertexFog = 1.0;
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
