#version 330
// Puts the world image on the screen; at high quality it smooths jagged edges along the
// direction of the local brightness change. The player's brightness lifts or sinks the blacks
// and the gamma bends the rest (the same curve as the calibration card of the settings).
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 texelSize;
uniform int smoothing;
uniform float lift;
uniform float invGamma;

out vec4 finalColor;

vec4 picture(vec3 c)
{
    return vec4(pow(clamp(vec3(lift) + (1.0 - lift) * c, 0.0, 1.0), vec3(invGamma)), 1.0);
}

float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

void main()
{
    vec3 m = texture(texture0, fragTexCoord).rgb;
    if (smoothing == 0) { finalColor = picture(m); return; }
    vec3 nw = texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * texelSize).rgb;
    vec3 ne = texture(texture0, fragTexCoord + vec2(1.0, -1.0) * texelSize).rgb;
    vec3 sw = texture(texture0, fragTexCoord + vec2(-1.0, 1.0) * texelSize).rgb;
    vec3 se = texture(texture0, fragTexCoord + vec2(1.0, 1.0) * texelSize).rgb;
    float lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se), lm = luma(m);
    float lmin = min(lm, min(min(lnw, lne), min(lsw, lse)));
    float lmax = max(lm, max(max(lnw, lne), max(lsw, lse)));
    if (lmax - lmin < max(0.03, lmax * 0.12)) { finalColor = picture(m); return; }
    vec2 dir = vec2(-((lnw + lne) - (lsw + lse)), (lnw + lsw) - (lne + lse));
    float reduce = max((lnw + lne + lsw + lse) * 0.03125, 0.0078125);
    dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -4.0, 4.0) * texelSize;
    vec3 a = 0.5 * (texture(texture0, fragTexCoord - dir * 0.1667).rgb + texture(texture0, fragTexCoord + dir * 0.1667).rgb);
    vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
    float lb = luma(b);
    finalColor = picture((lb < lmin || lb > lmax) ? a : b);
}
