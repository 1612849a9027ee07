#version 330
// The procedural skies: 0 night sky with stars and a moon, 1 overcast, 2 void, 3 blood moon.
uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camForward;
uniform float tanHalfFov;
uniform float aspect;
uniform vec2 resolution;
uniform float time;
uniform int skyKind;

out vec4 finalColor;

float hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float noise(vec3 x)
{
    vec3 i = floor(x);
    vec3 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(hash(i + vec3(0, 0, 0)), hash(i + vec3(1, 0, 0)), f.x),
                   mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x),
                   mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

void main()
{
    vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
    vec3 dir = normalize(camForward + camRight * (ndc.x * tanHalfFov * aspect) + camUp * (ndc.y * tanHalfFov));
    float h = dir.y;
    vec3 col;
    if (skyKind == 0)
    {
        col = mix(vec3(0.015, 0.02, 0.045), vec3(0.002, 0.003, 0.012), clamp(h, 0.0, 1.0));
        vec3 cell = floor(dir * 180.0);
        float star = hash(cell);
        if (star > 0.997 && h > 0.0) col += vec3(0.6, 0.6, 0.7) * (star - 0.997) * 300.0 * clamp(h * 4.0, 0.0, 1.0);
        vec3 moonDir = normalize(vec3(0.4, 0.45, 0.8));
        float m = dot(dir, moonDir);
        col += vec3(0.7, 0.7, 0.6) * smoothstep(0.9994, 0.9997, m) + vec3(0.05, 0.05, 0.06) * pow(max(m, 0.0), 64.0);
    }
    else if (skyKind == 1)
    {
        float c = noise(dir * 4.0 + vec3(time * 0.01, 0.0, 0.0)) * 0.6 + noise(dir * 9.0) * 0.4;
        col = mix(vec3(0.05, 0.05, 0.055), vec3(0.11, 0.11, 0.12), c) * clamp(0.4 + h, 0.2, 1.0);
    }
    else if (skyKind == 3)
    {
        // A low red haze under a swollen red moon, thin dark clouds drifting across it.
        col = mix(vec3(0.16, 0.025, 0.02), vec3(0.02, 0.004, 0.006), clamp(h * 1.6, 0.0, 1.0));
        vec3 moonDir = normalize(vec3(-0.35, 0.35, 0.87));
        float m = dot(dir, moonDir);
        col += vec3(0.75, 0.16, 0.08) * smoothstep(0.9975, 0.9985, m) + vec3(0.12, 0.02, 0.01) * pow(max(m, 0.0), 24.0);
        float c = noise(dir * 6.0 + vec3(time * 0.02, 0.0, 0.0));
        col *= mix(1.0, 0.45, smoothstep(0.55, 0.8, c));
    }
    else
    {
        col = vec3(0.004, 0.004, 0.006) * (1.0 - abs(h));
    }
    finalColor = vec4(col, 1.0);
}
