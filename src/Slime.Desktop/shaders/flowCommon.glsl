// Shared by the three flow materials: the base texture bent by the flow map, and the bump's wet gloss.

in vec2 fragTexCoord;
out vec4 finalColor;

uniform sampler2D _FlowMap;
uniform sampler2D _DiffuseMap;
uniform vec4 _Tiling;
uniform float _strength;

// The base colour bent by the flow: red and green hold the flow coordinate, exactly 0.5 at rest.
vec4 bentBase(vec2 uv, out float bump, out vec2 slope)
{
    vec4 flow = texture(_FlowMap, uv);
    // Below the smallest step a half float can take near 0.5 only filtering noise is left: rest is exact.
    bump = flow.b * step(1.0 / 8192.0, flow.b);
    // A wide, two-ring stencil: the bump is stamped once per frame, and a narrow one would show every stamp.
    vec2 texel = 1.0 / vec2(textureSize(_FlowMap, 0));
    vec2 s = vec2(0.0);
    for (int ring = 1; ring <= 2; ring++)
    {
        vec2 t = texel * 2.0 * float(ring);
        s.x += texture(_FlowMap, uv + vec2(t.x, 0.0)).b - texture(_FlowMap, uv - vec2(t.x, 0.0)).b;
        s.y += texture(_FlowMap, uv + vec2(0.0, t.y)).b - texture(_FlowMap, uv - vec2(0.0, t.y)).b;
    }
    slope = s / 6.0;
    vec2 d = flow.rg - vec2(0.5);
    vec2 offset = d * step(vec2(1.0 / 8192.0), abs(d)) * _strength;
    return texture(_DiffuseMap, uv * _Tiling.xy + offset * _Tiling.xy);
}

// A glossy raised highlight over the bump; exactly nothing where the bump is 0.
vec3 gloss(vec3 base, float bump, vec2 slope)
{
    vec3 n = normalize(vec3(-slope * 5.0, 1.0));
    vec3 l = normalize(vec3(-0.4, 0.6, 1.0));
    vec3 h = normalize(l + vec3(0.0, 0.0, 1.0));
    float b = clamp(bump, 0.0, 1.0);
    // A wet sheen: a tight glint, a broad soft highlight, and only a gentle shade on the far side of the ridge.
    float glint = pow(max(dot(n, h), 0.0), 90.0);
    float sheen = pow(max(dot(n, h), 0.0), 12.0);
    float diffuse = clamp(dot(n, l) / dot(vec3(0.0, 0.0, 1.0), l), 0.0, 1.4);
    vec3 lit = base * mix(1.0, mix(1.0, diffuse, 0.55), b);
    return lit + vec3(glint * 0.55 + sheen * 0.12) * b;
}
