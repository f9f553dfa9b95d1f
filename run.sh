#!/usr/bin/env bash
# Builds and starts the game. Without a display it runs under Xvfb.
#   ./run.sh                       play (local server embedded, simulated host)
#   ./run.sh --screenshot FILE     save the first drawn screen to FILE and exit
#   ./run.sh --help                every option
set -euo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
slidemerge_need_pkgs
exe=$(scripts/build-desktop.sh)
# glibc gives every thread that calls malloc an arena of its own, up to eight per core, and keeps what is
# freed in each for that thread to reuse. The game runs some fifty threads (the embedded server's, the GL
# driver's, the runtime's); over ten minutes of play malloc's freed-but-kept memory climbed by about 17 MB
# while what it had handed out stayed flat. With two arenas it levels off (scripts/soak.sh's figures show both).
export MALLOC_ARENA_MAX=${MALLOC_ARENA_MAX:-2}
if [[ -z "${DISPLAY:-}" ]]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$exe" "$@"
fi
exec "$exe" "$@"
