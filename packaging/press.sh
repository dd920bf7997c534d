# Sourced by the check scripts: a scripted press must dent the slime in the packaged game.
# The caller defines `game ARGS...` (starts the packaged game, returns its exit code) and `game_path FILE` (the
# path as the game sees it). Both runs step a fixed time per frame, so they differ only by the press.

press_frames=180
# Finger 0 held on the middle of the slime until the screenshot, moved up a little.
press_script='frame 150-180: down 0 270,480 -> 300,420'

# press_dents FOLDER: 0 when the slime under the finger changed and the far part of the picture did not.
press_dents() {
  local dir=$1 args
  mkdir -p "$dir"
  printf '%s\n' "$press_script" >"$dir/press.txt"
  args=(--slime Red-jam --fixed-dt 0.0166667 --frames "$press_frames")
  game "${args[@]}" --screenshot "$(game_path "$dir/rest.png")" || { echo "the run without a press failed"; return 1; }
  game "${args[@]}" --script "$(game_path "$dir/press.txt")" --screenshot "$(game_path "$dir/pressed.png")" \
    || { echo "the run with a press failed"; return 1; }
  [ -f "$dir/rest.png" ] && [ -f "$dir/pressed.png" ] || { echo "a screenshot is missing in $dir"; return 1; }

  local under far
  under=$(changed_pixels "$dir" 160x200+220+330)
  far=$(changed_pixels "$dir" 540x140+0+820)
  echo "press: $under of 32000 pixels under the finger changed, $far of 75600 far from it ($dir/pressed.png)"
  [ "$under" -gt 6400 ] || { echo "the press did not dent the slime"; return 1; }
  [ "$far" -lt 1512 ] || { echo "the picture changed far from the press"; return 1; }
}

# changed_pixels FOLDER GEOMETRY: pixels of that part of rest.png and pressed.png that differ by more than a trace.
changed_pixels() {
  convert "$1/rest.png" -crop "$2" +repage "$1/rest-part.png"
  convert "$1/pressed.png" -crop "$2" +repage "$1/pressed-part.png"
  # compare exits 1 when the pictures differ; its count goes to standard error.
  printf '%.0f' "$(compare -metric AE -fuzz 4% "$1/rest-part.png" "$1/pressed-part.png" null: 2>&1 | cut -d' ' -f1)"
}
