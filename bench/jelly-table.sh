#!/usr/bin/env bash
# The jelly's CPU targets in one Markdown table: measure | target | figure, with the machine's load beside it.
# Runs only the benchmarks the table reads, as a short BenchmarkDotNet job (a few minutes in all).
# Usage: bench/jelly-table.sh [--tree DIR] [--job NAME]
#   --tree DIR  measure another checkout of this repository (default: this one); a benchmark that tree lacks is
#               skipped and its rows read "not in this tree".
#   --job NAME  BenchmarkDotNet job (default: short).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
tree=$(cd "$here/.." && pwd)
job=short
while [ $# -gt 0 ]; do
  case "$1" in
    --tree) tree=$(cd "$2" && pwd); shift 2 ;;
    --job) job=$2; shift 2 ;;
    *) echo "unknown argument $1" >&2; exit 2 ;;
  esac
done
project="$tree/bench/Slime.Benchmarks"
[ -d "$project" ] || { echo "no benchmark project in $tree" >&2; exit 2; }

# Class.Method pairs the table reads; each is run only if the tree has it.
wanted=(
  JellyKernelBenchmarks.Copy
  JellyKernelBenchmarks.OneTouchFrameRange
  JellyKernelBenchmarks.TenTouchesFrameJob
  JellyFrameBenchmarks.JellyFrame
  JellyFrameBenchmarks.JellyFrameIdle
  JellyFrameBenchmarks.JellyFrameLongFrame
  JellyFrameBenchmarks.JellyFrameOneThread
)
filters=()
for pair in "${wanted[@]}"; do
  class=${pair%%.*} method=${pair#*.}
  if grep -Eq "public (unsafe )?void $method\(\)" "$project/$class.cs" 2>/dev/null; then
    filters+=("*.$class.$method")
  else
    echo "skipped: $pair is not in $tree" >&2
  fi
done
[ ${#filters[@]} -gt 0 ] || { echo "none of the benchmarks is in $tree" >&2; exit 2; }

work=$(mktemp -d /tmp/jelly-table.XXXXXX)
load_before=$(cut -d' ' -f1-3 /proc/loadavg)
(cd "$project" && dotnet run -c Release -- --filter "${filters[@]}" --job "$job" --artifacts "$work" \
  --exporters csv >"$work/run.log" 2>&1) || { tail -30 "$work/run.log" >&2; exit 1; }
load_after=$(cut -d' ' -f1-3 /proc/loadavg)

python3 - "$work/results" "$tree" "$load_before" "$load_after" <<'EOF'
import csv, glob, os, re, subprocess, sys
results, tree, before, after = sys.argv[1:5]

def seconds(text):
    m = re.match(r"\s*([\d.,]+)\s*(ns|us|μs|ms|s)\s*$", text or "")
    if not m:
        return None
    scale = {"ns": 1e-9, "us": 1e-6, "μs": 1e-6, "ms": 1e-3, "s": 1.0}[m.group(2)]
    return float(m.group(1).replace(",", "")) * scale

def bytes_(text):
    text = (text or "").strip()
    if text in ("-", ""):
        return 0.0
    m = re.match(r"([\d.,]+)\s*(B|KB|MB|GB)$", text)
    if not m:
        return None
    return float(m.group(1).replace(",", "")) * {"B": 1, "KB": 1024, "MB": 1024**2, "GB": 1024**3}[m.group(2)]

# (class, description) -> {N: (mean seconds, allocated bytes)}
rows = {}
for path in glob.glob(os.path.join(results, "*-report.csv")):
    cls = os.path.basename(path).split("-report")[0].split(".")[-1]
    with open(path, newline="", encoding="utf-8") as f:
        for r in csv.DictReader(f):
            desc = r["Method"].strip("'\"")
            rows.setdefault((cls, desc), {})[int(r["N"].replace(",", ""))] = (
                seconds(r["Mean"]), bytes_(r.get("Allocated")), seconds(r.get("Median")), seconds(r.get("Min")))

def find(cls, desc, n):
    byn = rows.get((cls, desc), {})
    return byn.get(n)

missing = "not in this tree"
def fmt(v, form):
    return missing if v is None else format(v, form)

# Mean, then median and minimum where the benchmark reports them: on a loaded machine the mean of a job that
# waits for every worker carries each worker's preemption.
def spread(row, scale, form, unit):
    if row is None:
        return missing
    text = f"{row[0] * scale:{form}} {unit}"
    if row[2] is not None and row[3] is not None:
        text += f" (median {row[2] * scale:{form}}, min {row[3] * scale:{form}})"
    return text

copy = find("JellyKernelBenchmarks", "copy of the records' bytes", 65536)
one = find("JellyKernelBenchmarks", "1 touch + spring, frame job loop, 1 thread", 65536)
ten = find("JellyKernelBenchmarks", "10 touches + spring, one frame job", 65536)
frame64 = find("JellyFrameBenchmarks", "whole jelly frame, 10 touches", 65536)
frame1m = find("JellyFrameBenchmarks", "whole jelly frame, 10 touches", 1048576)
alloc = [v[1] for (c, d), byn in rows.items() if c == "JellyFrameBenchmarks" for v in byn.values()
         if v[1] is not None]
paths = sorted({d for (c, d) in rows if c == "JellyFrameBenchmarks"})

try:
    commit = subprocess.run(["git", "-C", tree, "log", "-1", "--format=%h %s"], capture_output=True, text=True,
                            check=True).stdout.strip()
except Exception:
    commit = "?"
print(f"Tree: {tree} ({commit})  ")
print(f"Load average (1, 5, 15 min): {before} before, {after} after  ")
print()
print("| measure | target | figure |")
print("|---|---|---|")
print(f"| 65,536 vertices × 10 touches, touch + spring pass on the job path | ≤ 1.5 ns per vertex | "
      f"{spread(ten, 1e9 / 65536, '.2f', 'ns per vertex')} |")
print(f"| 65,536 vertices × 10 touches, whole jelly CPU frame | ≤ 0.5 ms | {spread(frame64, 1e3, '.3f', 'ms')} |")
ratio = copy[0] / one[0] if copy and one else None
print(f"| 65,536 vertices, one touch + spring on one thread, share of the copy rate of the same bytes | ≥ 0.5 | "
      f"{fmt(ratio, '.2f')} (copy {fmt(copy and copy[0] * 1e6, '.1f')} µs, pass {fmt(one and one[0] * 1e6, '.1f')} µs) |")
print(f"| 1,048,576 vertices × 10 touches, whole jelly CPU frame | ≤ 6 ms | {spread(frame1m, 1e3, '.2f', 'ms')} |")
print(f"| bytes allocated per frame, every jelly frame path at both sizes ({len(paths)} paths) | 0 B | "
      f"{fmt(max(alloc) if alloc else None, '.0f')} B |")
EOF
