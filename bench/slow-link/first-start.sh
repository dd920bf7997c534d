#!/usr/bin/env bash
# A first start over a slow link: the shipped content served on 127.0.0.1 at a fixed rate (serve.py), the game
# started on a fresh data folder under Xvfb. Reports the seconds from the game's start until it shows the first
# onboarding page (from its own log) and the bytes the server sent until then, split by what they were.
# Usage: bench/slow-link/first-start.sh [--game DIR] [--content DIR] [--rate BYTES_PER_SECOND] [--timeout S]
# DIR holds Slime.Desktop.dll (default: a fresh Release build of this tree); the rate defaults to 60 kB/s.
# KEEP=1 keeps the work folder (the game's log, the server's list of files sent).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
game="" content="$root/content" rate=60000 timeout=600
while [ $# -gt 0 ]; do
  case "$1" in
    --game) game=$2; shift 2 ;;
    --content) content=$2; shift 2 ;;
    --rate) rate=$2; shift 2 ;;
    --timeout) timeout=$2; shift 2 ;;
    *) echo "unknown argument $1" >&2; exit 2 ;;
  esac
done
if [ -z "$game" ]; then
  dotnet build "$root/src/Slime.Desktop" -c Release -v q -nologo >/dev/null
  game="$root/src/Slime.Desktop/bin/Release/net10.0"
fi
work=$(mktemp -d /tmp/slime-slow-link.XXXXXX)
server_pid="" game_pid=""
cleanup() {
  # Each was started in a session of its own: its group holds it and what it started (Xvfb, the game).
  [ -n "$game_pid" ] && kill -- "-$game_pid" 2>/dev/null || true
  [ -n "$server_pid" ] && kill -- "-$server_pid" 2>/dev/null || true
  wait 2>/dev/null || true
  [ -n "${KEEP:-}" ] && echo "kept $work" >&2 || rm -rf "$work"
}
trap cleanup EXIT

setsid python3 "$here/serve.py" "$content" --rate "$rate" --log "$work/served.log" >"$work/server.out" 2>&1 &
server_pid=$!
for _ in $(seq 100); do grep -q '^port ' "$work/server.out" 2>/dev/null && break; sleep 0.1; done
port=$(awk '/^port /{print $2}' "$work/server.out")
[ -n "$port" ] || { echo "the server did not start: $(cat "$work/server.out")" >&2; exit 1; }

setsid xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$game/Slime.Desktop.dll" \
  --content "http://127.0.0.1:$port/" --data-dir "$work/data" >/dev/null 2>"$work/game.log" &
game_pid=$!

shown=""
for _ in $(seq $((timeout * 10))); do
  shown=$(grep -m1 'showing OnBoarding' "$work/game.log" || true)
  [ -n "$shown" ] && break
  kill -0 "$game_pid" 2>/dev/null || break
  sleep 0.1
done
cp "$work/served.log" "$work/served-at-onboarding.log" 2>/dev/null || : >"$work/served-at-onboarding.log"
[ -n "$shown" ] || { echo "no onboarding page within ${timeout} s; the game's log:" >&2; tail -20 "$work/game.log" >&2; exit 1; }

python3 - "$shown" "$work/served-at-onboarding.log" "$rate" <<'PY'
import sys
line, served, rate = sys.argv[1], sys.argv[2], float(sys.argv[3])
seconds = float(line.split()[0])
groups = {"icons": 0, "onboarding slimes": 0, "other": 0}
onboarding = ("/slimes/red-jam/", "/slimes/metal/", "/slimes/fur-2/")
for row in open(served):
    _, n, path = row.split(None, 2)
    path = path.strip()
    if path.endswith("/icon.png") and path.startswith("/slimes/"):
        groups["icons"] += int(n)
    elif path.startswith(onboarding):
        groups["onboarding slimes"] += int(n)
    else:
        groups["other"] += int(n)
total = sum(groups.values())
print(f"link {rate / 1000:g} kB/s: first onboarding page after {seconds:.1f} s; "
      f"{total / 1e6:.2f} MB sent until then, at least {total / rate:.1f} s of the link")
for k, v in groups.items():
    print(f"  {k:18s} {v / 1e6:6.2f} MB")
PY
