#!/usr/bin/env bash
# Frame cost and peak memory of a level on Mesa's software renderer, for one or two builds run in turn.
#
#   bench/render.sh [--window WxH] [--frames N] [--rounds R] [--level N | --idle] [--data DIR] [--peer-seconds S] ENTRY [ENTRY...] [-- extra game options]
#
# An ENTRY is a folder holding a built Tolvane executable (dotnet build -c Release src/Tolvane -o DIR, or the native
# build: bench/memory.sh makes one), the floor program's folder, or the word neverball (below). Each round
# plays the level with the autopilot (or, with --idle, waits on the idle screen) once per build, alternating,
# under Xvfb with llvmpipe held to one rasteriser thread (LP_NUM_THREADS=1). The frame rate is Mesa's own (GALLIUM_HUD=fps, dumped to a file; the
# first two samples, the start, are left out); peak memory is the process's VmHWM from /usr/bin/time. On a
# machine others share the wall clock wanders, so each run also gives the CPU time its rasteriser thread
# (llvmpipe-0) spent per frame drawn: that is where a software-rendered frame's cost lies, and it moves far less.
# Each run starts with a fresh data folder, as a new player's first start (the daily levels are proven on a thread
# beside the level), or with a copy of --data DIR (a player's folder whose days are proven already, say).
# With several entries it prints each later one's frame time and memory as ratios of the first's, and the spread
# (lowest to highest) of every median. A DIR holding the floor
# program instead (dotnet build -c Release bench/Floor -o DIR: a Raylib-cs window drawing one full-window quad)
# gives the least any program of this kind costs on the renderer. The word neverball in place of a DIR runs
# Neverball (/usr/games/neverball, apt package neverball) at the same window size on its first easy level
# (neverball:MAP for another map) for S seconds (default 10) as the peer to measure against: every build is also
# given as a share of its frame.
set -euo pipefail
window=540x960 frames=600 rounds=3 level=12 peer_seconds=10 data=
dirs=() extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --window) window=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    --level) level=$2; shift 2 ;;
    --idle) level=idle; shift ;;
    --peer-seconds) peer_seconds=$2; shift 2 ;;
    --data) data=$2; shift 2 ;;
    --) shift; extra=("$@"); break ;;
    *) dirs+=("$1"); shift ;;
  esac
done
[ ${#dirs[@]} -ge 1 ] || { sed -n 2,23p "$0"; exit 2; }
root=$(cd "$(dirname "$0")/.." && pwd)
export TOLVANE_CONTENT=${TOLVANE_CONTENT:-$root/content}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Mean frame time over Mesa's fps samples in $1, the first two (the start) left out.
hud_ms() { awk 'NR > 2 { s += $1; n++ } END { if (n == 0) { print "nan"; exit } printf "%.2f", 1000 / (s / n) }' "$1"; }

# Every process under pid $1, itself included.
tree() {
  local p
  echo "$1"
  for p in $(pgrep -P "$1"); do tree "$p"; done
}

# Waits for pid $1 while noting the CPU nanoseconds of its rasteriser thread; prints the last figure seen.
raster_ns() {
  local ns=0 p t n
  while kill -0 "$1" 2>/dev/null; do
    for p in $(tree "$1"); do
      for t in /proc/"$p"/task/*; do
        [ "$(cat "$t/comm" 2>/dev/null)" = llvmpipe-0 ] && n=$(cut -d' ' -f1 "$t/schedstat" 2>/dev/null) && [ -n "$n" ] && ns=$n
      done
    done
    sleep 0.2
  done
  echo "$ns"
}

# Rasteriser milliseconds per frame: the CPU in $1 (ns) over the frames the fps samples in $2 count.
raster_ms() { awk -v ns="$1" -v period=0.5 '{ f += $1 * period } END { if (f == 0 || ns == 0) { print "nan"; exit } printf "%.2f", ns / 1e6 / f }' "$2"; }

# Runs "$@" under its own X server while noting its rasteriser's CPU; prints that CPU (ns). Other programs on the
# machine start X servers too: the server number is looked for from a random one, and a run whose server another
# took (the program never drew a frame) goes again.
run_x() {
  local hud=$1 ns try
  shift
  for try in 1 2 3; do
    xvfb-run -a -n $((100 + RANDOM % 800)) -s "-screen 0 4000x2400x24" "$@" >/dev/null 2>&1 &
    ns=$(raster_ns $!)
    wait $! || true
    [ -s "$hud/fps" ] && break
  done
  echo "$ns"
}

# Neverball's run: its own settings in a home of its own (window size, no vsync, its default picture otherwise).
run_peer() {
  local hud=$work/hud.$RANDOM home=$work/home.$RANDOM map=${1#neverball}
  map=${map#:}
  mkdir -p "$hud" "$home/.neverball"
  printf 'fullscreen 0\nwidth %s\nheight %s\nvsync 0\n' "${window%x*}" "${window#*x}" >"$home/.neverball/neverballrc"
  local ns; ns=$(HOME=$home LP_NUM_THREADS=1 GALLIUM_HUD=fps GALLIUM_HUD_DUMP_DIR=$hud GALLIUM_HUD_PERIOD=0.5 \
    run_x "$hud" /usr/bin/time -f "%M" -o "$work/time" timeout -s INT "$peer_seconds" /usr/games/neverball --level "${map:-map-easy/easy.sol}")
  printf '%s %s %s\n' "$(hud_ms "$hud/fps")" "$(tail -1 "$work/time" | grep -E '^[0-9]+$' || echo 0)" "$(raster_ms "$ns" "$hud/fps")"
}

# One run: prints "ms_per_frame peak_kb raster_ms_per_frame".
run() {
  [[ $1 == neverball* ]] && { run_peer "$1"; return; }
  local dir=$1 hud=$work/hud.$RANDOM uncap=() exe=$1/Tolvane play=(--level "$level" --autoplay)
  [ "$level" = idle ] && play=()
  [ -x "$exe" ] || exe=$dir/Tolvane.Floor
  mkdir -p "$hud"
  # Builds that have a frame cap switch get it off, so the figure is the frame's cost and not the cap.
  if "$exe" --help 2>/dev/null | grep -q -- '--fps'; then uncap=(--fps 0); fi
  local folder=$work/data.$RANDOM
  if [ -n "$data" ]; then cp -r "$data" "$folder"; rm -f "$folder/tolvane.lock"; fi
  local ns; ns=$(LP_NUM_THREADS=1 GALLIUM_HUD=fps GALLIUM_HUD_DUMP_DIR=$hud GALLIUM_HUD_PERIOD=0.5 \
    run_x "$hud" /usr/bin/time -f "%M" -o "$work/time" "$exe" --data-dir "$folder" --consent decline \
      "${play[@]}" --frames "$frames" --window "$window" "${uncap[@]}" "${extra[@]}")
  # time -v of xvfb-run reports the largest child, which is the game (Xvfb stays far smaller).
  printf '%s %s %s\n' "$(hud_ms "$hud/fps")" "$(tail -1 "$work/time")" "$(raster_ms "$ns" "$hud/fps")"
}

declare -A ms kb rs
for ((r = 1; r <= rounds; r++)); do
  for i in "${!dirs[@]}"; do
    read -r m k c < <(run "${dirs[$i]}")
    printf 'round %d  %-28s %7s ms/frame  peak %6.1f MB  raster %6s ms/frame\n' "$r" "${dirs[$i]}" "$m" "$(echo "$k / 1024" | bc -l)" "$c"
    ms[$i]="${ms[$i]:-} $m"
    kb[$i]="${kb[$i]:-} $k"
    rs[$i]="${rs[$i]:-} $c"
  done
done
median() { tr ' ' '\n' | grep -v '^$' | sort -g | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
spread() { tr ' ' '\n' | grep -v '^$' | sort -g | awk -v d="$1" -v f="$2" 'NR == 1 { lo = $1 } { hi = $1 } END { printf f " … " f, lo / d, hi / d }'; }
declare -A mm kk
for i in "${!dirs[@]}"; do
  m=$(echo "${ms[$i]}" | median); k=$(echo "${kb[$i]}" | median); c=$(echo "${rs[$i]}" | median)
  printf 'median %-28s %7.2f ms/frame (%s)  peak %6.1f MB (%s)  raster %6s ms/frame (%s)  (%d rounds, window %s, level %s)\n' \
    "${dirs[$i]}" "$m" "$(echo "${ms[$i]}" | spread 1 %.2f)" "$(echo "$k / 1024" | bc -l)" "$(echo "${kb[$i]}" | spread 1024 %.1f)" \
    "$c" "$(echo "${rs[$i]}" | spread 1 %.2f)" "$rounds" "$window" "$level"
  mm[$i]=$m kk[$i]=$k
done
for ((i = 1; i < ${#dirs[@]}; i++)); do
  printf 'ratio %s / %s: frame time %.2f, peak memory %.2f\n' "${dirs[$i]}" "${dirs[0]}" "$(echo "${mm[$i]} / ${mm[0]}" | bc -l)" "$(echo "${kk[$i]} / ${kk[0]}" | bc -l)"
done
# Against the peer: each build's frame as a share of Neverball's, per round (the runs of a round sat side by side)
# and as a median, by the wall clock and by the rasteriser's CPU.
share() {
  local -n of=$1
  read -ra peer <<<"${of[$p]}"
  read -ra own <<<"${of[$i]}"
  shares=$(for ((r = 0; r < ${#own[@]}; r++)); do echo "${own[$r]} / ${peer[$r]}" | bc -l; done)
  printf '%.3f (rounds %.3f … %.3f)' "$(echo "$shares" | median)" "$(echo "$shares" | sort -g | head -1)" "$(echo "$shares" | sort -g | tail -1)"
}
for p in "${!dirs[@]}"; do
  [[ ${dirs[$p]} == neverball* ]] || continue
  for i in "${!dirs[@]}"; do
    [ "$i" = "$p" ] && continue
    printf 'share of neverball %-28s frame %s, raster %s\n' "${dirs[$i]}" "$(share ms)" "$(share rs)"
  done
done
