#!/usr/bin/env bash
# Builds everything and runs every test. Window tests run under Xvfb when
# there is no display. Ends with one line "N passed, N failed[, N skipped]".
set -uo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
slidemerge_need_pkgs
set -e
dotnet build SlideMerge.sln -c Release -nologo -v q -clp:ErrorsOnly
set +e
results=$(mktemp -d)
run_tests() {
  dotnet test SlideMerge.sln -c Release --no-build -nologo \
    --logger "trx;LogFilePrefix=r" --results-directory "$results" "$@"
}
if [[ -z "${DISPLAY:-}" ]]; then
  export -f run_tests; export results
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c 'run_tests "$@"' _ "$@"
else
  run_tests "$@"
fi
rc=$?
p=0; f=0; s=0
for t in "$results"/*.trx; do
  [[ -f $t ]] || continue
  c=$(grep -o '<Counters [^>]*' "$t" | head -n1)
  get() { local v; v=$(grep -o " $1=\"[0-9]*\"" <<<"$c" | grep -o '[0-9]*'); echo "${v:-0}"; }
  p=$((p + $(get passed))); f=$((f + $(get failed) + $(get error) + $(get timeout))); s=$((s + $(get notExecuted)))
done
echo "$p passed, $f failed, $s skipped"
rm -rf "$results"
exit $rc
