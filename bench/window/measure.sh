#!/usr/bin/env bash
# Measures the desktop game as a user sees it, in a real window under Xvfb:
#   idle  - CPU use of the whole process (all its threads, the software renderer's included) over 10 s from
#           /proc, after 30 s left alone: on the collection, on a jelly (Red-jam) and on a flow slime (Lava);
#   drag  - swap-to-swap frame times while one finger drags a 128-square jelly around in circles.
# Swaps are seen from outside the game (swaptimes.c, preloaded), so any build can be measured the same way.
# Usage: bench/window/measure.sh [--game DIR] [--label NAME] [idle|drag|all]
# DIR holds Slime.Desktop.dll (default: a fresh Release build of this tree).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
game="" label="this tree" what=all settle=${SETTLE:-30} span=${SPAN:-10}
while [ $# -gt 0 ]; do
  case "$1" in
    --game) game=$2; shift 2 ;;
    --label) label=$2; shift 2 ;;
    idle|drag|all) what=$1; shift ;;
    *) echo "unknown argument $1" >&2; exit 2 ;;
  esac
done
if [ -z "$game" ]; then
  dotnet build "$root/src/Slime.Desktop" -c Release -v q -nologo >/dev/null
  game="$root/src/Slime.Desktop/bin/Release/net10.0"
fi
work=$(mktemp -d /tmp/slime-measure.XXXXXX)
gcc -shared -fPIC -O2 -o "$work/swaptimes.so" "$here/swaptimes.c" -ldl

# A data folder past the first start's onboarding, so that the game opens on the collection.
data="$work/data"
mkdir -p "$data"
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$game/Slime.Desktop.dll" --fixed-dt 0.0166667 --frames 260 \
  --data-dir "$data" --script "$root/tests/Slime.EndToEnd/scripts/onboarding.txt" >/dev/null 2>&1

# One run in its own X server. $1: name, $2: what to do once started (idle or drag), rest: game arguments.
run() {
  local name=$1 mode=$2; shift 2
  local dir="$work/$name"
  mkdir -p "$dir"
  cp -r "$data" "$dir/data"
  xvfb-run -a -s "-screen 0 1280x1024x24" bash "$here/one-run.sh" "$mode" "$dir" "$work/swaptimes.so" \
    "$settle" "$span" dotnet "$game/Slime.Desktop.dll" --data-dir "$dir/data" "$@"
  python3 "$here/report.py" "$label" "$name" "$mode" "$dir"
}

if [ "$what" = idle ] || [ "$what" = all ]; then
  run collection idle --bench
  run jelly-rest idle --bench --slime Red-jam
  run flow-rest idle --bench --slime Lava
fi
if [ "$what" = drag ] || [ "$what" = all ]; then
  run jelly-drag drag --bench --slime Red-jam
  [ -n "${FLOW_DRAG:-}" ] && run flow-drag drag --bench --slime Lava
fi
rm -rf "$work"
