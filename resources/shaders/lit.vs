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
#ifdef BAKED
// The fixed lamps that reach this corner (four, then two), each its number plus its reach, worked out when the static shapes were merged.
in vec4 vertexTangent;
in vec2 vertexTexCoord2;
#endif
#ifdef PER_VERTEX
// The lowest quality finishes each corner's colour here (lit, glowing, fogged), so a pixel only interpolates it.
out vec4 vertexShade;
#elif defined(BAKED)
// A static batch's corners sum its fixed lamps' light here, and the fog; a pixel only adds what a shadow takes away.
out vec3 bakedSum;
out float fogShare;
#ifdef SHADOWS
out vec3 bakedShadowed0;
#if SHADOWS > 1
out vec3 bakedShadowed1;
#endif
#endif
#endif
//#include lights.glsl
#ifdef SHADOWS
out vec4 shadowClip0;
#if SHADOWS > 1
out vec4 shadowClip1;
#endif
#endif

float fogAt(vec3 p)
{
    // Exponential-squared fog by distance from the eye (the squared distance needs no root).
    vec3 e = p - viewPos;
    return clamp(exp(-fogDensity * fogDensity * dot(e, e)), 0.0, 1.0);
}

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
#ifdef SHADOWS
    vec4 pushed = vec4(fragPosition + fragNormal * 0.04, 1.0);
    shadowClip0 = shadowVP0 * pushed;
#if SHADOWS > 1
    shadowClip1 = shadowVP1 * pushed;
#endif
#endif
#ifdef PER_VERTEX
    // The lowest quality's meshes are cut into metre cells, fine enough for light and fog at the corners; the fixed
    // lamps come summed from the corners, and only what moves (the hand light, her light) is looped over here.
    vec4 albedo = colDiffuse * vertexColor;
    vec3 light = gatherLight(fragPosition, fragNormal);
#ifdef BAKED
    light += bakedLight(vertexTangent, vertexTexCoord2);
#endif
    vec3 lit = mix(albedo.rgb * light, albedo.rgb, emissive);
    vertexShade = vec4(mix(fogColor, lit, fogAt(fragPosition)), albedo.a);
#elif defined(BAKED)
    vec3 all = bakedLight(vertexTangent, vertexTexCoord2);
#ifdef SHADOWS
    bakedShadowed0 = bakedSlot(shadowSlot0, vertexTangent, vertexTexCoord2);
    all -= bakedShadowed0;
#if SHADOWS > 1
    bakedShadowed1 = bakedSlot(shadowSlot1, vertexTangent, vertexTexCoord2);
    all -= bakedShadowed1;
#endif
#endif
    bakedSum = all;
    fogShare = fogAt(fragPosition);
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
