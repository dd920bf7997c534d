// Needs tray.glsl included before it. Shared by the three flow materials: the base texture bent by the flow map, the bump's wet gloss, and the
// shallow tray the slime lies in (drawn around it in window pixels, so it frames whatever the window shows).

in vec2 fragTexCoord;
out vec4 finalColor;

uniform sampler2D _FlowMap;
uniform sampler2D _DiffuseMap;
uniform vec4 _Tiling;
uniform float _strength;
uniform vec2 _ScreenSize;

// The base colour bent by the flow: red and green hold the flow coordinate, exactly 0.5 at rest.
vec4 bentBase(vec2 uv, out float bump, out vec2 slope)
{
    vec4 flow = texture(_FlowMap, uv);
    // Below the smallest step a half float can take near 0.5 only filtering noise is left: rest is exact.
    bump = flow.b * step(1.0 / 8192.0, flow.b);
    // A wide, two-ring stencil: the bump is stamped once per frame, and a narrow one would show every stamp.
    vec2 texel = 1.0 / vec2(textureSize(_FlowMap, 0));
    vec2 s = vec2(0.0);
    vec2 near = vec2(0.0);
    for (int ring = 1; ring <= 2; ring++)
    {
        vec2 t = texel * 2.0 * float(ring);
        vec4 e = texture(_FlowMap, uv + vec2(t.x, 0.0)), w = texture(_FlowMap, uv - vec2(t.x, 0.0));
        vec4 n = texture(_FlowMap, uv + vec2(0.0, t.y)), so = texture(_FlowMap, uv - vec2(0.0, t.y));
        s.x += e.b - w.b;
        s.y += n.b - so.b;
    }
    slope = s / 6.0;
    // The flow smoothed by a tent a few texels wide (taps between texels average each 2 × 2 block): texel-to-texel
    // differences of a fast smear, magnified by the strength, would bend the picture in blocks and dots.
    // Wide enough that a lone texel snapping home at the edge of a smear no longer shows as a speck.
    for (int i = 0; i < 4; i++)
    {
        vec2 diag = vec2(i < 2 ? 0.5 : -0.5, (i & 1) == 0 ? 0.5 : -0.5) * texel;
        near += texture(_FlowMap, uv + diag).rg + texture(_FlowMap, uv + diag * 4.0).rg
            + texture(_FlowMap, uv + diag * 9.0).rg + texture(_FlowMap, uv + vec2(diag.x, -diag.y) * 14.0).rg;
    }
    vec2 d = near / 16.0 - vec2(0.5);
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

// The tray: a rounded, glossy rim inset from the window (and from the canvas where the window is wider than it),
// a soft shadow where the slime meets the wall, a thin bright meniscus, a wet sheen over the whole surface that
// the bump bends, and a drop shadow outside; clear beyond it, so the background shows.
vec4 inTray(vec3 slime, vec2 slope)
{
    vec2 px = gl_FragCoord.xy;
    Tray tray = trayFor(_ScreenSize);
    float unit = tray.unit, wall = tray.wall;
    vec2 lo = tray.lo, hi = tray.hi;
    vec2 c = (lo + hi) * 0.5;
    float sd = traySd(tray, px);

    // Inside: the slime, shaded toward the wall, with its meniscus and sheen.
    float depth = clamp(-sd / (unit * 0.06), 0.0, 1.0);
    vec3 inside = slime * mix(0.72, 1.0, smoothstep(0.0, 1.0, depth));
    inside += vec3(0.35) * exp(-pow((sd + 2.5) / 1.6, 2.0));
    vec2 rel = (px - lo) / max(hi - lo, vec2(1.0)) + slope * 3.0;
    float sheen = exp(-pow((rel.x + rel.y * 0.6 - 0.55) / 0.09, 2.0)) * smoothstep(0.45, 0.95, rel.y);
    inside += vec3(0.16) * sheen;

    // The wall: a cream plastic bevel lit from the upper left.
    float t = clamp(sd / wall, 0.0, 1.0);
    vec2 outward = normalize(px - c + 1e-4);
    float lit = 0.5 + 0.5 * dot(outward, normalize(vec2(-0.6, 0.8))) * (1.0 - 2.0 * t);
    vec3 wallColor = mix(vec3(0.93, 0.80, 0.88), vec3(1.0, 0.97, 0.99), lit);
    wallColor *= 1.0 - 0.12 * smoothstep(0.6, 1.0, t);

    float aa = 1.0;
    vec3 color = mix(inside, wallColor, smoothstep(-aa, aa, sd));
    float outside = sd - wall;
    float shadow = 0.28 * exp(-max(outside, 0.0) / (unit * 0.018));
    float body = 1.0 - smoothstep(-aa, aa, outside);
    return vec4(mix(vec3(0.35, 0.15, 0.32), color, body), max(body, shadow));
}
