#version 330
// One forward pass: the flashlight (a spot), POINT_LIGHTS point lights, a dim ambient term,
// emission, distance fog to the fog colour and gamma. The renderer builds one program per
// number of point lights, with and without the spot (POINT_LIGHTS and SPOT_LIGHT are defined in
// front of this text), so no pixel pays for a light that cannot reach it.
#ifndef POINT_LIGHTS
#define POINT_LIGHTS 0
#endif
#ifndef SPOT_LIGHT
#define SPOT_LIGHT 1
#endif
in vec3 fragPos;
in vec2 fragUv;
in vec3 fragNormal;

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emission;

uniform vec3 viewPos;
uniform vec3 ambient;
uniform vec3 fogColor;
uniform float fogDensity;

#if POINT_LIGHTS > 0
uniform vec3 pointPos[POINT_LIGHTS];
uniform vec3 pointColor[POINT_LIGHTS];
uniform float pointInvRange[POINT_LIGHTS];
#endif

#if SPOT_LIGHT
uniform vec3 spotPos;
uniform vec3 spotDir;
uniform vec3 spotColor;
uniform float spotInvRange;
uniform float spotCosOuter;
uniform float spotInvCone;    // 1 / (cos inner - cos outer)
#endif

out vec4 finalColor;

void main()
{
    vec4 tex = texture(texture0, fragUv);
    vec3 albedo = tex.rgb * colDiffuse.rgb;
    albedo *= albedo; // to linear light (approximately)
    vec3 n = normalize(fragNormal);
    vec3 light = ambient;

#if POINT_LIGHTS > 0
    for (int i = 0; i < POINT_LIGHTS; i++)
    {
        vec3 d = pointPos[i] - fragPos;
        float d2 = dot(d, d);
        float inv = inversesqrt(d2);
        float k = max(1.0 - d2 * inv * pointInvRange[i], 0.0);
        light += pointColor[i] * (max(dot(n, d) * inv, 0.0) * k * k);
    }
#endif

#if SPOT_LIGHT
    {
        vec3 d = spotPos - fragPos;
        float d2 = dot(d, d);
        float inv = inversesqrt(d2);
        float cone = clamp((-dot(d, spotDir) * inv - spotCosOuter) * spotInvCone, 0.0, 1.0);
        float k = max(1.0 - d2 * inv * spotInvRange, 0.0);
        light += spotColor * (max(dot(n, d) * inv, 0.0) * cone * cone * k * k);
    }
#endif

    vec3 col = albedo * light + emission;
    vec3 v = fragPos - viewPos;
    col = mix(fogColor, col, exp2(-dot(v, v) * fogDensity));
    finalColor = vec4(sqrt(col), colDiffuse.a * tex.a);
}
