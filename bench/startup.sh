#!/usr/bin/env bash
# Start-up time of one or two builds, run in turn under Xvfb:
#
#   bench/startup.sh [--runs N] DIR [DIR2]
#
# DIR holds a built Tolvane executable (dotnet build -c Release src/Tolvane -o DIR). Each run opens level 12
# for one frame (--frames 1) and is timed from launch to exit; a build that knows --timings also prints its
# own marks (milliseconds from process start to the window, the scene and the first frame on screen).
# Prints the medians, and with two builds the second's as a ratio of the first's.
set -euo pipefail
runs=7
dirs=()
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    *) dirs+=("$1"); shift ;;
  esac
done
[ ${#dirs[@]} -ge 1 ] || { sed -n 2,9p "$0"; exit 2; }
root=$(cd "$(dirname "$0")/.." && pwd)
export TOLVANE_CONTENT=${TOLVANE_CONTENT:-$root/content}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
median() { sort -g | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }

# The X server is started once and shared, so its own start is not counted.
Xvfb :77 -screen 0 2000x1200x24 >/dev/null 2>&1 &
xpid=$!
trap 'kill $xpid 2>/dev/null; rm -rf "$work"' EXIT
sleep 1
export DISPLAY=:77
for ((r = 1; r <= runs; r++)); do
  for i in "${!dirs[@]}"; do
    d=${dirs[$i]} extra=()
    if "$d/Tolvane" --help 2>/dev/null | grep -q -- '--timings'; then extra=(--timings); fi
    t0=$(date +%s%N)
    out=$("$d/Tolvane" --data-dir "$work/data$i" --consent decline --level 12 --frames 1 "${extra[@]}" 2>/dev/null || true)
    t1=$(date +%s%N)
    echo $(((t1 - t0) / 1000000)) >>"$work/wall$i"
    line=$(grep '^timings:' <<<"$out" || true)
    if [ -n "$line" ]; then
      sed -E 's/.*window ([0-9]+) ms.*/\1/' <<<"$line" >>"$work/window$i"
      sed -E 's/.*scene ([0-9]+) ms.*/\1/' <<<"$line" >>"$work/scene$i"
      sed -E 's/.*first frame ([0-9]+) ms.*/\1/' <<<"$line" >>"$work/first$i"
    fi
  done
done
for i in "${!dirs[@]}"; do
  w=$(median <"$work/wall$i")
  printf 'median %-28s launch to exit %5s ms' "${dirs[$i]}" "$w"
  if [ -s "$work/first$i" ]; then
    printf ';  window %s ms, scene %s ms, first frame %s ms' "$(median <"$work/window$i")" "$(median <"$work/scene$i")" "$(median <"$work/first$i")"
  fi
  printf '  (%d runs)\n' "$runs"
  eval "w$i=$w"
done
if [ ${#dirs[@]} -ge 2 ]; then printf 'ratio launch to exit %s / %s: %.2f\n' "${dirs[1]}" "${dirs[0]}" "$(echo "$w1 / $w0" | bc -l)"; fi
