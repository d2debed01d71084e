#!/usr/bin/env bash
# The game against a hostile file system, run as a player would run it: every bad path option exits
# with one line and no stack trace, and the faults that only a normal user meets (a read-only data
# folder, an unreadable save) are played as a normal user: when run as root, those run as "nobody".
# Usage: tests/scripts/file-system-faults.sh [path/to/Kestle.dll]   (build src/Kestle.App -c Release first)
set -uo pipefail
cd "$(dirname "$0")/../.."
dll=$(realpath "${1:-src/Kestle.App/bin/Release/net10.0/Kestle.dll}")
work=$(mktemp -d)
chmod 755 "$work"
trap 'rm -rf "$work"' EXIT
if [ "$(id -u)" -eq 0 ]; then
  # A copy "nobody" can read, wherever the checkout lives.
  cp -r "$(dirname "$dll")" "$work/app"
  chmod -R a+rX "$work/app"
  dll="$work/app/$(basename "$dll")"
fi
failures=0

# run EXPECTED_CODE EXPECTED_TEXT [as-user] -- options...
run() {
  local want=$1 text=$2 user=$3
  shift 4
  local out="$work/out.txt" code
  if [ "$user" = nobody ] && [ "$(id -u)" -eq 0 ]; then
    setpriv --reuid=nobody --regid=nogroup --clear-groups env HOME="$work" DOTNET_CLI_HOME="$work" \
      dotnet "$dll" --headless --seed 1 --max-frames 120 "$@" >"$out" 2>&1
  else
    dotnet "$dll" --headless --seed 1 --max-frames 120 "$@" >"$out" 2>&1
  fi
  code=$?
  if [ "$code" -ne "$want" ] || ! grep -qF -- "$text" "$out" || grep -q '^   at ' "$out"; then
    echo "FAIL: $* (exit $code, wanted $want and \"$text\")"
    sed 's/^/    /' "$out" | head -8
    failures=$((failures + 1))
  else
    echo "ok: $* -> $code: $(grep -F -- "$text" "$out" | head -1 | cut -c1-140)"
  fi
}

touch "$work/file"
mkdir -p "$work/tracedir" "$work/logdir/kestle.log" "$work/bak/prefs.json.bak"
echo "{\"CashAmount\": 5}" > "$work/bak/prefs.json"

run 2 "is a file, not a folder" root -- --data-dir "$work/file"
run 2 "is a file, not a folder" root -- --data-dir /dev/null
run 2 "the folder cannot be made" root -- --data-dir "$work/file/sub"
run 2 "is a folder" root -- --data-dir "$work/d1" --trace "$work/tracedir"
run 2 "is a file, not a folder" root -- --data-dir "$work/d1" --trace "$work/file/t.jsonl"
run 2 "the folder cannot be made" root -- --data-dir "$work/d1" --screenshot-dir "$work/file/shots"
run 2 "no such folder" root -- --data-dir "$work/d1" --content-dir "$work/none"
run 0 "cannot write the trace any more" root -- --data-dir "$work/d1" --trace /dev/full
run 0 "cannot write the log file" root -- --data-dir "$work/logdir"
run 0 "could not keep the previous save as a backup" root -- --data-dir "$work/bak" --fresh

# As a normal user: a read-only data folder, an unreadable save, a folder that cannot be made.
mkdir -p "$work/ro" "$work/locked"
echo '{"GLOBAL_SETTINGS_INITIALIZED": 1, "TOTAL_LEVELS_PASSED": 4}' > "$work/ro/prefs.json"
chmod 555 "$work/ro"
echo '{"GLOBAL_SETTINGS_INITIALIZED": 1, "TOTAL_LEVELS_PASSED": 4}' > "$work/locked/prefs.json"
chmod 777 "$work/locked"
chmod 000 "$work/locked/prefs.json"
mkdir -p "$work/noperm"
chmod 555 "$work/noperm"
run 0 "saves nothing" nobody -- --data-dir "$work/ro"
run 0 "cannot be read" nobody -- --data-dir "$work/locked"
run 2 "the folder cannot be made" nobody -- --data-dir "$work/noperm/kestle"
chmod 600 "$work/locked/prefs.json"
if ! grep -q '"TOTAL_LEVELS_PASSED": 4' "$work/locked/prefs.json"; then
  echo "FAIL: the unreadable save was overwritten"
  failures=$((failures + 1))
fi

if [ "$failures" -gt 0 ]; then
  echo "$failures file-system check(s) failed"
  exit 1
fi
echo "file-system checks passed"
