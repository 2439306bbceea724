#!/usr/bin/env bash
# Start-up phases: `Vellumark.App --frames 1` with VELLUMARK_STARTUP_TRACE=1, alternating with BASE_APP (another
# build's Vellumark.App.dll, say an earlier commit's) when it is set and with the precompiled bare Raylib-cs
# window (bench/startup/run.sh builds it; its phases are the window's and the first frame's), under one Xvfb
# server. Prints per program the median time of each phase line (ms since the process started, as the trace
# gives it: the start is known to the kernel's clock tick, so a run's lines may all sit up to 10 ms late
# together), the median cost of each phase (from the line before it, within one run, so the tick does not
# enter) and the median whole-process time.
# Usage: bench/startup/phases.sh [runs, default 9]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-9}
dotnet build Vellumark.sln -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
export VELLUMARK_AUDIO=null VELLUMARK_PACKAGE="$(pwd)/app/bin/Release/net10.0/StreamingAssets" BASE_APP="${BASE_APP:-}"
export VELLUMARK_STARTUP_TRACE=1
xvfb-run -a -s "-screen 0 1280x800x24" python3 - "$runs" <<'PY'
import os, re, statistics, subprocess, sys, time
runs = int(sys.argv[1])
builds = {"app": ["app/bin/Release/net10.0/Vellumark.App.dll", "--frames", "1"]}
if os.environ["BASE_APP"]: builds["app-before"] = [os.environ["BASE_APP"], "--frames", "1"]
if os.path.exists("bench/startup/obj/r2r/Vellumark.Bench.Startup.dll"): builds["bare-r2r"] = ["bench/startup/obj/r2r/Vellumark.Bench.Startup.dll"]
at = {k: {} for k in builds}; cost = {k: {} for k in builds}; order = {k: [] for k in builds}; whole = {k: [] for k in builds}

def run(name, args, keep):
    t = time.perf_counter()
    p = subprocess.run(["dotnet"] + args, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
    total = (time.perf_counter() - t) * 1000
    if not keep: return
    whole[name].append(total)
    prev = 0.0
    for line in p.stderr.splitlines():
        m = re.match(r"startup:\s+([\d.]+) (.*?)(?: \(jit: .*)?$", line)
        if not m: continue
        ms, phase = float(m.group(1)), re.sub(r"\d+(?:\.\d+)?", "#", m.group(2))
        if phase not in order[name]: order[name].append(phase)
        at[name].setdefault(phase, []).append(ms)
        cost[name].setdefault(phase, []).append(ms - prev)
        prev = ms

for name, dll in builds.items(): run(name, dll, False)   # one untimed run each: disk caches, profiles
for _ in range(runs):
    for name, dll in builds.items(): run(name, dll, True)
for name in builds:
    print(f"{name} ({runs} runs): phase, median ms since the start, median cost")
    for phase in order[name]:
        print(f"  {phase:45} {statistics.median(at[name][phase]):7.1f} {statistics.median(cost[name][phase]):7.1f}")
    print(f"  {'whole process (measured outside)':45} {statistics.median(whole[name]):7.1f}")
PY
