#version 330

#include "flowCommon.glsl"

void main()
{
    float bump;
    vec2 slope;
    vec4 base = bentBase(fragTexCoord, bump, slope);
    finalColor = vec4(gloss(base.rgb, bump, slope), base.a);
}
