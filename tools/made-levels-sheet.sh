#!/usr/bin/env bash
# Makes docs/made-levels.jpg: a top-down picture (--overview) of every made level from FIRST to LAST
# (player's level counts, default 25-60), each labelled with its count, tiled in one sheet.
# Usage: tools/made-levels-sheet.sh [OUT] [FIRST] [LAST]. Needs xvfb-run and ImageMagick (montage).
# JOBS=n runs n games at once (default 4).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/docs/made-levels.jpg}"
first="${2:-25}"
last="${3:-60}"
jobs="${JOBS:-4}"
work="$(mktemp -d "${TMPDIR:-/tmp}/made-levels.XXXXXX")"
[[ "${KEEP:-0}" == 1 ]] || trap 'rm -rf "$work"' EXIT

dotnet build "$root/src/desktop" -v quiet -nologo >/dev/null

for count in $(seq "$first" "$last"); do
  (
    if ! xvfb-run -a -s "-screen 0 1280x960x24" dotnet run --no-build --project "$root/src/desktop" -- \
        --windowed 360x640 --data-dir "$work/data-$count" --level "$count" --overview "$work/$count.png" >"$work/$count.log" 2>&1; then
      echo "count $count failed; see its log:" >&2
      tail -n 3 "$work/$count.log" >&2
      convert -size 360x640 xc:'#444444' "$work/$count.png"
    fi
  ) &
  while (( $(jobs -r | wc -l) >= jobs )); do sleep 0.5; done
done
wait

# (The names of the levels are in the race-margins bench's notes.)
list=()
for count in $(seq "$first" "$last"); do list+=(-label "level $count" "$work/$count.png"); done
mkdir -p "$(dirname "$out")"
montage "${list[@]}" -tile 9x -geometry 240x427+4+4 -font "$root/src/content/Fonts/Quicksand-Bold.ttf" -pointsize 14 \
  -background '#20223a' -fill white -quality 82 "$out"
echo "Made levels sheet: $out ($((last - first + 1)) tiles)"
[[ "${KEEP:-0}" == 1 ]] && echo "Tiles: $work"
exit 0
