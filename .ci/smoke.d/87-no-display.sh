#!/usr/bin/env bash
# With no display (DISPLAY unset, or naming no X server) the game window and the demo window
# say so in one "error:" line and exit with code 2, and the headless commands keep working.
set -uo pipefail
cd "$(dirname "$0")/../.."
unset WAYLAND_DISPLAY
export ALSOFT_DRIVERS=null SDL_AUDIODRIVER=dummy
dotnet build src/Stackway -v quiet -nologo >/dev/null || { echo "build failed"; exit 1; }
game=src/Stackway/bin/Debug/net10.0/stackway
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
status=0

check() { # check WHAT DISPLAY-VALUE ARGS...
  local what=$1 display=$2; shift 2
  if [ -z "$display" ]; then
    (unset DISPLAY; timeout 60 "$game" "$@") >"$out/stdout" 2>"$out/stderr"
  else
    DISPLAY=$display timeout 60 "$game" "$@" >"$out/stdout" 2>"$out/stderr"
  fi
  local code=$? lines
  lines=$(wc -l <"$out/stderr")
  if [ "$code" -ne 2 ] || [ "$lines" -ne 1 ] || ! grep -q '^error: no display to open the window on' "$out/stderr" || [ -s "$out/stdout" ]; then
    echo "$what: exit $code, $lines line(s) on stderr:"; cat "$out/stderr"; status=1
  else
    echo "$what: $(cat "$out/stderr") (exit 2)"
  fi
}

check "game, DISPLAY unset" ""
check "game, DISPLAY=:97 (no server)" ":97"
check "demo, DISPLAY unset" "" demo

(unset DISPLAY; "$game" screenshot --scene interface --ui won --out "$out/won.png" --size 135x240 >/dev/null) \
  && test -s "$out/won.png" || { echo "screenshot without a display failed"; status=1; }
(unset DISPLAY; "$game" simulate 1 --max-seconds 2 >/dev/null) || { echo "simulate without a display failed"; status=1; }
exit $status
