#!/usr/bin/env bash
# simulate --wav writes the run's sound as a 44.1 kHz 16-bit mono WAV that sounds and does not
# clip; the same arguments give the same file; the trace names the footsteps and effects.
set -euo pipefail
cd "$(dirname "$0")/../.."
. .ci/lib/stackway.sh
stackway_build Debug
"${exe[@]}" simulate 1 --max-seconds 12 --wav "$tmp/a.wav" --trace "$tmp/trace.jsonl" > "$tmp/out.txt"
"${exe[@]}" simulate 1 --max-seconds 12 --wav "$tmp/b.wav" > /dev/null
cmp -s "$tmp/a.wav" "$tmp/b.wav" || { echo "two runs with the same arguments wrote different WAV files"; exit 1; }
python3 - "$tmp/a.wav" "$tmp/trace.jsonl" <<'PY'
import array, json, sys, wave
w = wave.open(sys.argv[1])
assert (w.getframerate(), w.getnchannels(), w.getsampwidth()) == (44100, 1, 2), (w.getframerate(), w.getnchannels(), w.getsampwidth())
s = array.array("h", w.readframes(w.getnframes()))
assert len(s) > 12 * 44100, len(s)
peak = max(abs(v) for v in s)
assert 3000 < peak < 32767, f"peak {peak}: silent or clipping"
events = [e for line in open(sys.argv[2]) for e in json.loads(line)["events"]]
assert events.count("sound:step") > 20, "too few footsteps traced"
PY
echo "sound: ok"
