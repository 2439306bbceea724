#!/usr/bin/env bash
# Whole-process start-up: `Vellumark.App --frames 1` (start to the end of its first frame, then exit) against
# the bare Raylib-cs window program, alternating, under one Xvfb server; prints each median and the ratio.
# BASE_APP=path/to/another/Vellumark.App.dll adds that build (an earlier commit, say) to the same run, on the
# same content. `VELLUMARK_STARTUP_TRACE=1 dotnet app/bin/Release/net10.0/Vellumark.App.dll --frames 1` prints
# the app's start-up phases.
# Usage: bench/startup/run.sh [runs, default 15]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-15}
dotnet build Vellumark.sln -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
dotnet build bench/startup/Vellumark.Bench.Startup.csproj -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
export VELLUMARK_AUDIO=null VELLUMARK_PACKAGE="$(pwd)/app/bin/Release/net10.0/StreamingAssets" BASE_APP="${BASE_APP:-}"
xvfb-run -a -s "-screen 0 1280x800x24" python3 - "$runs" <<'PY'
import os, statistics, subprocess, sys, time
runs = int(sys.argv[1])
cmds = {
    "app": ["dotnet", "app/bin/Release/net10.0/Vellumark.App.dll", "--frames", "1"],
    "bare": ["dotnet", "bench/startup/bin/Release/net10.0/Vellumark.Bench.Startup.dll"],
}
if os.environ["BASE_APP"]:
    cmds["app-before"] = ["dotnet", os.environ["BASE_APP"], "--frames", "1"]
times = {k: [] for k in cmds}
for name, cmd in cmds.items():  # one untimed run each: disk caches
    subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
for _ in range(runs):
    for name, cmd in cmds.items():
        t = time.perf_counter()
        subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        times[name].append((time.perf_counter() - t) * 1000)
med = {k: statistics.median(v) for k, v in times.items()}
for k, v in times.items():
    print(f"{k}: median {med[k]:.0f} ms (min {min(v):.0f}, max {max(v):.0f}, {runs} runs)")
for k in med:
    if k != "bare":
        print(f"ratio {k}/bare: {med[k] / med['bare']:.2f} ({med[k] - med['bare']:.0f} ms added)")
PY
