#!/usr/bin/env bash
# Frame cost and peak memory of a level on Mesa's software renderer, for one or two builds run in turn.
#
#   bench/render.sh [--window WxH] [--frames N] [--rounds R] [--level N] DIR [DIR2] [-- extra game options]
#
# DIR is a folder holding a built Tolvane executable (dotnet build -c Release src/Tolvane -o DIR). Each round
# plays the level with the autopilot once per build, alternating, under Xvfb with llvmpipe held to one
# rasteriser thread (LP_NUM_THREADS=1). The frame rate is Mesa's own (GALLIUM_HUD=fps, dumped to a file; the
# first two samples, the start, are left out); peak memory is the process's VmHWM from /usr/bin/time.
# With two builds it prints the second's frame time and memory as ratios of the first's. A DIR holding the floor
# program instead (dotnet build -c Release bench/Floor -o DIR: a Raylib-cs window drawing one full-window quad)
# gives the least any program of this kind costs on the renderer.
set -euo pipefail
window=540x960 frames=600 rounds=3 level=12
dirs=() extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --window) window=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    --level) level=$2; shift 2 ;;
    --) shift; extra=("$@"); break ;;
    *) dirs+=("$1"); shift ;;
  esac
done
[ ${#dirs[@]} -ge 1 ] || { sed -n 2,10p "$0"; exit 2; }
root=$(cd "$(dirname "$0")/.." && pwd)
export TOLVANE_CONTENT=${TOLVANE_CONTENT:-$root/content}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# One run: prints "ms_per_frame peak_kb".
run() {
  local dir=$1 hud=$work/hud.$RANDOM uncap=() exe=$1/Tolvane
  [ -x "$exe" ] || exe=$dir/Tolvane.Floor
  mkdir -p "$hud"
  # Builds that have a frame cap switch get it off, so the figure is the frame's cost and not the cap.
  if "$exe" --help 2>/dev/null | grep -q -- '--fps'; then uncap=(--fps 0); fi
  LP_NUM_THREADS=1 GALLIUM_HUD=fps GALLIUM_HUD_DUMP_DIR=$hud GALLIUM_HUD_PERIOD=0.5 \
    /usr/bin/time -f "%M" -o "$work/time" \
    xvfb-run -a -s "-screen 0 2000x1200x24" "$exe" --data-dir "$work/data.$RANDOM" --consent decline \
      --level "$level" --autoplay --frames "$frames" --window "$window" "${uncap[@]}" "${extra[@]}" >/dev/null 2>&1 || true
  # time -v of xvfb-run reports the largest child, which is the game (Xvfb stays far smaller).
  awk 'NR > 2 { s += $1; n++ } END { if (n == 0) { print "nan"; exit } printf "%.2f", 1000 / (s / n) }' "$hud/fps"
  printf ' %s\n' "$(tail -1 "$work/time")"
}

declare -A ms kb
for ((r = 1; r <= rounds; r++)); do
  for i in "${!dirs[@]}"; do
    read -r m k < <(run "${dirs[$i]}")
    printf 'round %d  %-28s %7s ms/frame  peak %6.1f MB\n' "$r" "${dirs[$i]}" "$m" "$(echo "$k / 1024" | bc -l)"
    ms[$i]="${ms[$i]:-} $m"
    kb[$i]="${kb[$i]:-} $k"
  done
done
median() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
for i in "${!dirs[@]}"; do
  m=$(echo "${ms[$i]}" | median); k=$(echo "${kb[$i]}" | median)
  printf 'median %-28s %7.2f ms/frame  peak %6.1f MB  (window %s, level %s)\n' "${dirs[$i]}" "$m" "$(echo "$k / 1024" | bc -l)" "$window" "$level"
  eval "m$i=$m k$i=$k"
done
if [ ${#dirs[@]} -ge 2 ]; then
  printf 'ratio %s / %s: frame time %.2f, peak memory %.2f\n' "${dirs[1]}" "${dirs[0]}" "$(echo "$m1 / $m0" | bc -l)" "$(echo "$k1 / $k0" | bc -l)"
fi
