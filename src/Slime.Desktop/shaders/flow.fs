#version 330

#include "tray.glsl"
#include "flowCommon.glsl"

void main()
{
    float bump;
    vec2 slope;
    vec4 base = bentBase(fragTexCoord, bump, slope);
    finalColor = inTray(gloss(base.rgb, bump, slope), slope);
}
