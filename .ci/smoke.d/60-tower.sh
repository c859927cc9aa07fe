#!/usr/bin/env bash
# The tower's part of a headless run: the 30-dude fixture level (pickups, bridges, a slide,
# twelve stairs) is won with a tower of 30 at its tallest, no dude lost without an obstacle
# contact, and the trace names the walking mode and the tower's size in every step.
set -euo pipefail
cd "$(dirname "$0")/../.."
. .ci/lib/stackway.sh
stackway_build Debug
"${exe[@]}" simulate tests/Stackway.Game.Tests/Fixtures/levels/tower30.json --trace "$tmp/trace.jsonl" > "$tmp/out.txt"
python3 - "$tmp/out.txt" "$tmp/trace.jsonl" <<'PY'
import json, sys
s = json.loads(open(sys.argv[1]).read().strip().splitlines()[-1])
for key in ("pickups", "hits", "springs", "lostWithoutHit", "dudesAtEnd", "maxDudes"):
    assert s.get(key) is not None, f"summary has no {key}"
assert s["result"] == "won", s
assert s["maxDudes"] == 30 and s["pickups"] == 29, s
assert s["lostWithoutHit"] == 0, s
assert s["dudesAtEnd"] == 30 - s["hits"], s
rows = [json.loads(line) for line in open(sys.argv[2])]
modes = {r["mode"] for r in rows}
assert {"Stacked", "Transitioning", "Queue"} <= modes, modes
assert all(isinstance(r["dudes"], int) for r in rows)
events = [e for r in rows for e in r["events"]]
assert events.count("queueEnter") == 1 and events.count("queueExit") == 1, "one slide: one queue"
assert events.count("pickup") == 29
PY
echo "tower smoke: ok"
