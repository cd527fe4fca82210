#!/usr/bin/env bash
# Frame cost and peak memory of a level on Mesa's software renderer, for one build or several run in turn.
#
#   bench/render.sh [--window WxH] [--frames N] [--rounds R] [--level N] [--data DIR] ENTRY [ENTRY...] [-- extra game options]
#
# An ENTRY is a folder holding a built Tolvane executable (dotnet build -c Release src/Tolvane -o DIR, or the
# native build: bench/memory.sh makes one), or the word neverball (neverball:MAP for another of its maps; default
# map-easy/easy.sol): Neverball (Debian package neverball) in that level at the same window size, for as long as the
# first entry's run took, untouched. Each round plays the level with the autopilot once per entry, in turn, under
# Xvfb with llvmpipe held to one rasteriser thread (LP_NUM_THREADS=1). The frame rate is Mesa's own
# (GALLIUM_HUD=fps, dumped to a file; the first two samples, the start, are left out); peak memory is the
# process's VmHWM from /usr/bin/time. Each run starts with a fresh data folder, as a new player's first start (the
# daily levels are proven on a thread beside the level), or with a copy of --data DIR (a player's folder whose days
# are proven already, say).
# With several entries it prints each later one's frame time and memory as ratios of the first's, and the spread
# (lowest to highest) of every median. A folder holding the floor program instead (dotnet build -c Release
# bench/Floor -o DIR: a Raylib-cs window drawing one full-window quad) gives the least any program of this kind
# costs on the renderer.
set -euo pipefail
window=540x960 frames=600 rounds=3 level=12 data=
dirs=() extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --window) window=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    --level) level=$2; shift 2 ;;
    --data) data=$2; shift 2 ;;
    --) shift; extra=("$@"); break ;;
    *) dirs+=("$1"); shift ;;
  esac
done
[ ${#dirs[@]} -ge 1 ] || { sed -n 2,19p "$0"; exit 2; }
root=$(cd "$(dirname "$0")/.." && pwd)
export TOLVANE_CONTENT=${TOLVANE_CONTENT:-$root/content}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# One run: prints "ms_per_frame peak_kb seconds".
run() {
  local dir=$1 hud=$work/hud.$RANDOM uncap=() exe=$1/Tolvane cmd=()
  mkdir -p "$hud"
  if [[ $dir == neverball* ]]; then
    # Neverball reads its window size from its settings file under HOME, and plays until it is closed.
    local map=${dir#neverball} home=$work/home.$RANDOM
    map=${map#:}
    mkdir -p "$home/.neverball"
    printf 'fullscreen 0\nwidth %s\nheight %s\n' "${window%x*}" "${window#*x}" >"$home/.neverball/neverballrc"
    cmd=(env HOME="$home" timeout -s TERM "${seconds:-10}" "${neverball:-/usr/games/neverball}" -l "${map:-map-easy/easy.sol}")
  else
    [ -x "$exe" ] || exe=$dir/Tolvane.Floor
    # Builds that have a frame cap switch get it off, so the figure is the frame's cost and not the cap.
    if "$exe" --help 2>/dev/null | grep -q -- '--fps'; then uncap=(--fps 0); fi
    local folder=$work/data.$RANDOM
    if [ -n "$data" ]; then cp -r "$data" "$folder"; rm -f "$folder/tolvane.lock"; fi
    cmd=("$exe" --data-dir "$folder" --consent decline --level "$level" --autoplay --frames "$frames" --window "$window" "${uncap[@]}" "${extra[@]}")
  fi
  local t0=$SECONDS try
  # Other programs on the machine start X servers too: the server number is looked for from a random one, and a
  # run whose server another took (the program never drew a frame) goes again.
  for try in 1 2 3; do
    t0=$SECONDS
    LP_NUM_THREADS=1 GALLIUM_HUD=fps GALLIUM_HUD_DUMP_DIR=$hud GALLIUM_HUD_PERIOD=0.5 \
      /usr/bin/time -f "%M" -o "$work/time" \
      xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 2000x1200x24" "${cmd[@]}" >/dev/null 2>&1 || true
    [ -s "$hud/fps" ] && break
  done
  # time -v of xvfb-run reports the largest child, which is the game (Xvfb stays far smaller).
  awk 'NR > 2 { s += $1; n++ } END { if (n == 0) { print "nan"; exit } printf "%.2f", 1000 / (s / n) }' "$hud/fps"
  printf ' %s %s\n' "$(tail -1 "$work/time")" $((SECONDS - t0))
}

declare -A ms kb mm kk
for ((r = 1; r <= rounds; r++)); do
  for i in "${!dirs[@]}"; do
    read -r m k t < <(run "${dirs[$i]}")
    # Neverball stays as long as the first entry's first run took (the game's start and its frames), at least 5 s.
    [ -n "${seconds:-}" ] || seconds=$((t > 5 ? t : 5))
    printf 'round %d  %-28s %7s ms/frame  peak %6.1f MB\n' "$r" "${dirs[$i]}" "$m" "$(echo "$k / 1024" | bc -l)"
    ms[$i]="${ms[$i]:-} $m"
    kb[$i]="${kb[$i]:-} $k"
  done
done
median() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
spread() { tr ' ' '\n' | grep -v '^$' | sort -g | awk -v d="$1" -v f="$2" 'NR == 1 { lo = $1 } { hi = $1 } END { printf f "-" f, lo / d, hi / d }'; }
for i in "${!dirs[@]}"; do
  m=$(echo "${ms[$i]}" | median); k=$(echo "${kb[$i]}" | median)
  printf 'median %-28s %7.2f ms/frame (%s)  peak %6.1f MB (%s MB)  (%d rounds, window %s, level %s)\n' "${dirs[$i]}" "$m" \
    "$(echo "${ms[$i]}" | spread 1 %.2f)" "$(echo "$k / 1024" | bc -l)" "$(echo "${kb[$i]}" | spread 1024 %.1f)" "$rounds" "$window" "$level"
  mm[$i]=$m kk[$i]=$k
done
for ((i = 1; i < ${#dirs[@]}; i++)); do
  printf 'ratio %s / %s: frame time %.2f, peak memory %.2f\n' "${dirs[$i]}" "${dirs[0]}" "$(echo "${mm[$i]} / ${mm[0]}" | bc -l)" "$(echo "${kk[$i]} / ${kk[0]}" | bc -l)"
done
