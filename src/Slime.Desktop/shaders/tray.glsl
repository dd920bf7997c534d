// The flow slime's tray in window pixels, shared by the flow shaders and the add-ins drawn on a flow slime: the
// canvas is a square as tall as the window, centred; the tray is a rounded rectangle inset from it.
struct Tray
{
    vec2 lo;
    vec2 hi;
    float unit;
    float wall;
    float radius;
};

Tray trayFor(vec2 screenSize)
{
    vec2 size = max(screenSize, vec2(1.0));
    float left = max(0.0, size.x * 0.5 - size.y * 0.5), right = min(size.x, size.x * 0.5 + size.y * 0.5);
    float unit = min(right - left, size.y);
    float margin = unit * 0.045, wall = unit * 0.03, radius = unit * 0.09;
    return Tray(vec2(left, 0.0) + margin + wall, vec2(right, size.y) - margin - wall, unit, wall, radius);
}

// Signed distance from the inside of the tray's wall: negative inside, where the slime is.
float traySd(Tray t, vec2 px)
{
    vec2 q = abs(px - (t.lo + t.hi) * 0.5) - (t.hi - t.lo) * 0.5 + t.radius;
    return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - t.radius;
}
