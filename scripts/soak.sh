#!/usr/bin/env bash
# Ten minutes of scripted play in the game's window (under Xvfb when there is no display) with the
# simulated host and the embedded server; prints memory, texture, scene-object and frame-time figures.
#   scripts/soak.sh [--minutes N]
# The game's own log goes to soak.log in the working folder; the figures to the terminal.
set -euo pipefail
cd "$(dirname "$0")/.."
source scripts/deps.sh
slidemerge_need_pkgs
dotnet build src/SlideMerge.Soak -c Release -nologo -v q -clp:ErrorsOnly >&2
exe=src/SlideMerge.Soak/bin/Release/net10.0/SlideMerge.Soak
# glibc gives every thread that calls malloc an arena of its own, up to eight per core, and keeps what is
# freed in each for that thread to reuse. The game runs some fifty threads (the embedded server's, the GL
# driver's, the runtime's); over ten minutes of play malloc's freed-but-kept memory climbed by about 17 MB
# while what it had handed out stayed flat. With two arenas it levels off (the soak's figures show both).
export MALLOC_ARENA_MAX=${MALLOC_ARENA_MAX:-2}
log=${SLIDEMERGE_SOAK_LOG:-soak.log}
# The help goes to the terminal, not into the game's log.
for arg in "$@"; do
  case $arg in -h|--help|-\?) exec "$exe" "$@" ;; esac
done
if [[ -z "${DISPLAY:-}" ]]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$exe" "$@" >"$log"
fi
exec "$exe" "$@" >"$log"
