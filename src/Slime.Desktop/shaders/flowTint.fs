#version 330

#include "tray.glsl"
#include "flowCommon.glsl"

uniform vec4 _Tint;

void main()
{
    float bump;
    vec2 slope;
    vec4 base = bentBase(fragTexCoord, bump, slope);
    vec3 tinted = mix(base.rgb, base.rgb * _Tint.rgb, _Tint.a);
    finalColor = inTray(gloss(tinted, bump, slope), slope);
}
