#!/usr/bin/env bash
# Builds the game as ./run.sh does, the bare Raylib-cs window and the frame probe, then runs
# window-bench.py under Xvfb (or on the display there is). Extra arguments go to the script:
#   bench/window-bench.sh [--pairs 7] [--frames 300] [--only first-frame,screenshot,frame-cpu,idle-cores] [--cpus 8-11] [--parts]
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/deps.sh
slidemerge_need_pkgs
command -v python3 >/dev/null 2>&1 || { echo "window-bench needs python3 (apt-get install python3)" >&2; exit 1; }
game=$(scripts/build-desktop.sh)
out=bench/bin
rid=$(dotnet --info | awk '/^ *RID:/ { print $2; exit }')
dotnet publish bench/BareWindow -c Release -nologo -v q -clp:ErrorsOnly -r "${rid:-linux-x64}" --self-contained false -p:PublishReadyToRun=true -o "$out/bare" >&2
dotnet publish bench/SlideMerge.WindowBench -c Release -nologo -v q -clp:ErrorsOnly -r "${rid:-linux-x64}" --self-contained false -p:PublishReadyToRun=true -o "$out/probe" >&2
args=(bench/window-bench.py --game "$game" --probe "$out/probe/SlideMerge.WindowBench" --bare "$out/bare/BareWindow" "$@")
if [[ -z "${DISPLAY:-}" ]]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" python3 "${args[@]}"
fi
exec python3 "${args[@]}"
