#version 330

// A made slime's add-ins: small quads on its surface, four corners each. The corner (-1..1) comes as the
// texture coordinate, the piece's colour and kind as the tangent (rgb; w = kind + turn in the fraction), and the
// surface normal as the normal, whose length past 1 is how deep inside the slime the piece lies (world units).

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexTangent;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec3 _CameraPos;

out vec3 fragPosition;
out vec2 fragCorner;
out vec3 fragNormal;
flat out vec3 fragColor;
flat out int fragKind;
flat out float fragTurn;
flat out float fragDepth;

void main()
{
    float len = length(vertexNormal);
    fragDepth = max(len - 1.0, 0.0);
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal / max(len, 1e-6), 0.0)));
    fragCorner = vertexTexCoord;
    fragColor = vertexTangent.rgb;
    fragKind = int(floor(vertexTangent.w + 1e-4));
    fragTurn = fract(vertexTangent.w) / 0.999;
    // Moved toward the eye along its own ray (so it lands on the same pixel) for the depth test only: the surface
    // just over a piece inside does not hide it, while a fold of the slime in front still does.
    vec3 eye = (inverse(matModel) * vec4(_CameraPos, 1.0)).xyz;
    vec3 toEye = normalize(eye - vertexPosition);
    gl_Position = mvp * vec4(vertexPosition + toEye * (fragDepth + 0.012), 1.0);
}
