#!/usr/bin/env bash
# Photographs every screen at the window sizes a player may use and puts each size's pictures on one sheet.
# usage: tools/contact-sheet.sh [OUT_DIR] [SIZES...]   (default sizes: 360x640 540x960 1280x720 1920x1080 3840x2160)
# Needs xvfb-run, xdotool and ImageMagick's montage; runs the Debug build of this checkout (built first).
# The 3840x2160 sheet is made of half-size pictures.
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-/tmp/tolvane-sheets}; shift || true
sizes=("$@"); [ ${#sizes[@]} -gt 0 ] || sizes=(360x640 540x960 1280x720 1920x1080 3840x2160)
# Every screen a player meets; those no command-line option reaches open with --show (ScreenPreview in the game).
screens=(idle how-to-play pause clear failure shop shop-epic question message review options accessibility controls
  map path-map map-dialog path-dialog packs daily privacy consent)
mkdir -p "$out"
dotnet build "$here/src/Tolvane" -v q -nologo >/dev/null
game="$here/src/Tolvane/bin/Debug/net10.0/Tolvane.dll"

shoot() { # size screen file
  local size=$1 screen=$2 file=$3 data
  data=$(mktemp -d)
  local args=(--window "$size" --data-dir "$data" --consent accept --frames 150 --screenshot "$file")
  case $screen in
    idle) ;;
    map) args+=(--scene Map2) ;;
    path-map) args+=(--scene Map3) ;;
    packs) args+=(--scene Packs) ;;
    # Play has to begin before these show: the autopilot begins it.
    pause | daily) args+=(--autoplay --show "$screen") ;;
    *) args+=(--show "$screen") ;;
  esac
  dotnet "$game" "${args[@]}" >"$data/out.txt" 2>&1 &
  local pid=$!
  # The window must come up on the display; xdotool finds it (and says so when it never does).
  for _ in $(seq 1 120); do xdotool search --name Tolvane >/dev/null 2>&1 && break; sleep 0.25; done
  wait $pid || { echo "$screen $size failed:"; tail -5 "$data/out.txt"; }
  rm -rf "$data"
}
export -f shoot

for size in "${sizes[@]}"; do
  dir="$out/$size"; mkdir -p "$dir"
  w=${size%x*}; h=${size#*x}
  xvfb-run -a -s "-screen 0 $((w + 64))x$((h + 64))x24" bash -c "
    $(declare -f shoot); game='$game'
    for s in ${screens[*]}; do shoot $size \$s '$dir/'\$s.png; done"
  pics=()
  for s in "${screens[@]}"; do
    [ -f "$dir/$s.png" ] || continue
    if [ "$w" -ge 3000 ]; then convert "$dir/$s.png" -resize 50% "$dir/$s.png"; fi
    pics+=(-label "$s" "$dir/$s.png")
  done
  montage "${pics[@]}" -tile 5x -geometry +8+8 -pointsize 20 -background '#333' -fill white "$out/sheet-$size.png"
  echo "$out/sheet-$size.png"
done
