#version 330

#include "tray.glsl"
#include "flowCommon.glsl"

uniform float _Hue_speed;
uniform float _Time;

// Turns the hue about the grey axis, keeping luminance.
vec3 hueShift(vec3 c, float turns)
{
    float a = turns * 6.2831853;
    const vec3 k = vec3(0.57735);
    float cosA = cos(a);
    return c * cosA + cross(k, c) * sin(a) + k * dot(k, c) * (1.0 - cosA);
}

void main()
{
    float bump;
    vec2 slope;
    vec4 base = bentBase(fragTexCoord, bump, slope);
    vec3 cycled = clamp(hueShift(base.rgb, fract(_Time * _Hue_speed)), 0.0, 1.0);
    finalColor = inTray(gloss(cycled, bump, slope), slope);
}
