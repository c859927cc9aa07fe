#!/usr/bin/env bash
# A session of 40 runs in one headless scene: every check passes (scene contents per level,
# heap, fall-through, finite positions, the gem counter), exit 0, the last line a JSON summary.
set -euo pipefail
cd "$(dirname "$0")/../.."
unset DISPLAY
dotnet build src/Stackway -c Release -v quiet -nologo >/dev/null
exe=(dotnet "$PWD/src/Stackway/bin/Release/net10.0/stackway.dll")
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
cd "$tmp"
if ! "${exe[@]}" soak --runs 40 --json "$tmp/soak.json" > "$tmp/out.txt" 2> "$tmp/err.txt"; then
  echo "soak --runs 40 failed:"; tail -n 3 "$tmp/err.txt"; tail -n 1 "$tmp/out.txt"; exit 1
fi
python3 - "$tmp/out.txt" <<'PY'
import json, sys
s = json.loads(open(sys.argv[1]).read().strip().splitlines()[-1])
assert s["result"] == "ok" and s["runs"] == 40, s
assert s["gemCounter"] == s["gemsSum"], s
print(f"soak ok: {s['runs']} runs, {s['levelsCovered']} levels, heap {s['heapStart']} -> {s['heapEnd']}, "
      f"objects {s['objectsStart']} -> {s['objectsEnd']}, {s['runsPerSecond']} runs/s, hash {s['hash']}")
PY
