#!/usr/bin/env bash
# Makes docs/screens.png, a contact sheet of real game frames: every tile listed in
# tools/contact-sheet.tiles is a run of the game under Xvfb that photographs one moment of a race.
# Usage: tools/contact-sheet.sh [OUT.png] [TILES]. Needs xvfb-run and ImageMagick (montage, convert).
# JOBS=n runs n games at once (default 4).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="${1:-$root/docs/screens.png}"
tiles="${2:-$root/tools/contact-sheet.tiles}"
jobs="${JOBS:-4}"
work="$(mktemp -d "${TMPDIR:-/tmp}/contact-sheet.XXXXXX")"
# KEEP=1 keeps the single tiles (their folder is printed at the end).
[[ "${KEEP:-0}" == 1 ]] || trap 'rm -rf "$work"' EXIT

dotnet build "$root/src/desktop" -v quiet -nologo >/dev/null

n=0
while IFS='|' read -r label size args; do
  label="$(echo "$label" | xargs)"; size="$(echo "$size" | xargs)"
  [[ -z "$label" || "$label" == \#* ]] && continue
  n=$((n + 1))
  id="$(printf '%03d' "$n")"
  echo "$id|$label|$size" >> "$work/index"
  (
    # shellcheck disable=SC2086
    if ! xvfb-run -a -s "-screen 0 1280x960x24" dotnet run --no-build --project "$root/src/desktop" -- \
        --windowed "$size" --data-dir "$work/data-$id" --screenshot "$work/$id.png" $args >"$work/$id.log" 2>&1; then
      echo "tile '$label' ($size) failed; see its log:" >&2
      tail -n 3 "$work/$id.log" >&2
      convert -size "${size/x/x}" xc:'#444444' "$work/$id.png"
    fi
  ) &
  while (( $(jobs -r | wc -l) >= jobs )); do sleep 0.5; done
done < "$tiles"
wait

# Portrait tiles in one block, landscape tiles in another, each tile labelled.
block() {
  local kind="$1" file="$2" list=()
  while IFS='|' read -r id label size; do
    w="${size%x*}"; h="${size#*x}"
    if [[ "$kind" == portrait && $h -gt $w ]] || [[ "$kind" == landscape && $h -le $w ]]; then
      list+=(-label "$label ($size)" "$work/$id.png")
    fi
  done < "$work/index"
  (( ${#list[@]} == 0 )) && return 1
  local geometry="270x480+6+6" tile="6x"
  [[ "$kind" == landscape ]] && geometry="480x270+6+6" && tile="4x"
  montage "${list[@]}" -tile "$tile" -geometry "$geometry" -font "$root/src/content/Fonts/Quicksand-Bold.ttf" -pointsize 16 -background '#20223a' -fill white "$file"
}
parts=()
block portrait "$work/portrait.png" && parts+=("$work/portrait.png")
block landscape "$work/landscape.png" && parts+=("$work/landscape.png")
mkdir -p "$(dirname "$out")"
convert "${parts[@]}" -background "#20223a" -gravity center -append -depth 8 -strip -define png:compression-level=9 "$out"
echo "Contact sheet: $out ($n tiles)"
[[ "${KEEP:-0}" == 1 ]] && echo "Tiles: $work"
exit 0
