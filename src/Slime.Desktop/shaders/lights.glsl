// The studio lights every slime and every add-in is lit by: a warm key from the upper left, a cool fill.
const vec3 KEY_DIR = normalize(vec3(-0.45, 0.65, 0.62));
const vec3 FILL_DIR = normalize(vec3(0.7, -0.25, 0.65));
const vec3 KEY_COLOR = vec3(1.0, 0.97, 0.93);
const vec3 FILL_COLOR = vec3(0.55, 0.6, 0.75);
