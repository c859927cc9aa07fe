#!/usr/bin/env bash
# The window, with no display (SDL's offscreen driver), plays itself for a few seconds and
# writes its frame log: one JSON object per drawn frame with exactly the fields frame, t, ms,
# update, draw, present, steps, events; frames numbered from 0, real time rising, the
# start-up's load the first frame's event; a frame log that cannot be written is refused.
set -euo pipefail
cd "$(dirname "$0")/../.."
. .ci/lib/stackway.sh
stackway_build Debug
"${exe[@]}" --autosteer --level 2 --frame-log "$tmp/frames.jsonl" --quit-after 3
python3 - "$tmp/frames.jsonl" <<'PY'
import json, sys
rows = [json.loads(line) for line in open(sys.argv[1])]
assert len(rows) >= 10, f"only {len(rows)} frames in 3 s"
fields = ["frame", "t", "ms", "update", "draw", "present", "steps", "events"]
for i, r in enumerate(rows):
    assert list(r) == fields, f"row {i} has fields {list(r)}"
    assert r["frame"] == i, f"row {i} is frame {r['frame']}"
    assert all(r[k] >= 0 for k in ("t", "ms", "update", "draw", "present", "steps")), r
    assert isinstance(r["events"], list) and all(isinstance(e, str) for e in r["events"]), r
    assert i == 0 or r["t"] >= rows[i - 1]["t"], f"time goes back at frame {i}"
    assert r["update"] + r["draw"] + r["present"] <= r["ms"] + 0.01 or i == 0, f"parts exceed the frame at {i}: {r}"
assert rows[0]["events"] == ["load:2"], rows[0]
loads = [e for r in rows for e in r["events"] if e.startswith("load:")]
assert loads == ["load:2"], loads
print(f"frame log ok: {len(rows)} frames, median {sorted(r['ms'] for r in rows)[len(rows) // 2]:.1f} ms")
PY
set +e
err=$("${exe[@]}" --frame-log "$tmp" --quit-after 0 2>&1 >/dev/null); code=$?
set -e
[ "$code" -eq 2 ] || { echo "a folder as frame log exited $code"; exit 1; }
grep -q '^error: --frame-log: ' <<<"$err" || { echo "no one-line error naming --frame-log: $err"; exit 1; }
echo "frame log refusal ok"
