#!/usr/bin/env bash
# The designer's keys in a real window (run under xvfb-run, needs xdotool), in a debug run: F5 reloads
# the level from disk, and the level picker (F2, a level's number, Enter) jumps to level 2. A run
# without --debug ignores both.
# Usage: xvfb-run -a tests/scripts/designer-keys.sh [path/to/Kestle.dll]
set -uo pipefail
cd "$(dirname "$0")/../.."
dll=$(realpath "${1:-src/Kestle.App/bin/Release/net10.0/Kestle.dll}")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# shellcheck source=tests/scripts/window-hands.sh
. tests/scripts/window-hands.sh

# Plays with the keys pressed; the console in $work/$1.txt.
play() {
  local name=$1
  shift
  dotnet "$dll" "$@" --fresh --seed 1 --data-dir "$work/$name" --max-frames 400 >"$work/$name.txt" 2>&1 &
  local game=$!
  focus_game_window "$work/$name.txt"
  press F5
  sleep 1
  press F2
  sleep 0.3
  press 2
  sleep 0.3
  press Return
  sleep 1
  wait "$game"
}

failed=0
play debug --debug
grep -q "Reloaded Level_1" "$work/debug.txt" || { echo "FAIL: F5 did not reload the level in a debug run"; failed=1; }
grep -q "Scene loaded: Level_2" "$work/debug.txt" || { echo "FAIL: the level picker did not jump to level 2"; failed=1; }
play player
grep -qE "Reloaded|Level picker|Scene loaded: Level_2" "$work/player.txt" && { echo "FAIL: a player's run answered the designer's keys"; failed=1; }
if [ "$failed" -ne 0 ]; then
  head -30 "$work/debug.txt" "$work/player.txt"
  exit 1
fi
echo "designer keys check passed"
