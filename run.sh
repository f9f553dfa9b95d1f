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
if [[ -z "${DISPLAY:-}" ]]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$exe" "$@"
fi
exec "$exe" "$@"
