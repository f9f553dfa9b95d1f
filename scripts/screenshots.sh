#!/usr/bin/env bash
# Plays the tour (./run.sh --tour) and puts its pictures into docs/screenshots/, where the README
# shows them. The server console's pictures come from its browser tests (see the README).
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
./run.sh --tour "$out" --size 450x900
mkdir -p docs/screenshots
cp "$out"/*.png docs/screenshots/
echo "screenshots: $(ls "$out"/*.png | wc -l) pictures in docs/screenshots/"
