#!/usr/bin/env bash
# Renders the template overview offscreen with no display and checks that a PNG came out.
set -euo pipefail
cd "$(dirname "$0")/../.."
unset DISPLAY WAYLAND_DISPLAY
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
dotnet run --project src/Stackway -- screenshot --scene templates --out "$out/templates.png" --size 480x300
test -s "$out/templates.png" || { echo "no picture written"; exit 1; }
head -c 8 "$out/templates.png" | od -An -tx1 | tr -d ' \n' | grep -q '^89504e470d0a1a0a$' || { echo "not a PNG"; exit 1; }
echo "templates screenshot ok ($(stat -c %s "$out/templates.png") bytes)"
