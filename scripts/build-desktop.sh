#!/usr/bin/env bash
# Publishes the game's window (ReadyToRun: its start-up compiles far fewer methods) into out/desktop
# and prints the path of the executable. Skips the publish when no source, project, asset or settings
# file changed since the last one (the fingerprint is every input's path, size and time).
set -euo pipefail
cd "$(dirname "$0")/.."
out=out/desktop
exe=$out/SlideMerge.Desktop
stamp=$out/.inputs
inputs=$(find src assets config Directory.Build.props Directory.Packages.props \
  \( -name bin -o -name obj \) -prune -o -type f -printf '%p %s %T@\n' | LC_ALL=C sort | md5sum | cut -d' ' -f1)
if [[ -x $exe && -f $stamp && $(<"$stamp") == "$inputs" ]]; then
  echo "$exe"
  exit 0
fi
rm -f "$stamp"
rid=$(dotnet --info | awk '/^ *RID:/ { print $2; exit }')
dotnet publish src/SlideMerge.Desktop -c Release -r "${rid:-linux-x64}" --self-contained false -p:PublishReadyToRun=true \
  -nologo -v q -clp:ErrorsOnly -o "$out" >&2
echo "$inputs" >"$stamp"
echo "$exe"
