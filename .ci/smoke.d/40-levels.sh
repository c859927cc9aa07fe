#!/usr/bin/env bash
# Every shipped level builds headless and inspects to one JSON object; one level screenshot
# with a water and one with a canyon profile, no display.
set -euo pipefail
cd "$(dirname "$0")/../.."
. .ci/lib/stackway.sh
stackway_build Debug
count=$(ls content/levels/*.json | wc -l)
for n in $(seq 1 "$count"); do
  "${exe[@]}" inspect "$n" > "$tmp/inspect.json"
  python3 - "$tmp/inspect.json" "$n" <<'PY'
import json, sys
d = json.load(open(sys.argv[1]))
for key in ("parameters", "segments", "stepStartZ", "endZ", "extent", "objects"):
    assert key in d, f"level {sys.argv[2]}: no {key}"
assert d["segments"][-1]["type"] == "Normal" and d["segments"][-1]["length"] == 100, "no final run-out"
assert any(s["type"] == "Stair" for s in d["segments"]), "no stairs"
assert d["stepStartZ"] < d["endZ"], "stairs out of order"
assert len(d["objects"]) > 10, "almost nothing built"
names = [o["template"] for o in d["objects"]]
assert names.count("finish") == 1 and "dancer" in names and "confetti" in names, "finish structure not listed"
finish = names.index("finish")
assert all(o["parent"] == finish for o in d["objects"] if o["template"] in ("dancer", "confetti", "confettiEmitter")), "finish children not under the finish"
PY
done
echo "inspected $count levels"
"${exe[@]}" screenshot --level 1 --profile lagoon --view start --out "$tmp/water.png"
"${exe[@]}" screenshot --level "$count" --profile red-canyon --view finish --out "$tmp/canyon.png"
for f in "$tmp/water.png" "$tmp/canyon.png"; do
  [ -s "$f" ] || { echo "missing $f"; exit 1; }
done
if "${exe[@]}" inspect 999 2>"$tmp/err.txt"; then echo "inspect 999 should fail"; exit 1; fi
grep -q -- "--level\|LEVEL" "$tmp/err.txt"
