#!/usr/bin/env bash
# One run of bench/made-start.sh inside its X server: $1 the run's folder, the rest the game's command line. The
# game is closed (SIGTERM, as a window's close button) once it has rested on the collection for two seconds, or
# after 60 s.
set -uo pipefail
dir=$1; shift
/usr/bin/time -v -o "$dir/time.txt" "$@" >/dev/null 2>"$dir/log.txt" &
timer=$!
quiet=0
for _ in $(seq 600); do
  if grep -q 'screens: showing Collection' "$dir/log.txt" 2>/dev/null \
    && tail -n 1 "$dir/log.txt" | grep -q 'window: at rest'; then
    quiet=$((quiet + 1))
    [ "$quiet" -ge 20 ] && break
  else
    quiet=0
  fi
  sleep 0.1
done
game=$(pgrep -P "$timer")
[ -n "$game" ] && kill -TERM "$game"
wait "$timer"
