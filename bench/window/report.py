"""Prints one run's figures as one line: CPU share at rest, or swap-to-swap percentiles while dragging."""
import json
import os
import sys

label, name, mode, folder = sys.argv[1:5]


def swaps(start=None, end=None):
    path = os.path.join(folder, "swaps.txt")
    if not os.path.exists(path):
        return []
    times = [float(line) for line in open(path) if line.strip()]
    if start is not None:
        times = [t for t in times if start <= t <= end]
    # One presented frame may be put in several pieces within a fraction of a millisecond.
    merged = []
    for t in times:
        if not merged or t - merged[-1] > 0.0005:
            merged.append(t)
    return merged


def pct(values, q):
    if not values:
        return float("nan")
    values = sorted(values)
    return values[min(len(values) - 1, max(0, int(-(-q * len(values) // 1)) - 1))]


bench = ""
out = os.path.join(folder, "stdout.txt")
if os.path.exists(out):
    for line in open(out, errors="replace"):
        if line.startswith('{"unit"'):
            report = json.loads(line)
            frame = report.get("frame")
            if frame:
                bench = f"  game's --bench: frame p50 {frame['p50']:.1f} p99 {frame['p99']:.1f} ms"
            if "idleShare" in report:
                bench += f", idle {report['idleShare'] * 100:.0f}%"

def thread_groups(frames):
    """CPU by group of threads over the measured span: milliseconds per presented frame (or in all). The runtime
    leaves managed threads (the main one and the job workers) named after the process: they count as one group."""
    def read(name):
        rows = {}
        for line in open(os.path.join(folder, name)):
            parts = line.split(None, 2)
            if len(parts) == 3 and parts[1].isdigit():
                rows[parts[0]] = (int(parts[1]), parts[2].strip())
        return rows
    before, after = read("threads-before.txt"), read("threads-after.txt")
    groups = {}
    for tid, (ticks, name) in after.items():
        used = ticks - before.get(tid, (0, name))[0]
        group = ("renderer" if name.startswith("llvmpipe") else "jobs" if name.startswith("job worker")
                 else "managed" if name in ("dotnet", "Slime.Desktop") else "other")
        groups[group] = groups.get(group, 0) + used
    hz = os.sysconf("SC_CLK_TCK")
    per = max(frames, 1)
    unit = "ms/frame" if frames else "ms"
    return ", ".join(f"{g} {t * 1000 / hz / per:.1f}" for g, t in sorted(groups.items(), key=lambda x: -x[1])) \
        + f" {unit}"


if mode == "idle":
    t0, t1, c0, c1, x0, x1, hz, l1, l5, l15 = open(os.path.join(folder, "idle.txt")).read().split()
    wall = float(t1) - float(t0)
    cpu = (float(c1) - float(c0)) / float(hz) / wall * 100
    xcpu = (float(x1) - float(x0)) / float(hz) / wall * 100
    frames = len(swaps())
    print(f"[{label}] {name}: game {cpu:.1f}% of one core over {wall:.0f} s (Xvfb {xcpu:.1f}%), "
          f"{frames} frames presented in all; load {l1} {l5} {l15}; CPU in the span: {thread_groups(0)}{bench}")
else:
    start, end, l1, l5, l15 = open(os.path.join(folder, "drag.txt")).read().split()
    times = swaps(float(start), float(end))
    gaps = [(b - a) * 1000 for a, b in zip(times, times[1:])]
    print(f"[{label}] {name}: {len(gaps)} frames, swap to swap p50 {pct(gaps, 0.5):.1f} ms, "
          f"p95 {pct(gaps, 0.95):.1f}, p99 {pct(gaps, 0.99):.1f}, max {max(gaps) if gaps else 0:.1f}; "
          f"load {l1} {l5} {l15}; CPU: {thread_groups(len(gaps))}{bench}")
