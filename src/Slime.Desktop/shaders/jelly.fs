#version 330

// Wet jelly: wrapped diffuse with a warm glow where light passes through thin parts, a tight wet highlight
// over a broad soft one, a fresnel rim and a soft studio reflection. The mesh's recalculated normals carry the
// dents; the normal map adds fine surface detail on top. A texture's alpha below 1 makes it metal: a chrome that
// mirrors a studio around it, tinted by the texture (the METAL variant: the plain one leaves the chrome out, so
// that the other slimes do not pay for it). Near the rim the jelly fades out over a pixel or so, along
// the smooth curve where it turns from the view, so that its outline has no stair steps at any window size.

in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragTangent;
in vec2 fragGridUv;

uniform sampler2D _BaseMap;
uniform vec2 _BaseMap_Scale;
uniform sampler2D _Normal;
uniform float _Normal_Set;
uniform vec3 _CameraPos;
uniform float _Time;

out vec4 finalColor;

#include "lights.glsl"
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

#ifdef METAL
// The studio a chrome mirrors, sharp enough to read as a reflection: a bright sky over a dark floor with a dark
// horizon line between, two softboxes and a row of tall windows. y is up, +z toward the viewer.
vec3 studio(vec3 d)
{
    // Tilted as if the slime lay on a table seen from above: what faces the viewer mirrors the windows over the
    // horizon, what faces down mirrors the floor.
    float el = asin(clamp(d.y, -1.0, 1.0)) + 0.3;
    float az = atan(d.x, d.z);
    float horizon = smoothstep(-0.012, 0.012, el);
    vec3 sky = mix(vec3(0.30, 0.34, 0.42), vec3(0.72, 0.78, 0.88), smoothstep(0.0, 1.1, el));
    vec3 ground = mix(vec3(0.07, 0.07, 0.09), vec3(0.24, 0.22, 0.25), smoothstep(-1.2, -0.04, el));
    vec3 env = mix(ground, sky, horizon);
    env *= 1.0 - 0.65 * exp(-el * el * 1600.0);
    // Windows: tall panes between thin frames, a little above the horizon, all the way round.
    float band = smoothstep(0.06, 0.08, el) * (1.0 - smoothstep(0.40, 0.42, el));
    float pane = smoothstep(0.0, 0.03, fract(az * 2.6)) * (1.0 - smoothstep(0.5, 0.53, fract(az * 2.6)));
    env = mix(env, vec3(1.5, 1.52, 1.58), band * pane);
    // Softboxes: a broad one up and to the left, a narrow one to the right.
    vec2 a = abs(vec2(az + 0.75, el - 0.85)) - vec2(0.42, 0.2);
    vec2 b = abs(vec2(az - 1.0, el - 0.5)) - vec2(0.12, 0.28);
    float boxA = 1.0 - smoothstep(-0.02, 0.02, max(a.x, a.y));
    float boxB = 1.0 - smoothstep(-0.02, 0.02, max(b.x, b.y));
    return env + vec3(2.2) * boxA + vec3(1.6, 1.55, 1.5) * boxB;
}
#endif

void main()
{
    vec2 uv = fragGridUv * _BaseMap_Scale;
    vec4 base = texture(_BaseMap, uv);
    vec3 albedo = toLinear(base.rgb);

    vec3 n = normalize(fragNormal);
    vec3 t = normalize(fragTangent.xyz - n * dot(n, fragTangent.xyz));
    vec3 b = cross(n, t) * (fragTangent.w < 0.0 ? -1.0 : 1.0);
    vec3 mapped = texture(_Normal, uv).xyz * 2.0 - 1.0;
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
    float throughBase = clamp(dot(v, -(KEY_DIR + n * 0.7)) * 0.5 + 0.5, 0.0, 1.0);
    float through = throughBase * throughBase * throughBase;
    float turned = 1.0 - abs(dot(n, KEY_DIR));
    vec3 subsurface = warm * (0.28 * through + 0.12 * turned);

    vec3 ambient = albedo * environment(n) * 0.22;

    // Two lobes: a tight, very bright wet glint and a broad sheen.
    vec3 h = normalize(KEY_DIR + v);
    float nh = max(dot(n, h), 0.0);
    // Both lobes from one logarithm: x^k = 2^(k log2 x).
    float logNh = log2(nh);
    float glint = exp2(220.0 * logNh) * 2.4;
    float sheen = exp2(28.0 * logNh) * 0.22;
    vec3 hFill = normalize(FILL_DIR + v);
    float fillGlint = pow(max(dot(n, hFill), 0.0), 140.0) * 0.6;
    vec3 specular = KEY_COLOR * (glint + sheen) + FILL_COLOR * fillGlint;

    float facing1 = 1.0 - nv;
    float facing3 = facing1 * facing1 * facing1;
    float facing5 = facing3 * facing1 * facing1;
    float fresnel = 0.04 + 0.96 * facing5;
    vec3 reflection = environment(reflect(-v, n)) * mix(0.06, 0.85, fresnel);
    vec3 rim = vec3(1.0, 0.92, 0.96) * facing3 * 0.25;

    vec3 color = diffuse + subsurface + ambient + specular + reflection + rim;
#ifdef METAL
    // The smallest alpha a metal's texture stores is one step above 0: that counts as wholly metal.
    float metal = clamp((1.0 - base.a) * 255.0 / 254.0, 0.0, 1.0);
    // Chrome: nearly all reflection, tinted by the metal, turning white at grazing angles.
    vec3 f = albedo + (1.0 - albedo) * facing5;
    vec3 chrome = studio(reflect(-v, n)) * f + KEY_COLOR * (glint * 1.5 + sheen * 0.5);
    color = mix(color, chrome, metal);
#endif
    // Filmic-ish shoulder so the glints stay white without flattening the body.
    color = color / (1.0 + color * 0.35) * 1.2;

    // The outline: where the smooth surface turns from the view near the rim, and the grid's own edge.
    vec3 geo = normalize(fragNormal);
    float facing = dot(geo, v);
    float rimBand = 1.0 - smoothstep(0.0, 0.08, min(min(fragGridUv.x, 1.0 - fragGridUv.x),
        min(fragGridUv.y, 1.0 - fragGridUv.y)));
    float turnFade = smoothstep(0.0, max(fwidth(facing) * 1.5, 0.12), facing);
    float edge = min(min(fragGridUv.x, 1.0 - fragGridUv.x), min(fragGridUv.y, 1.0 - fragGridUv.y));
    float edgeFade = clamp(edge / max(fwidth(edge), 1e-6), 0.0, 1.0);
    float alpha = mix(1.0, turnFade, rimBand) * edgeFade;
    finalColor = vec4(pow(color, vec3(1.0 / 2.2)), alpha);
}
