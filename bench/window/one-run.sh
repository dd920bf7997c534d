#!/usr/bin/env bash
# Inside one X server: start the game, let it settle, then measure (idle: CPU from /proc; drag: a held
# circular drag with xdotool), and stop it with SIGTERM. Writes its figures into $dir.
set -uo pipefail
mode=$1 dir=$2 shim=$3 settle=$4 span=$5; shift 5
SWAP_LOG="$dir/swaps.txt" LD_PRELOAD="$shim" "$@" >"$dir/stdout.txt" 2>"$dir/stderr.txt" &
pid=$!
ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
# Per-thread CPU ticks of the game, one "tid ticks name" line each.
threads() {
  for t in /proc/$pid/task/*; do
    echo "${t##*/} $(awk '{print $14 + $15}' "$t/stat" 2>/dev/null) $(cat "$t/comm" 2>/dev/null)"
  done
}
xpid=$(pgrep -n -x Xvfb -P "$(ps -o ppid= $$ | tr -d ' ')" 2>/dev/null || true)
if [ "$mode" = idle ]; then
  sleep "$settle"
  t0=$(date +%s.%N); c0=$(ticks $pid); x0=$( [ -n "$xpid" ] && ticks "$xpid" || echo 0)
  threads >"$dir/threads-before.txt"
  sleep "$span"
  threads >"$dir/threads-after.txt"
  t1=$(date +%s.%N); c1=$(ticks $pid); x1=$( [ -n "$xpid" ] && ticks "$xpid" || echo 0)
  echo "$t0 $t1 $c0 $c1 $x0 $x1 $(getconf CLK_TCK) $(cut -d' ' -f1-3 /proc/loadavg)" >"$dir/idle.txt"
else
  sleep 8
  win=$(xdotool search --sync --name '^Slime$' | head -1)
  steps=()
  n=$((span * 100))
  for ((i = 0; i <= n; i++)); do
    read -r x y < <(awk -v i=$i 'BEGIN { a = i * 0.05; printf "%d %d\n", 270 + 90 * cos(a), 480 + 90 * sin(a) }')
    steps+=(mousemove --window "$win" "$x" "$y" sleep 0.01)
  done
  xdotool mousemove --window "$win" 360 480 mousedown 1
  date +%s.%N >"$dir/drag-start.txt"
  monotonic_start=$(python3 -c 'import time; print(time.monotonic())')
  threads >"$dir/threads-before.txt"
  xdotool "${steps[@]}"
  threads >"$dir/threads-after.txt"
  monotonic_end=$(python3 -c 'import time; print(time.monotonic())')
  xdotool mouseup 1
  echo "$monotonic_start $monotonic_end $(cut -d' ' -f1-3 /proc/loadavg)" >"$dir/drag.txt"
  sleep 1
fi
kill -TERM $pid 2>/dev/null
for _ in $(seq 50); do kill -0 $pid 2>/dev/null || break; sleep 0.1; done
kill -KILL $pid 2>/dev/null
wait $pid 2>/dev/null
exit 0
