#version 330
// A general lit, textured surface: world-space position, normal and tangent frame for the fragment stage.

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexTangent;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec3 fragTangent;
out vec3 fragBitangent;

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragTangent = normalize(vec3(matModel * vec4(vertexTangent.xyz, 0.0)));
    fragBitangent = cross(fragNormal, fragTangent) * vertexTangent.w;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
