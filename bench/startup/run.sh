#!/usr/bin/env bash
# Start-up: `Vellumark.App --frames 1` (start to the end of its first frame, then exit) against the bare
# Raylib-cs window program, alternating, under one Xvfb server. Prints, per program, the median whole-process
# time and the median time to its "first frame presented" phase line (which leaves out the tear-down), and
# the ratios against the bare program.
# Peers: "bare" is the bare program as built (IL, jitted); "bare-r2r" the same program precompiled the way the
# app is (ReadyToRun). "app-noprofile" is the app with its start-up JIT profile switched off
# (VELLUMARK_JIT_PROFILE=0: precompiled code only); "app" replays the profile the untimed first run recorded.
# BASE_APP=path/to/another/Vellumark.App.dll adds that build (an earlier commit, say) to the same run, on the
# same content. `VELLUMARK_STARTUP_TRACE=1 dotnet app/bin/Release/net10.0/Vellumark.App.dll --frames 1` prints
# the app's start-up phases; bench/startup/phases.sh gives their medians beside another build's.
# Usage: bench/startup/run.sh [runs, default 15]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-15}
dotnet build Vellumark.sln -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
dotnet build bench/startup/Vellumark.Bench.Startup.csproj -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
bare_r2r="$(pwd)/bench/startup/obj/r2r"
dotnet publish bench/startup/Vellumark.Bench.Startup.csproj -c Release -r linux-x64 --self-contained false \
  -p:PublishReadyToRun=true -p:BaseIntermediateOutputPath="$bare_r2r-build/" -o "$bare_r2r" \
  -nologo -v quiet -clp:ErrorsOnly >/dev/null
export VELLUMARK_AUDIO=null VELLUMARK_PACKAGE="$(pwd)/app/bin/Release/net10.0/StreamingAssets" BASE_APP="${BASE_APP:-}"
export VELLUMARK_STARTUP_TRACE=1 BARE_R2R="$bare_r2r/Vellumark.Bench.Startup.dll"
xvfb-run -a -s "-screen 0 1280x800x24" python3 - "$runs" <<'PY'
import os, statistics, subprocess, sys, time
runs = int(sys.argv[1])
app = ["dotnet", "app/bin/Release/net10.0/Vellumark.App.dll", "--frames", "1"]
cmds = {
    "app": (app, {}),
    "app-noprofile": (app, {"VELLUMARK_JIT_PROFILE": "0"}),
    "bare": (["dotnet", "bench/startup/bin/Release/net10.0/Vellumark.Bench.Startup.dll"], {}),
    "bare-r2r": (["dotnet", os.environ["BARE_R2R"]], {}),
}
if os.environ["BASE_APP"]:
    cmds["app-before"] = (["dotnet", os.environ["BASE_APP"], "--frames", "1"], {})

def run(cmd, env):
    t = time.perf_counter()
    p = subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True,
                       env=dict(os.environ, **env))
    total = (time.perf_counter() - t) * 1000
    line = [l for l in p.stderr.splitlines() if l.startswith("startup:") and "first frame presented" in l]
    return total, float(line[0].split()[1]) if line else None

whole = {k: [] for k in cmds}
first = {k: [] for k in cmds}
for cmd, env in cmds.values():  # one untimed run each: disk caches (and the app's JIT profile)
    run(cmd, env)
for _ in range(runs):
    for name, (cmd, env) in cmds.items():
        total, ff = run(cmd, env)
        whole[name].append(total)
        if ff is not None: first[name].append(ff)
med = {k: statistics.median(v) for k, v in whole.items()}
fmed = {k: statistics.median(v) for k, v in first.items() if v}
for k, v in whole.items():
    f = f", first frame's line {fmed[k]:.0f} ms" if k in fmed else ""
    print(f"{k}: median {med[k]:.0f} ms (min {min(v):.0f}, max {max(v):.0f}, {runs} runs){f}")
for k in med:
    if k.startswith("bare"): continue
    for peer in ("bare", "bare-r2r"):
        line = f"ratio {k}/{peer}: whole process {med[k] / med[peer]:.2f} ({med[k] - med[peer]:.0f} ms added)"
        if k in fmed and peer in fmed:
            line += f", first frame's line {fmed[k] / fmed[peer]:.2f} ({fmed[k] - fmed[peer]:.0f} ms added)"
        print(line)
PY
