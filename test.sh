#!/usr/bin/env bash
# Builds everything and runs every test. Window tests run under Xvfb when
# there is no display. Ends with one line "N passed, N failed[, N skipped]".
set -uo pipefail
cd "$(dirname "$0")"
source scripts/deps.sh
slidemerge_need_pkgs tests
# Window tests need a display: without one, run this whole script again under Xvfb.
if [[ -z "${DISPLAY:-}" ]]; then
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$0" "$@"
fi
# The server console's tests run in a real browser: Chromium and its driver.
slidemerge_need_browser
# The server stack's test puts nginx in front of three instances; without nginx that one test skips.
slidemerge_need_proxy || true
set -e
dotnet build SlideMerge.sln -c Release -nologo -v q -clp:ErrorsOnly
set +e
# The house style (scripts/style.sh): dotnet format finds nothing to change, test names are sentences.
# A miss fails the run, but the tests still run so that one look shows everything.
bash scripts/style.sh
style_rc=$?
log=$(mktemp)
dotnet test SlideMerge.sln -c Release --no-build -nologo "$@" 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}
# The server's tests once more, on PostgreSQL: a throw-away cluster from scripts/postgres.sh.
source scripts/postgres.sh
if slidemerge_pg_start; then
  trap slidemerge_pg_stop EXIT
  echo "Server tests on PostgreSQL:"
  SLIDEMERGE_TEST_DATABASE="$SLIDEMERGE_PG_URL" dotnet test tests/SlideMerge.Server.Tests -c Release --no-build -nologo "$@" 2>&1 | tee -a "$log"
  pg_rc=${PIPESTATUS[0]}
  slidemerge_pg_stop
  ((pg_rc == 0)) || rc=$pg_rc
else
  echo "Skipped: the server tests on PostgreSQL (PostgreSQL could not be started; see above)."
fi
# One closing line for the whole run, summed over the test projects' summaries.
p=0; f=0; s=0
while read -r line; do
  num() { grep -o "$1: *[0-9]*" <<<"$line" | grep -o '[0-9]*$' || echo 0; }
  p=$((p + $(num Passed))); f=$((f + $(num Failed))); s=$((s + $(num Skipped)))
done < <(grep -E '^(Passed|Failed)! +- ' "$log")
rm -f "$log"
echo "$p passed, $f failed, $s skipped"
((style_rc == 0)) || { echo "The house style check failed (see \"style:\" above; scripts/style.sh --fix mends most of it)."; ((rc != 0)) || rc=$style_rc; }
exit $rc
