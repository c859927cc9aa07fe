#!/usr/bin/env bash
# Every shipped level is won on its automatic path, and the same in two processes (state hash
# per level): once in parallel (the longest level in the command's process, the others in worker
# processes, several one after another in each), once all one by one in one process; two
# sessions of 50 soak runs give the same combined hash.
set -euo pipefail
cd "$(dirname "$0")/../.."
. .ci/lib/stackway.sh
stackway_build Release
cd "$tmp"
"${exe[@]}" simulate --all --json a.json > /dev/null
"${exe[@]}" simulate --all --jobs 1 --json b.json > /dev/null
"${exe[@]}" soak --runs 50 > soak-a.txt 2> /dev/null
"${exe[@]}" soak --runs 50 > soak-b.txt 2> /dev/null
python3 - <<'PY'
import json
a = json.load(open("a.json")); b = json.load(open("b.json"))
assert len(a) == len(b) and len(a) > 0, "no levels"
bad = [r["level"] for r in a if r["result"] != "won"]
assert not bad, f"shipped levels no longer won on their path: {bad} ({[r['result'] for r in a if r['level'] in bad]})"
diff = [x["level"] for x, y in zip(a, b) if x["stateHash"] != y["stateHash"]]
assert not diff, f"state hash differs between two processes for levels {diff}"
sa = json.loads(open("soak-a.txt").read().strip().splitlines()[-1])
sb = json.loads(open("soak-b.txt").read().strip().splitlines()[-1])
assert sa["result"] == "ok" and sb["result"] == "ok", (sa.get("failure"), sb.get("failure"))
assert sa["hash"] == sb["hash"], f"soak --runs 50 hash differs: {sa['hash']} {sb['hash']}"
print(f"determinism ok: {len(a)} levels won and equal in two processes; soak hash {sa['hash']} twice")
PY
