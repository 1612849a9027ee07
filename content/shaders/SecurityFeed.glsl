#version 330
// A cheap security camera's monitor: the picture pushed up by the camera's gain (_Gain, the
// highlights rolled off so a lamp does not burn out the whole picture), washed
// towards a cold grey (_Desaturate 0..1), covered in moving snow (_Grain), now and then a line
// torn sideways (_Tear, pixels), a dark interference band rolling up (_Roll, screens per second)
// and dark corners (_Vignette). _Time and _Resolution are filled by the renderer.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform float _Gain;
uniform float _Desaturate;
uniform float _Grain;
uniform float _Tear;
uniform float _Roll;
uniform float _Vignette;
uniform float _Time;
uniform vec2 _Resolution;

out vec4 finalColor;

float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

void main()
{
    vec2 uv = fragTexCoord;
    float frame = floor(_Time * 24.0);
    float row = floor(uv.y * _Resolution.y / 2.0);
    float torn = step(0.992, hash(vec2(row, frame)));
    uv.x += torn * (hash(vec2(frame, row)) - 0.5) * _Tear / max(_Resolution.x, 1.0);

    vec3 c = 1.0 - exp(-texture(texture0, uv).rgb * max(_Gain, 0.0));
    float grey = dot(c, vec3(0.299, 0.587, 0.114));
    c = mix(c, vec3(grey) * vec3(0.92, 1.0, 0.96), clamp(_Desaturate, 0.0, 1.0));

    float snow = hash(floor(fragTexCoord * _Resolution / 1.5) + frame * 7.31) - 0.5;
    c += snow * _Grain;
    c += torn * 0.08;

    float band = fract(fragTexCoord.y - _Time * _Roll);
    c *= 1.0 - 0.18 * smoothstep(0.0, 0.06, band) * smoothstep(0.14, 0.06, band);

    vec2 d = fragTexCoord - 0.5;
    c *= 1.0 - _Vignette * dot(d, d) * 2.2;
    finalColor = vec4(clamp(c, 0.0, 1.0), 1.0);
}
