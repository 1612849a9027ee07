#version 330
// Seeing through its eyes: the picture bulges like a wet lens (_Distortion), breathes and throbs
// with a pulse (_Pulse, beats per second), splits its colours at the edges, turns blood red
// (_Tint 0..1) and closes in at the corners (_Vignette). It sees in the dark better than we do
// (_Gain, highlights rolled off). _Time is filled by the renderer.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform float _Distortion;
uniform float _Pulse;
uniform float _Tint;
uniform float _Vignette;
uniform float _Gain;
uniform float _Time;
uniform vec2 _Resolution;

out vec4 finalColor;

void main()
{
    vec2 p = fragTexCoord * 2.0 - 1.0;
    float beat = pow(0.5 + 0.5 * sin(_Time * _Pulse * 6.2831853), 10.0);
    float r2 = dot(p, p);
    vec2 q = p * (1.0 - _Distortion * (1.0 + 0.3 * beat) * (1.0 - 0.35 * r2));
    q += vec2(sin(_Time * 1.3 + p.y * 3.0), cos(_Time * 1.1 + p.x * 2.5)) * 0.006;
    vec2 uv = q * 0.5 + 0.5;

    float split = 0.012 * r2 * (1.0 + 1.5 * beat);
    vec3 c;
    c.r = texture(texture0, uv + q * split).r;
    c.g = texture(texture0, uv).g;
    c.b = texture(texture0, uv - q * split).b;

    c = 1.0 - exp(-c * max(_Gain, 0.0));
    float grey = dot(c, vec3(0.3, 0.59, 0.11));
    vec3 blood = vec3(0.05 + grey * 1.9, grey * 0.28, grey * 0.22);
    c = mix(c, blood, clamp(_Tint, 0.0, 1.0));

    float edge = smoothstep(0.35, 1.45, length(p) * (1.0 + 0.08 * beat));
    c *= 1.0 - _Vignette * edge;
    c += vec3(0.08, 0.0, 0.0) * beat * edge;
    finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
}
