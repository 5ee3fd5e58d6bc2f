#version 330
// The camera's film: a brief warp when something is wrong (the picture shivers sideways in bands,
// bulges toward the eye and splits its colours), then darkened corners and a fine grain that moves
// every frame and shows most in the shadows.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Vignette;
uniform float _Grain;
uniform float _Distort;
uniform float _Time;
out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    vec3 col;
    if (_Distort > 0.001)
    {
        vec2 c = uv - 0.5;
        float band = sin(uv.y * 38.0 + _Time * 31.0) * sin(uv.y * 7.0 - _Time * 13.0);
        uv += vec2(band * 0.014, 0.0) * _Distort - c * dot(c, c) * 0.35 * _Distort;
        float s = 0.008 * _Distort;
        col = vec3(texture(texture0, uv + vec2(s, 0.0)).r, texture(texture0, uv).g, texture(texture0, uv - vec2(s, 0.0)).b);
    }
    else col = texture(texture0, uv).rgb;
    vec2 q = (fragTexCoord - 0.5) * vec2(1.0, 0.8);
    col *= 1.0 - _Vignette * smoothstep(0.2, 0.62, length(q));
    float n = fract(sin(dot(gl_FragCoord.xy + fract(_Time * 7.13) * vec2(113.0, 71.0), vec2(12.9898, 78.233))) * 43758.5453) - 0.5;
    float luma = dot(col, vec3(0.299, 0.587, 0.114));
    col += n * _Grain * (1.2 - luma);
    finalColor = vec4(col, 1.0);
}
