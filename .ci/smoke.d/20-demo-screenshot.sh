#!/usr/bin/env bash
# Renders the demo scene offscreen with no display at all and checks that a non-empty PNG came out.
set -euo pipefail
cd "$(dirname "$0")/../.."
unset DISPLAY WAYLAND_DISPLAY
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet run --project src/Stackway -- screenshot --scene demo --out "$out/demo.png" --size 270x480
test -s "$out/demo.png" || { echo "no picture written"; exit 1; }
# PNG signature.
head -c 8 "$out/demo.png" | od -An -tx1 | tr -d ' \n' | grep -q '^89504e470d0a1a0a$' || { echo "not a PNG"; exit 1; }
echo "demo screenshot ok ($(stat -c %s "$out/demo.png") bytes)"
