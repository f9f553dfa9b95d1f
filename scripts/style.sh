#!/usr/bin/env bash
# The house style, checked: `dotnet format` finds nothing to change under the root .editorconfig
# (layout, sorted usings, unused usings, interface and private-field names), and every test method
# is a PascalCase sentence (no snake_case). `./test.sh` runs it first; `scripts/style.sh --fix`
# applies what dotnet format can fix by itself.
set -uo pipefail
cd "$(dirname "$0")/.."
if [[ "${1:-}" == "--fix" ]]; then
  dotnet format SlideMerge.sln -v q
  exit $?
fi
rc=0
if ! out=$(dotnet format SlideMerge.sln --verify-no-changes -v q 2>&1); then
  echo "style: dotnet format would change these (run scripts/style.sh --fix):"
  grep -E 'error|warning' <<<"$out" | sed "s|$PWD/||g" | head -n 40
  rc=1
fi
# A test's name reads as a sentence; [Fact] or [Theory] (with any attributes between) then the method.
snake=$(grep -rnPzo --include='*.cs' '\[(Fact|Theory)[^\]]*\]\s*(\[[^\]]*\]\s*)*public\s+(async\s+)?[\w<>]+\s+\w*_\w*\s*\(' tests \
  | tr '\0' '\n' | grep -oP '\w*_\w*(?=\s*\()' | sort -u)
if [[ -n "$snake" ]]; then
  echo "style: test names are PascalCase sentences; these are not:"
  echo "$snake" | head -n 40
  rc=1
fi
((rc == 0)) && echo "style: ok"
exit $rc
