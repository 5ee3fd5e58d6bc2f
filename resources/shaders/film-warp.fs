#version 330
// The camera's film while something is wrong: the picture shivers sideways in bands, bulges toward
// the eye and splits its colours, under the same corners and grain as film.fs (keep the two alike).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Vignette;
uniform float _Grain;
uniform float _Distort;
uniform float _Time;
out vec4 finalColor;

// Even noise in [-0.5, 0.5) for a window pixel and a frame.
float grainAt(vec2 pixel, float time)
{
    uvec2 p = uvec2(pixel);
    uint h = p.x ^ (p.y << 16) ^ (floatBitsToUint(time) * 0x9e3779b9u);
    h ^= h >> 16; h *= 0x7feb352du; h ^= h >> 15; h *= 0x846ca68bu; h ^= h >> 16;
    return float(h >> 8) * (1.0 / 16777216.0) - 0.5;
}

void main()
{
    vec2 uv = fragTexCoord;
    vec2 c = uv - 0.5;
    float band = sin(uv.y * 38.0 + _Time * 31.0) * sin(uv.y * 7.0 - _Time * 13.0);
    uv += vec2(band * 0.014, 0.0) * _Distort - c * dot(c, c) * 0.35 * _Distort;
    float s = 0.008 * _Distort;
    vec3 col = vec3(texture(texture0, uv + vec2(s, 0.0)).r, texture(texture0, uv).g, texture(texture0, uv - vec2(s, 0.0)).b);
    vec2 q = (fragTexCoord - 0.5) * vec2(1.0, 0.8);
    col *= 1.0 - _Vignette * smoothstep(0.2, 0.62, length(q));
    float luma = dot(col, vec3(0.299, 0.587, 0.114));
    col += grainAt(gl_FragCoord.xy, _Time) * _Grain * (1.2 - luma);
    finalColor = vec4(col, 1.0);
}
