#!/usr/bin/env bash
# The shipped content validates (exit 0); a deliberately broken level is refused with exit
# code 2 and one line naming the file and the field, without a stack trace.
set -uo pipefail
cd "$(dirname "$0")/../.."

dotnet build src/Stackway -v quiet -nologo >/dev/null || { echo "build failed"; exit 1; }
run() { dotnet run --no-build --project src/Stackway -- validate "$@"; }

out=$(run content/) ; code=$?
echo "$out"
[ "$code" -eq 0 ] || { echo "expected exit 0 on content/, got $code"; exit 1; }
grep -Eq '^ok: (1[2-9]|[2-9][0-9]) levels' <<<"$out" || { echo "expected at least 12 levels"; exit 1; }

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
mkdir -p "$tmp/levels"
cat >"$tmp/levels/03.json" <<'JSON'
{ "endHeight": 6,
  "inLevelSegments": [
    { "type": "Normal", "normal": { "length": 30, "topY": 1 } },
    { "type": "Normal", "normal": { "length": 30, "topY": 1 } },
    { "type": "Bridge", "bridge": { "length": 12, "startHeight": 1, "endHeight": 3,
        "contraints": [[0.5, 0], [0.2, 0.33], [0.5, 1]] } } ] }
JSON
out=$(run "$tmp/levels/03.json" 2>&1) ; code=$?
echo "$out"
[ "$code" -eq 2 ] || { echo "expected exit 2 on a broken level, got $code"; exit 1; }
grep -q '03.json: inLevelSegments\[2\].bridge.contraints: expected 4 points, found 3$' <<<"$out" || { echo "expected a message naming the file and the field"; exit 1; }
if grep -Eq '^\s+at |Exception' <<<"$out"; then echo "a stack trace reached the user"; exit 1; fi

printf '{ "endHeight": 6, ' >"$tmp/levels/04.json"
out=$(run "$tmp/levels/04.json" 2>&1) ; code=$?
echo "$out"
[ "$code" -eq 2 ] || { echo "expected exit 2 on malformed JSON, got $code"; exit 1; }
grep -q '04.json: line 1, position' <<<"$out" || { echo "expected the line and position of malformed JSON"; exit 1; }
exit 0
