# Sourced by the smoke checks from the repository root: no display, and stackway_build CONFIG
# builds the executable once, then sets exe (the command to run it, usable from any folder)
# and tmp (a scratch folder removed when the check exits).
unset DISPLAY WAYLAND_DISPLAY

stackway_build() {
  local config=${1:-Debug}
  dotnet build src/Stackway -c "$config" -v quiet -nologo >/dev/null
  exe=(dotnet "$PWD/src/Stackway/bin/$config/net10.0/stackway.dll")
  tmp=$(mktemp -d)
  trap 'rm -rf "$tmp"' EXIT
}
