#!/usr/bin/env bash
# Files that are not plain files never hang a command and never reach the user as a stack
# trace: a named pipe nobody reads or writes is refused at once, one being read takes the whole
# trace, a full device is one error line and exit 2, and an unreadable content folder is named
# rather than replaced by the content beside the executable.
set -euo pipefail
cd "$(dirname "$0")/../.."
. .ci/lib/stackway.sh
stackway_build Debug
mkfifo "$tmp/pipe"

# expect CODE PATTERN ARGS...: exit code CODE within 20 s and one "error:" line matching PATTERN.
expect() {
  local code=$1 pattern=$2; shift 2
  set +e
  timeout 20 "${exe[@]}" "$@" > "$tmp/out" 2> "$tmp/err" < /dev/null
  local rc=$?
  set -e
  [ "$rc" -ne 124 ] || { echo "'$*' hung"; exit 1; }
  [ "$rc" -eq "$code" ] || { echo "'$*' exited $rc, expected $code:"; cat "$tmp/err"; exit 1; }
  [ "$(grep -c '^error: ' "$tmp/err")" -eq 1 ] && grep -q "^error: $pattern" "$tmp/err" \
    || { echo "'$*' did not print one error line matching '$pattern':"; cat "$tmp/err"; exit 1; }
  if grep -q '^ *at ' "$tmp/err"; then echo "'$*' printed a stack trace"; exit 1; fi
}

expect 2 ".*: is a named pipe, not a regular file" simulate 1 --steer "$tmp/pipe"
expect 2 ".*: is a character device, not a regular file" simulate 1 --steer /dev/zero
expect 2 "--trace: cannot write .*: it is a named pipe that no program is reading" simulate 1 --trace "$tmp/pipe"
expect 2 "--out: cannot write .*: it is a named pipe that no program is reading" screenshot --level 1 --out "$tmp/pipe"
expect 2 "--trace: cannot write \"/dev/full\": No space left on device" simulate 1 --trace /dev/full

# A pipe with a reader takes the trace whole.
cat "$tmp/pipe" > "$tmp/read.jsonl" &
reader=$!
timeout 60 "${exe[@]}" simulate 1 --max-seconds 3 --trace "$tmp/pipe" > "$tmp/out"
wait "$reader"
steps=$(tail -n1 "$tmp/out" | python3 -c 'import json,sys; print(json.loads(sys.stdin.read())["steps"])')
[ "$(wc -l < "$tmp/read.jsonl")" -eq "$steps" ] || { echo "the reader got $(wc -l < "$tmp/read.jsonl") trace lines for $steps steps"; exit 1; }

# Unreadable content folders: permissions bind only a user other than root.
as_user=()
if [ "$(id -u)" -eq 0 ]; then
  if ! command -v setpriv > /dev/null; then echo "files ok (unreadable folders not checked: root without setpriv)"; exit 0; fi
  as_user=(setpriv --reuid=65534 --regid=65534 --clear-groups env HOME="$tmp/home" DOTNET_CLI_HOME="$tmp/home")
  mkdir -p "$tmp/home"; chmod 777 "$tmp/home"; chmod a+rx "$tmp"
fi
for what in levels content; do
  mkdir -p "$tmp/$what"; cp -r content "$tmp/$what/content"; chmod -R a+rX "$tmp/$what"
  [ "$what" = levels ] && chmod 000 "$tmp/$what/content/levels" || chmod 000 "$tmp/$what/content"
  set +e
  (cd "$tmp/$what" && timeout 30 "${as_user[@]}" "${exe[@]}" simulate 1 > "$tmp/out" 2> "$tmp/err" < /dev/null)
  rc=$?
  set -e
  chmod -R u+rwX "$tmp/$what"
  [ "$rc" -eq 2 ] && grep -q "^error: content/$([ "$what" = levels ] && echo 'levels')\?: cannot read the folder: permission denied" "$tmp/err" \
    || { echo "unreadable ./content/$([ "$what" = levels ] && echo levels): exit $rc:"; cat "$tmp/err"; exit 1; }
done
echo "files ok"
