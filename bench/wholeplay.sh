#!/usr/bin/env bash
# Whole play headless: the autopilot plays from level 12 for an hour of game time in one process (level changes,
# result screens, records and replays included), timed from launch to exit, for one or more builds in turn:
#
#   bench/wholeplay.sh [--runs N] [--frames N] [--core C] BUILD [BUILD2 ...]
#
# BUILD is a folder with a built Tolvane executable (dotnet build -c Release src/Tolvane -o DIR), optionally
# followed by runtime variables to try, each after an @: DIR@DOTNET_TieredCompilation=0. --core C pins every
# run to that one processor (taskset), so the runtime's own threads (the JIT's) share the core with the game.
# Rounds run the builds interleaved (A, B, A, B, ...); prints each build's median wall time, its spread
# (lowest and highest) and the median as a multiple of real time, and the same for the processor time (user and
# system, every thread), which a busy machine disturbs less.
set -euo pipefail
runs=5 frames=216000 core=""
builds=()
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --frames) frames=$2; shift 2 ;;
    --core) core=$2; shift 2 ;;
    *) builds+=("$1"); shift ;;
  esac
done
[ ${#builds[@]} -ge 1 ] || { sed -n 2,11p "$0"; exit 2; }
root=$(cd "$(dirname "$0")/.." && pwd)
export TOLVANE_CONTENT=${TOLVANE_CONTENT:-$root/content}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
pin=()
[ -n "$core" ] && pin=(taskset -c "$core")
simulated=$(echo "$frames / 60" | bc -l)
for ((r = 1; r <= runs; r++)); do
  for i in "${!builds[@]}"; do
    IFS=@ read -r -a parts <<<"${builds[$i]}"
    dir=${parts[0]} vars=("${parts[@]:1}")
    rm -rf "$work/data"
    t0=$(date +%s%N)
    env "${vars[@]}" "${pin[@]}" /usr/bin/time -f "%U %S" -o "$work/cpu" "$dir/Tolvane" --headless --autoplay --level 12 --frames "$frames" --data-dir "$work/data" --consent accept >/dev/null
    t1=$(date +%s%N)
    echo "$(((t1 - t0) / 1000000))" >>"$work/wall$i"
    awk '{ printf "%d\n", ($1 + $2) * 1000 }' "$work/cpu" >>"$work/cpu$i"
  done
done
echo "load average before the last round's end: $(cut -d' ' -f1-3 /proc/loadavg)"
summary() { sort -n | awk -v name="$1" -v what="$2" -v sim="$simulated" '{ a[NR] = $1 } END {
  m = (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2
  printf "%-50s %-4s median %6d ms (%d..%d, %d runs)  %5.0fx real time\n", name, what, m, a[1], a[NR], NR, sim * 1000 / m }'; }
for i in "${!builds[@]}"; do
  summary "${builds[$i]}" wall <"$work/wall$i"
  summary "${builds[$i]}" cpu <"$work/cpu$i"
done
