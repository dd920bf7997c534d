#version 330
// Lambert and a soft Blinn highlight from one key light, over an ambient floor. "_BaseMap" (with its scale) is
// the colour, "_Normal" an optional tangent-space normal map, "_Color" an optional tint (unset: white).

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec3 fragTangent;
in vec3 fragBitangent;

uniform sampler2D _BaseMap;
uniform vec2 _BaseMap_Scale;
uniform sampler2D _Normal;
uniform float _Normal_Set;
uniform vec4 _Color;
uniform float _Glossiness;
uniform vec3 _CameraPos;

out vec4 finalColor;

const vec3 lightDirection = normalize(vec3(-0.4, 0.7, 0.6));

void main()
{
    vec2 uv = fragTexCoord * _BaseMap_Scale;
    vec4 albedo = texture(_BaseMap, uv);
    // An unset tint arrives as all zeros: treat it as white.
    vec4 tint = dot(_Color, _Color) > 0.0 ? _Color : vec4(1.0);

    vec3 n = normalize(fragNormal);
    if (_Normal_Set > 0.5)
    {
        vec3 t = normalize(fragTangent - n * dot(n, fragTangent));
        vec3 b = cross(n, t) * sign(dot(fragBitangent, cross(n, t)) + 1e-6);
        vec3 m = texture(_Normal, uv).xyz * 2.0 - 1.0;
        n = normalize(mat3(t, b, n) * m);
    }

    vec3 toEye = normalize(_CameraPos - fragPosition);
    float diffuse = max(dot(n, lightDirection), 0.0);
    float shine = mix(16.0, 96.0, clamp(_Glossiness, 0.0, 1.0));
    float specular = pow(max(dot(n, normalize(lightDirection + toEye)), 0.0), shine) * 0.25;
    vec3 lit = albedo.rgb * tint.rgb * (0.3 + 0.75 * diffuse) + vec3(specular);
    finalColor = vec4(lit, albedo.a * tint.a);
}
