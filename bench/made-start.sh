#!/usr/bin/env bash
# A start with many made slimes, as a player's data folder would hold them: seconds until the collection shows
# and until it is at rest (the game's own log lines), and the peak resident set of the whole process
# (/usr/bin/time -v), beside a start with none. "made" starts on a fresh copy of the data folder, with no pictures
# kept; "again" starts once more on the folder "made" left, its kept pictures and all.
# Usage: bench/made-start.sh [--game DIR] [--count N]
# DIR holds Slime.Desktop.dll (default: a fresh Release build of this tree).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/.." && pwd)
game="" count=100
while [ $# -gt 0 ]; do
  case "$1" in
    --game) game=$2; shift 2 ;;
    --count) count=$2; shift 2 ;;
    *) echo "unknown argument $1" >&2; exit 2 ;;
  esac
done
if [ -z "$game" ]; then
  dotnet build "$root/src/Slime.Desktop" -c Release -v q -nologo >/dev/null
  game="$root/src/Slime.Desktop/bin/Release/net10.0"
fi
work=$(mktemp -d /tmp/slime-made-start.XXXXXX)

# Past the first start's onboarding, so that the game opens on the collection.
base="$work/seed-none"
mkdir -p "$base"
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$game/Slime.Desktop.dll" --fixed-dt 0.0166667 --frames 330 \
  --data-dir "$base" --script "$root/tests/Slime.EndToEnd/scripts/onboarding.txt" >/dev/null 2>&1

# The same folder with N made slimes of every kind, finish and colour.
made="$work/seed-made"
cp -r "$base" "$made"
python3 - "$made/prefs.json" "$count" <<'PY'
import json, sys
path, count = sys.argv[1], int(sys.argv[2])
colors = ["#FF4F8B", "#FF7FB0", "#FFB3D1", "#E0218A", "#FF5A5C", "#FF8C42", "#FFB347", "#FFD23F",
          "#FFF07A", "#C6E86B", "#7BD389", "#3BCEAC", "#2EC4B6", "#6FD3FF", "#5B8CFF", "#3A6FE0"]
kinds = ["jelly", "flow", "flowHue", "flowTint"]
finishes = ["glossy", "matte", "pearly", "metal", "clear"]
slimes = []
for i in range(count):
    r = {"version": 1, "id": "%016x" % (0xa000 + i), "name": "Made %d" % (i + 1), "kind": kinds[i % 4],
         "base": colors[i % len(colors)], "finish": finishes[i % 5], "addIns": {"glitter": 0.333333},
         "feel": {"firm": 0.5, "bouncy": 0.5, "runny": 0.5}, "sound": "glossy", "seed": 7919 * i + 1}
    if i % 3 == 0:
        r["second"] = colors[(i * 5 + 3) % len(colors)]
    slimes.append(r)
prefs = json.load(open(path))
prefs["MadeSlimes"] = json.dumps({"version": 1, "slimes": slimes}, separators=(",", ":"))
json.dump(prefs, open(path, "w"), indent=2)
PY

# One start on a copy of folder $2 (or on $2 itself with "in-place"), on real time as a player starts it, closed
# once the collection has been at rest for two seconds: "name shown-seconds rest-seconds peak-MB". At rest is the
# game, showing the collection, sleeping until input for good (its log says when with SLIME_TRACE_INPUT=1): the
# screen is drawn, its tweens have ended and nothing more arrives to be drawn.
start() {
  local name=$1 data=$2 mode=${3:-copy}
  local dir="$work/$name"
  mkdir -p "$dir"
  if [ "$mode" = copy ]; then cp -r "$data" "$dir/data"; data="$dir/data"; fi
  SLIME_TRACE_INPUT=1 xvfb-run -a -s "-screen 0 1280x1024x24" bash "$here/made-start-run.sh" "$dir" \
    dotnet "$game/Slime.Desktop.dll" --data-dir "$data" || true
  local shown rest rss
  shown=$(awk '/screens: showing Collection/ {print $1; exit}' "$dir/log.txt")
  rest=$(awk '/screens: showing Collection/ {on = 1} on && /window: at rest/ {t = $1} END {print t}' "$dir/log.txt")
  rss=$(awk -F: '/Maximum resident set size/ {printf "%.0f", $2 / 1024}' "$dir/time.txt")
  printf '%-6s shown %6s s  at rest %6s s  peak %5s MB\n' "$name" "${shown:-never}" "${rest:-never}" "$rss"
  if [ "$name" = made ]; then cp -r "$data" "$work/after-made"; fi
}

echo "load: $(cut -d' ' -f1-3 /proc/loadavg)"
start none "$base"
start made "$made"
start again "$work/after-made" in-place
echo "logs in $work"
