#!/usr/bin/env bash
# The level designer's tools: balance gives the same JSON from worker processes as in one
# process, draws its chart, and the map of the longest shipped level stays within 4096 px a side.
set -euo pipefail
cd "$(dirname "$0")/../.."
. .ci/lib/stackway.sh
stackway_build Debug
"${exe[@]}" balance 1 --runs 2 --noise 0.3 --seed 3 --jobs 2 --json "$tmp/a.json" --chart "$tmp/chart.png" > "$tmp/out.txt" 2> "$tmp/err.txt"
"${exe[@]}" balance 1 --runs 2 --noise 0.3 --seed 3 --jobs 1 --json "$tmp/b.json" > /dev/null 2>&1
"${exe[@]}" screenshot --level 12 --view map --out "$tmp/map.png" > /dev/null
python3 - "$tmp" <<'PY'
import json, struct, sys
d = sys.argv[1]
a = open(f"{d}/a.json").read(); b = open(f"{d}/b.json").read()
assert a == b, "balance JSON differs between worker processes and one process"
rows = json.loads(a)
assert len(rows) == 1 and rows[0]["level"] == 1 and rows[0]["runs"] == 2, rows
r = rows[0]
assert abs(r["won"] + r["partial"] + r["lost"] - 1) < 1e-9, r
assert set(r) == {"level", "runs", "won", "partial", "lost", "gems", "dudesAtEnd", "stair", "lostAt"}, set(r)
assert "balance: 2/2 runs" in open(f"{d}/err.txt").read(), "no progress on stderr"
def size(p):
    h = open(p, "rb").read(24)
    assert h[:8] == b"\x89PNG\r\n\x1a\n", p
    return struct.unpack(">II", h[16:24])
w, h = size(f"{d}/map.png")
assert 400 < w <= 4096 and 400 < h <= 4096, (w, h)
cw, ch = size(f"{d}/chart.png")
assert cw >= 800 and ch >= 600, (cw, ch)
print(f"designer tools ok: balance JSON equal across processes, map {w}x{h}, chart {cw}x{ch}")
PY
