#version 330
// Scanlines over the camera image: horizontal dark lines _LineWidth pixels wide (with an equal
// gap), edges from soft (_Hardness 0) to sharp (1), drifting up the screen at _Speed screens
// per second. _Time and _Resolution are filled by the renderer.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform float _LineWidth;
uniform float _Hardness;
uniform float _Speed;
uniform float _Time;
uniform vec2 _Resolution;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    float width = max(_LineWidth, 0.5);
    float y = gl_FragCoord.y + _Time * _Speed * _Resolution.y;
    float phase = fract(y / (2.0 * width));
    float wave = 0.5 + 0.5 * cos(phase * 6.2831853);
    float edge = mix(0.5, 0.02, clamp(_Hardness, 0.0, 1.0));
    float line = smoothstep(0.5 - edge, 0.5 + edge, wave);
    finalColor = vec4(c.rgb * (1.0 - 0.35 * line), c.a);
}
