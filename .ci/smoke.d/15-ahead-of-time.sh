#!/usr/bin/env bash
# A plain build of the game (what `dotnet run --project src/Stackway` starts) is compiled ahead
# of time: every managed assembly in its output folder (its own, the game's libraries, MonoGame,
# Jitter2, System.CommandLine) is a ReadyToRun image, not IL only.
set -uo pipefail
cd "$(dirname "$0")/../.."

dotnet build src/Stackway -v quiet -nologo >/dev/null || { echo "build failed"; exit 1; }
python3 - src/Stackway/bin/Debug/net10.0 <<'PY'
import os, struct, sys

def ready_to_run(path):
    """None for a file without managed code; else whether its CLI header names a ReadyToRun header."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:2] != b"MZ":
        return None
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        return None
    sections, optional_size = struct.unpack_from("<H12xH", data, pe + 6)
    optional = pe + 24
    magic = struct.unpack_from("<H", data, optional)[0]
    directories = optional + (112 if magic == 0x20B else 96)
    cli_rva, cli_size = struct.unpack_from("<II", data, directories + 14 * 8)
    if cli_size == 0:
        return None
    table = optional + optional_size
    for i in range(sections):
        size, rva, raw_size, raw = struct.unpack_from("<IIII", data, table + i * 40 + 8)
        if rva <= cli_rva < rva + max(size, raw_size):
            cli = raw + cli_rva - rva
            native_rva, native_size = struct.unpack_from("<II", data, cli + 64)
            return native_size != 0
    return False

folder = sys.argv[1]
found, il_only = 0, []
for name in sorted(os.listdir(folder)):
    if not name.endswith(".dll"):
        continue
    r2r = ready_to_run(os.path.join(folder, name))
    if r2r is None:
        continue
    found += 1
    if not r2r:
        il_only.append(name)
print(f"{found} managed assemblies in {folder}, {found - len(il_only)} compiled ahead of time")
if found < 8:
    sys.exit(f"expected the game and its 7 libraries, found {found} managed assemblies")
if il_only:
    sys.exit("IL only (the build did not compile them ahead of time): " + ", ".join(il_only))
PY
