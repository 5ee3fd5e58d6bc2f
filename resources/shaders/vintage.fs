#version 330
// An old-print colour wash: the picture loses some saturation and contrast, its shadows and
// highlights drift toward three ink tints (yellow in the highlights, cyan in the shadows, magenta
// in the middle tones) by their levels, and the corners darken.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Yellow;
uniform vec4 _Cyan;
uniform vec4 _Magenta;
uniform float _YellowLevel;
uniform float _CyanLevel;
uniform float _MagentaLevel;
out vec4 finalColor;

void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb;
    float luma = dot(c, vec3(0.299, 0.587, 0.114));
    vec3 faded = mix(vec3(luma), c, 0.8);
    faded = mix(vec3(0.06, 0.05, 0.04), vec3(0.96, 0.93, 0.86), faded);
    float hi = smoothstep(0.35, 1.0, luma);
    float lo = 1.0 - smoothstep(0.0, 0.6, luma);
    float mid = 1.0 - abs(luma - 0.5) * 2.0;
    // The levels are small (a few hundredths); scaled so they read as a tint, not a flood.
    vec3 tinted = faded;
    tinted = mix(tinted, tinted * _Yellow.rgb + _Yellow.rgb * 0.1, clamp(_YellowLevel * 8.0 * hi, 0.0, 1.0));
    tinted = mix(tinted, tinted * _Cyan.rgb + _Cyan.rgb * 0.08, clamp(_CyanLevel * 8.0 * lo, 0.0, 1.0));
    tinted = mix(tinted, tinted * _Magenta.rgb + _Magenta.rgb * 0.06, clamp(_MagentaLevel * 8.0 * mid, 0.0, 1.0));
    vec2 q = fragTexCoord - 0.5;
    float vignette = 1.0 - smoothstep(0.35, 0.85, length(q) * 1.2);
    finalColor = vec4(tinted * mix(0.7, 1.0, vignette), 1.0);
}
