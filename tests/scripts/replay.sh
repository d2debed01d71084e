#!/usr/bin/env bash
# A run recorded in the window (run under xvfb-run: real, uneven frame times) and replayed headless
# twice, each replay in its own process: both replays write the same trace, byte for byte, and print
# the level line the recorded run printed. A replay against a content folder with one level file
# changed says which file differs and plays nothing.
# Usage: xvfb-run -a tests/scripts/replay.sh [path/to/Kestle.dll]
set -uo pipefail
cd "$(dirname "$0")/../.."
dll=$(realpath "${1:-src/Kestle.App/bin/Release/net10.0/Kestle.dll}")
content=$(dirname "$dll")/content
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
fail() { echo "FAIL: $*"; exit 1; }

dotnet "$dll" --fresh --autoplay --levels 1 --seed 7 --data-dir "$work/d" --record "$work/run.jsonl" >"$work/recorded.txt" 2>"$work/recorded.log" \
  || fail "the recorded window run exited $?: $(tail -5 "$work/recorded.log")"
grep -q '"window":true' "$work/run.jsonl" || fail "the recording does not say it was made in the window"
grep -q '^level ' "$work/recorded.txt" || fail "the recorded run printed no level line"

for i in 1 2; do
  dotnet "$dll" --headless --replay "$work/run.jsonl" --trace "$work/trace$i.jsonl" >"$work/replay$i.txt" 2>"$work/replay$i.log" \
    || fail "replay $i exited $?: $(tail -5 "$work/replay$i.log")"
  cmp -s "$work/recorded.txt" "$work/replay$i.txt" \
    || fail "replay $i printed [$(cat "$work/replay$i.txt")], the recorded run [$(cat "$work/recorded.txt")]"
done
[ -s "$work/trace1.jsonl" ] || fail "the replay wrote no trace"
cmp "$work/trace1.jsonl" "$work/trace2.jsonl" || fail "two replays of one recording wrote different traces"

cp -r "$content" "$work/other"
# One byte more (a blank line at the end) is already other content.
echo >>"$work/other/scenes/Level_1.json"
dotnet "$dll" --headless --replay "$work/run.jsonl" --content-dir "$work/other" --trace "$work/other.jsonl" >"$work/other.txt" 2>"$work/other.log"
code=$?
[ "$code" -eq 1 ] || fail "a replay on other content exited $code"
grep -q "scenes/Level_1.json (changed)" "$work/other.log" || fail "a replay on other content did not name the changed file: $(cat "$work/other.log")"
[ -s "$work/other.txt" ] && fail "a replay on other content played: $(cat "$work/other.txt")"
echo "replay check passed ($(wc -l <"$work/run.jsonl") recorded frames, $(wc -l <"$work/trace1.jsonl") trace lines)"
