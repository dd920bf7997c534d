#version 330

#include "tray.glsl"
#include "lights.glsl"

// Each kind looks like itself: glitter flakes are flat mirrors tilted every which way, so a few catch the light
// and which ones changes as the surface bends; sprinkles are rounded candy rods; foam beads are matte white balls;
// bubbles are clear rings with a highlight; stars are bevelled and shiny. Inside a clear slime the pieces fade
// with their depth. On a flow slime they stop at the tray's inner wall, as the slime does.

in vec3 fragPosition;
in vec2 fragCorner;
in vec3 fragNormal;
flat in vec3 fragColor;
flat in int fragKind;
flat in float fragTurn;
flat in float fragDepth;

uniform vec3 _CameraPos;
uniform vec2 _ScreenSize;
uniform float _Inside;
uniform float _Tray;
uniform vec4 _Haze;

out vec4 finalColor;

const float SPRINKLE_ASPECT = 3.5;

vec3 hash3(float x)
{
    return fract(sin(vec3(x * 127.1, x * 311.7, x * 74.7) + vec3(1.3, 4.1, 7.7)) * 43758.5453) - 0.5;
}

float diffuse(vec3 n)
{
    return max((dot(n, KEY_DIR) + 0.3) / 1.3, 0.0) * 0.85 + max(dot(n, FILL_DIR), 0.0) * 0.25;
}

float highlight(vec3 n, vec3 v, float power)
{
    vec3 r = reflect(-v, n);
    return pow(max(dot(r, KEY_DIR), 0.0), power) + 0.35 * pow(max(dot(r, FILL_DIR), 0.0), power);
}

// Inside the flow tray, as the flow shaders draw it.
float trayInside()
{
    return 1.0 - smoothstep(-4.0, -1.0, traySd(trayFor(_ScreenSize), gl_FragCoord.xy));
}

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 t = vec3(1.0, 0.0, 0.0) - n * n.x;
    t = length(t) > 1e-3 ? normalize(t) : normalize(cross(n, vec3(0.0, 1.0, 0.0)));
    vec3 b = cross(n, t);
    float angle = fragTurn * 6.2831853;
    vec3 dir = t * cos(angle) + b * sin(angle);
    vec3 perp = cross(n, dir);
    vec3 v = normalize(_CameraPos - fragPosition);
    vec2 c = fragCorner;
    // The light's direction in the piece's own plane, for highlights that face it whatever the piece's turn.
    vec2 toLight = normalize(vec2(dot(KEY_DIR, dir), dot(KEY_DIR, perp)) + vec2(1e-4));

    vec3 color;
    float alpha;
    if (fragKind == 0)
    {
        // A hexagonal flake, one flat facet.
        vec2 a = abs(c);
        float d = max(a.x * 0.866 + a.y * 0.5, a.y);
        alpha = 1.0 - smoothstep(0.8, 0.98, d);
        vec3 h = hash3(fragTurn);
        vec3 facet = normalize(n + 1.3 * (h.x * dir + h.y * perp) + 0.3 * h.z * n);
        float flash = highlight(facet, v, 22.0);
        color = fragColor * (0.6 + 0.35 * diffuse(facet)) + mix(fragColor, vec3(1.0), 0.6) * flash * 3.0;
    }
    else if (fragKind == 1)
    {
        // A rod with round ends, along the piece's length.
        vec2 p = vec2(c.x * SPRINKLE_ASPECT, c.y);
        vec2 q = vec2(max(abs(p.x) - (SPRINKLE_ASPECT - 1.0), 0.0) * sign(p.x), p.y);
        float d = length(q);
        alpha = 1.0 - smoothstep(0.8, 1.0, d);
        vec3 sn = normalize(dir * q.x + perp * q.y + n * sqrt(max(1.0 - d * d, 0.05)));
        color = fragColor * (0.35 + 0.7 * diffuse(sn)) + vec3(0.5) * highlight(sn, v, 30.0);
    }
    else if (fragKind == 2)
    {
        // A matte ball: light all over, no shine, a little darker at its edge.
        float r = length(c);
        alpha = 1.0 - smoothstep(0.82, 1.0, r);
        vec3 sn = normalize(dir * c.x + perp * c.y + n * sqrt(max(1.0 - r * r, 0.0)));
        color = fragColor * (0.68 + 0.45 * diffuse(sn)) * (1.0 - 0.15 * r * r);
    }
    else if (fragKind == 3)
    {
        // A clear ring: bright where the film is seen edge-on, nearly nothing in the middle, and a highlight.
        float r = length(c);
        float ring = smoothstep(0.62, 0.84, r) * (1.0 - smoothstep(0.88, 1.0, r));
        float spot = 1.0 - smoothstep(0.05, 0.2, length(c - toLight * 0.45));
        float glint = 1.0 - smoothstep(0.02, 0.09, length(c + toLight * 0.5));
        alpha = clamp(0.1 * (1.0 - smoothstep(0.9, 1.0, r)) + ring * 0.8 + spot * 0.95 + glint * 0.5, 0.0, 1.0);
        color = mix(mix(fragColor, vec3(1.0), 0.45), vec3(1.0), clamp(spot + glint, 0.0, 1.0));
    }
    else
    {
        // A five-pointed star, bevelled from its middle to its edge.
        float r = length(c);
        float a = atan(c.y, c.x);
        float edge = 0.5 + 0.5 * pow(abs(cos(a * 2.5)), 3.0);
        alpha = 1.0 - smoothstep(edge * 0.88, edge * 0.98, r);
        vec2 radial = c / max(r, 1e-3);
        vec3 sn = normalize(n + (dir * radial.x + perp * radial.y) * 0.9 * clamp(r / edge, 0.0, 1.0));
        color = fragColor * (0.62 + 0.5 * diffuse(sn)) + vec3(1.0, 0.97, 0.85) * highlight(sn, v, 16.0) * 1.6;
    }
    if (_Inside > 0.5)
    {
        // Deeper pieces are seen through more of the slime: dimmer, hazier, fainter.
        float deep = clamp(fragDepth / 0.11, 0.0, 1.0);
        color = mix(color, _Haze.rgb, 0.15 + deep * 0.45);
        alpha *= mix(0.9, 0.4, deep);
    }
    if (_Tray > 0.5)
    {
        alpha *= trayInside();
    }
    if (alpha < 0.01)
    {
        discard;
    }
    // A soft shoulder: flashes stay white, the body keeps its colour.
    finalColor = vec4(color / (1.0 + color * 0.15) * 1.15, alpha);
}
