#!/usr/bin/env bash
# Frame cost and peak memory of a level on Mesa's software renderer, for one or two builds run in turn.
#
#   bench/render.sh [--window WxH] [--frames N] [--rounds R] [--level N | --idle] [--peer-seconds S] DIR [DIR2 ...] [-- extra game options]
#
# DIR is a folder holding a built Tolvane executable (dotnet build -c Release src/Tolvane -o DIR). Each round
# plays the level with the autopilot (or, with --idle, waits on the idle screen) once per build, alternating,
# under Xvfb with llvmpipe held to one rasteriser thread (LP_NUM_THREADS=1). The frame rate is Mesa's own (GALLIUM_HUD=fps, dumped to a file; the
# first two samples, the start, are left out); peak memory is the process's VmHWM from /usr/bin/time. On a
# machine others share the wall clock wanders, so each run also gives the CPU time its rasteriser thread
# (llvmpipe-0) spent per frame drawn: that is where a software-rendered frame's cost lies, and it moves far less.
# With two builds it prints the second's frame time and memory as ratios of the first's. A DIR holding the floor
# program instead (dotnet build -c Release bench/Floor -o DIR: a Raylib-cs window drawing one full-window quad)
# gives the least any program of this kind costs on the renderer. The word neverball in place of a DIR runs
# Neverball (/usr/games/neverball, apt package neverball) at the same window size on its first easy level for S
# seconds (default 10) as the peer to measure against: every build after it is also given as a ratio of its frame.
set -euo pipefail
window=540x960 frames=600 rounds=3 level=12 peer_seconds=10
dirs=() extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --window) window=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    --level) level=$2; shift 2 ;;
    --idle) level=idle; shift ;;
    --peer-seconds) peer_seconds=$2; shift 2 ;;
    --) shift; extra=("$@"); break ;;
    *) dirs+=("$1"); shift ;;
  esac
done
[ ${#dirs[@]} -ge 1 ] || { sed -n 2,13p "$0"; exit 2; }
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

# Neverball's run: its own settings in a home of its own (window size, no vsync, its default picture otherwise).
run_peer() {
  local hud=$work/hud.$RANDOM home=$work/home.$RANDOM
  mkdir -p "$hud" "$home/.neverball"
  printf 'fullscreen 0\nwidth %s\nheight %s\nvsync 0\n' "${window%x*}" "${window#*x}" >"$home/.neverball/neverballrc"
  HOME=$home LP_NUM_THREADS=1 GALLIUM_HUD=fps GALLIUM_HUD_DUMP_DIR=$hud GALLIUM_HUD_PERIOD=0.5 \
    /usr/bin/time -f "%M" -o "$work/time" \
    timeout -s INT "$peer_seconds" xvfb-run -a -s "-screen 0 4000x2400x24" /usr/games/neverball --level map-easy/easy.sol >/dev/null 2>&1 &
  local ns; ns=$(raster_ns $!)
  wait || true
  printf '%s %s %s\n' "$(hud_ms "$hud/fps")" "$(tail -1 "$work/time" | grep -E '^[0-9]+$' || echo 0)" "$(raster_ms "$ns" "$hud/fps")"
}

# One run: prints "ms_per_frame peak_kb raster_ms_per_frame".
run() {
  [ "$1" = neverball ] && { run_peer; return; }
  local dir=$1 hud=$work/hud.$RANDOM uncap=() exe=$1/Tolvane play=(--level "$level" --autoplay)
  [ "$level" = idle ] && play=()
  [ -x "$exe" ] || exe=$dir/Tolvane.Floor
  mkdir -p "$hud"
  # Builds that have a frame cap switch get it off, so the figure is the frame's cost and not the cap.
  if "$exe" --help 2>/dev/null | grep -q -- '--fps'; then uncap=(--fps 0); fi
  LP_NUM_THREADS=1 GALLIUM_HUD=fps GALLIUM_HUD_DUMP_DIR=$hud GALLIUM_HUD_PERIOD=0.5 \
    /usr/bin/time -f "%M" -o "$work/time" \
    xvfb-run -a -s "-screen 0 2000x1200x24" "$exe" --data-dir "$work/data.$RANDOM" --consent decline \
      "${play[@]}" --frames "$frames" --window "$window" "${uncap[@]}" "${extra[@]}" >/dev/null 2>&1 &
  local ns; ns=$(raster_ns $!)
  wait || true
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
for i in "${!dirs[@]}"; do
  m=$(echo "${ms[$i]}" | median); k=$(echo "${kb[$i]}" | median); c=$(echo "${rs[$i]}" | median)
  spread=$(echo "${rs[$i]}" | tr ' ' '\n' | grep -v '^$' | sort -g | sed -n '1p;$p' | paste -sd' ')
  printf 'median %-28s %7.2f ms/frame  peak %6.1f MB  raster %6.2f ms/frame (%s)  (window %s, level %s)\n' "${dirs[$i]}" "$m" "$(echo "$k / 1024" | bc -l)" "$c" "${spread/ / … }" "$window" "$level"
  eval "m$i=$m k$i=$k"
done
if [ ${#dirs[@]} -ge 2 ] && [ "${dirs[0]}" != neverball ]; then
  printf 'ratio %s / %s: frame time %.2f, peak memory %.2f\n' "${dirs[1]}" "${dirs[0]}" "$(echo "$m1 / $m0" | bc -l)" "$(echo "$k1 / $k0" | bc -l)"
fi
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
  [ "${dirs[$p]}" = neverball ] || continue
  for i in "${!dirs[@]}"; do
    [ "$i" = "$p" ] && continue
    printf 'share of neverball %-28s frame %s, raster %s\n' "${dirs[$i]}" "$(share ms)" "$(share rs)"
  done
done
