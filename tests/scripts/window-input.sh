#!/usr/bin/env bash
# The window played through the X server as a player's hands would (run under xvfb-run, needs xdotool):
# an instant click (press and release in one event batch) starts the level, and M mutes.
# Usage: xvfb-run -a tests/scripts/window-input.sh [path/to/Kestle.dll]
set -uo pipefail
cd "$(dirname "$0")/../.."
dll=$(realpath "${1:-src/Kestle.App/bin/Release/net10.0/Kestle.dll}")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet "$dll" --fresh --seed 1 --data-dir "$work/d" --max-frames 600 >"$work/out.txt" 2>&1 &
game=$!
# shellcheck source=tests/scripts/window-hands.sh
. tests/scripts/window-hands.sh
focus_game_window "$work/out.txt"
xdotool mousemove --window "$window" 270 750 click 1
sleep 1
# M held for a moment, as a finger does (the click above is the instant one this checks).
press m
sleep 1
wait "$game"
failed=0
grep -q "Menu: GameMenu" "$work/out.txt" || { echo "FAIL: an instant click did not start the level"; failed=1; }
grep -q "Sound off" "$work/out.txt" || { echo "FAIL: M did not mute"; failed=1; }
if [ "$failed" -ne 0 ]; then
  head -20 "$work/out.txt"
  exit 1
fi
echo "window input check passed"
