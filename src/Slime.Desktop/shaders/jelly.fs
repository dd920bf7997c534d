#version 330

// Wet jelly: wrapped diffuse with a warm glow where light passes through thin parts, a tight wet highlight
// over a broad soft one, a fresnel rim and a soft studio reflection. The mesh's recalculated normals carry the
// dents; the normal map adds fine surface detail on top.

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragTangent;

uniform sampler2D _BaseMap;
uniform sampler2D _Normal;
uniform float _Normal_Set;
uniform vec3 _CameraPos;
uniform float _Time;

out vec4 finalColor;

const vec3 KEY_DIR = normalize(vec3(-0.45, 0.65, 0.62));
const vec3 FILL_DIR = normalize(vec3(0.7, -0.25, 0.65));
const vec3 KEY_COLOR = vec3(1.0, 0.97, 0.93);
const vec3 FILL_COLOR = vec3(0.55, 0.6, 0.75);
const float NORMAL_STRENGTH = 0.3;

vec3 toLinear(vec3 c) { return pow(c, vec3(2.2)); }

// A soft studio: bright overhead softbox, a warm floor bounce, a dim horizon between.
vec3 environment(vec3 dir)
{
    float up = dir.y * 0.5 + 0.5;
    vec3 sky = mix(vec3(0.35, 0.32, 0.38), vec3(1.0, 0.98, 1.0), smoothstep(0.45, 0.95, up));
    vec3 floorBounce = vec3(0.55, 0.38, 0.42);
    vec3 env = mix(floorBounce, sky, smoothstep(0.2, 0.55, up));
    // A softbox panel up and to the left gives the reflection a shape.
    float panel = smoothstep(0.86, 0.97, dot(dir, normalize(vec3(-0.5, 0.75, 0.45))));
    return env + panel * 1.6;
}

void main()
{
    vec3 albedo = toLinear(texture(_BaseMap, fragTexCoord).rgb);

    vec3 n = normalize(fragNormal);
    vec3 t = normalize(fragTangent.xyz - n * dot(n, fragTangent.xyz));
    vec3 b = cross(n, t) * (fragTangent.w < 0.0 ? -1.0 : 1.0);
    vec3 mapped = texture(_Normal, fragTexCoord).xyz * 2.0 - 1.0;
    mapped.xy *= NORMAL_STRENGTH * _Normal_Set;
    n = normalize(mat3(t, b, n) * normalize(mapped));

    vec3 v = normalize(_CameraPos - fragPosition);
    float nv = max(dot(n, v), 0.0);

    // Wrapped diffuse: light reaches a little around the dents' rims, as in a soft, translucent body.
    float wrap = 0.35;
    float keyDiffuse = max((dot(n, KEY_DIR) + wrap) / (1.0 + wrap), 0.0);
    float fillDiffuse = max((dot(n, FILL_DIR) + wrap) / (1.0 + wrap), 0.0);
    vec3 diffuse = albedo * (KEY_COLOR * keyDiffuse * 0.95 + FILL_COLOR * fillDiffuse * 0.35);

    // Subsurface warmth: light scattered through the jelly, strongest where the surface turns from the light.
    vec3 warm = albedo * vec3(1.0, 0.55, 0.45) + vec3(0.05, 0.01, 0.0);
    float through = pow(clamp(dot(v, -(KEY_DIR + n * 0.7)) * 0.5 + 0.5, 0.0, 1.0), 3.0);
    float turned = 1.0 - abs(dot(n, KEY_DIR));
    vec3 subsurface = warm * (0.28 * through + 0.12 * turned);

    vec3 ambient = albedo * environment(n) * 0.22;

    // Two lobes: a tight, very bright wet glint and a broad sheen.
    vec3 h = normalize(KEY_DIR + v);
    float nh = max(dot(n, h), 0.0);
    float glint = pow(nh, 220.0) * 2.4;
    float sheen = pow(nh, 28.0) * 0.22;
    vec3 hFill = normalize(FILL_DIR + v);
    float fillGlint = pow(max(dot(n, hFill), 0.0), 140.0) * 0.6;
    vec3 specular = KEY_COLOR * (glint + sheen) + FILL_COLOR * fillGlint;

    float fresnel = 0.04 + 0.96 * pow(1.0 - nv, 5.0);
    vec3 reflection = environment(reflect(-v, n)) * mix(0.06, 0.85, fresnel);
    vec3 rim = vec3(1.0, 0.92, 0.96) * pow(1.0 - nv, 3.0) * 0.25;

    vec3 color = diffuse + subsurface + ambient + specular + reflection + rim;
    // Filmic-ish shoulder so the glints stay white without flattening the body.
    color = color / (1.0 + color * 0.35) * 1.2;
    finalColor = vec4(pow(color, vec3(1.0 / 2.2)), 1.0);
}
