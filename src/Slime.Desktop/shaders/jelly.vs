#version 330

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexTangent;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragTangent;
out vec2 fragGridUv;

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    // Where on the grid the fragment lies, 0 and 1 along its rim; the pictures tile it by their scale.
    fragGridUv = vertexTexCoord;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    // Tangents follow the model's scale and rotation, not its inverse transpose.
    fragTangent = vec4(normalize(vec3(matModel * vec4(vertexTangent.xyz, 0.0))), vertexTangent.w);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
