#version 330
// The camera's film: darkened corners and a fine grain that moves every frame and shows most in the
// shadows. It runs over every window pixel, so it does no more than that: the warp is a pass of its
// own (film-warp.fs), since a software renderer pays for a branch's far side at every pixel even when
// it is not taken, and the grain is hashed with integers, not with a sine.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Vignette;
uniform float _Grain;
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
    vec3 col = texture(texture0, fragTexCoord).rgb;
    vec2 q = (fragTexCoord - 0.5) * vec2(1.0, 0.8);
    col *= 1.0 - _Vignette * smoothstep(0.2, 0.62, length(q));
    float luma = dot(col, vec3(0.299, 0.587, 0.114));
    col += grainAt(gl_FragCoord.xy, _Time) * _Grain * (1.2 - luma);
    finalColor = vec4(col, 1.0);
}
