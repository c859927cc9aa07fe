#!/usr/bin/env bash
# The window's frame log as the command line meets it with no display: a path that cannot be
# written is refused with one line naming --frame-log (exit 2) before anything starts, and a
# window that cannot open leaves no frame log behind. (The rows themselves are checked by the
# FrameLogTests, from a real game scene written row by row as the window does.)
set -euo pipefail
cd "$(dirname "$0")/../.."
. .ci/lib/stackway.sh
stackway_build Debug
set +e
err=$("${exe[@]}" --frame-log "$tmp" --quit-after 0 2>&1 >/dev/null); code=$?
set -e
[ "$code" -eq 2 ] || { echo "a folder as frame log exited $code"; exit 1; }
grep -q '^error: --frame-log: ' <<<"$err" || { echo "no one-line error naming --frame-log: $err"; exit 1; }
set +e
err=$("${exe[@]}" --autosteer --frame-log "$tmp/frames.jsonl" --quit-after 1 2>&1 >/dev/null); code=$?
set -e
[ "$code" -eq 2 ] || { echo "a window with no display exited $code: $err"; exit 1; }
[ "$(grep -c '^error: ' <<<"$err")" -eq 1 ] || { echo "not one error line: $err"; exit 1; }
[ ! -e "$tmp/frames.jsonl" ] || { echo "a frame log of no frame was left behind"; exit 1; }
echo "frame log refusals ok"
