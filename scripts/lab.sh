#!/usr/bin/env bash
# The economy lab: players of the game's own code (200 unless told) and cheats beside them, against the real
# server on the lab's clock, for simulated days (3 unless told); prints each day's economy by profile and
# writes economy.csv, economy.json and economy.html (the console's Economy page for those days) to --out.
#   scripts/lab.sh [--players N] [--days D] [--seed S] [--settings FILE] [--compare FILE] [--database CONNSTR] [--out DIR]
# Against servers of their own (the scale bench's instances, bench/scale/scale-bench.sh --only lab-scale):
#   scripts/lab.sh clock FILE                    the lab's clock file, at the lab's first midnight
#   (start each server with --lab-clock FILE --database CONNSTR --settings SETTINGS, SETTINGS naming the network's keys)
#   scripts/lab.sh --servers URL,URL --database CONNSTR --clock-file FILE --network DIR --settings SETTINGS
#                  [--seconds S --workers W]     S: a load of S seconds, every player at once, its figures as a JSON line
# Loopback only; the run ends by itself (every day is a bounded number of steps).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/SlideMerge.Lab -c Release -nologo -v q -clp:ErrorsOnly >&2
exec dotnet src/SlideMerge.Lab/bin/Release/net10.0/SlideMerge.Lab.dll "$@"
