#!/usr/bin/env bash
# simulate plays a shipped level headless to a result and prints its JSON summary as the last
# line; a second process with the same arguments gives the same state hash; a trace has one
# line per step; bad input is one error line, the help hint and exit 2.
set -euo pipefail
cd "$(dirname "$0")/../.."
. .ci/lib/stackway.sh
stackway_build Debug
"${exe[@]}" simulate 1 --trace "$tmp/trace.jsonl" > "$tmp/out1.txt"
"${exe[@]}" simulate 1 > "$tmp/out2.txt"
python3 - "$tmp/out1.txt" "$tmp/out2.txt" "$tmp/trace.jsonl" <<'PY'
import json, sys
a = json.loads(open(sys.argv[1]).read().strip().splitlines()[-1])
b = json.loads(open(sys.argv[2]).read().strip().splitlines()[-1])
for key in ("level", "result", "seconds", "steps", "stairReached", "multiplier", "gemsPicked", "gemsTotal",
            "dudesAtEnd", "maxDudes", "stateHash", "realTimeFactor"):
    assert key in a, f"summary has no {key}"
assert a["level"] == 1, a
assert a["result"] in ("won", "partial", "lost"), f"level 1 on its path ended {a['result']}"
assert a["steps"] > 100 and a["seconds"] > 5, a
assert a["stateHash"] == b["stateHash"], f"state hash differs between processes: {a['stateHash']} {b['stateHash']}"
rows = [json.loads(line) for line in open(sys.argv[3])]
assert len(rows) == a["steps"], f"{len(rows)} trace lines for {a['steps']} steps"
events = [e for r in rows for e in r["events"]]
assert events.count("start") == 1, "no single start"
assert events.count(a["result"]) == 1, f"{a['result']} not traced once"
for key in ("t", "x", "y", "z", "v", "segment", "type", "offset", "mode", "dudes", "camera", "cameraYaw", "events"):
    assert key in rows[0], f"trace has no {key}"
PY
for bad in "simulate 999" "simulate 1 --max-seconds 0" "simulate 1 --max-seconds -3" "simulate 1 --profile nope" \
           "simulate $tmp/missing.json" "simulate 1 --steer $tmp/missing.json"; do
  set +e
  ${exe[@]} $bad > /dev/null 2> "$tmp/err.txt"
  rc=$?
  set -e
  [ "$rc" -eq 2 ] || { echo "'$bad' exited $rc, expected 2"; exit 1; }
  # A usage error is one line "error: ..." and the help hint.
  { [ "$(wc -l < "$tmp/err.txt")" -eq 2 ] && head -n1 "$tmp/err.txt" | grep -q '^error: ' \
    && tail -n1 "$tmp/err.txt" | grep -q "^see 'stackway simulate --help'\$"; } \
    || { echo "'$bad' did not print one error line and the help hint:"; cat "$tmp/err.txt"; exit 1; }
done
echo "simulate ok"
