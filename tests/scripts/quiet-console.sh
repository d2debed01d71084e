#!/usr/bin/env bash
# The window on a machine without a sound card (run under xvfb-run): the console holds our own
# one-line notice and none of ALSA's or raylib's audio errors.
# Usage: xvfb-run -a tests/scripts/quiet-console.sh [path/to/Kestle.dll]
set -uo pipefail
cd "$(dirname "$0")/../.."
dll=$(realpath "${1:-src/Kestle.App/bin/Release/net10.0/Kestle.dll}")
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet "$dll" --fresh --autoplay --max-frames 30 --seed 1 --data-dir "$work/d" >"$work/out.txt" 2>&1
code=$?
if [ "$code" -ne 0 ] || grep -qE '^ALSA lib|WARNING: AUDIO' "$work/out.txt"; then
  echo "FAIL: exit $code; the console:"
  head -20 "$work/out.txt"
  exit 1
fi
if ! grep -q "No audio device" "$work/out.txt" && ! grep -qE '^ *[0-9]' /proc/asound/cards 2>/dev/null; then
  echo "FAIL: no word that the game plays without sound"
  exit 1
fi
echo "quiet console check passed"
