#!/usr/bin/env bash
# First frame on screen beside Neverball's first menu frame, run in turn under one Xvfb:
#
#   bench/neverball.sh [--runs N] DIR [DIR2 ...]
#
# Each DIR holds a built Tolvane executable (the native build: dotnet publish src/Tolvane -r linux-x64 -p:PublishAot=true
# -o DIR). Tolvane opens level 12 for one frame and reports its own first-frame mark (--timings: milliseconds from
# process start to the first frame on screen). Neverball (Debian's neverball package) is timed from launch to its first
# buffer swap by bench/firstswap.c, built here with gcc and preloaded, which ends it there. Each Neverball run gets a
# fresh home folder, as Tolvane gets a fresh data folder. Prints both medians, their spread and the ratio.
set -euo pipefail
runs=7
dirs=()
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    *) dirs+=("$1"); shift ;;
  esac
done
[ ${#dirs[@]} -ge 1 ] || { sed -n 2,10p "$0"; exit 2; }
neverball=$(command -v neverball || echo /usr/games/neverball)
[ -x "$neverball" ] || { echo "neverball is not installed (sudo apt-get install -y neverball)"; exit 1; }
root=$(cd "$(dirname "$0")/.." && pwd)
export TOLVANE_CONTENT=${TOLVANE_CONTENT:-$root/content}
work=$(mktemp -d)
gcc -shared -fPIC -O2 -o "$work/firstswap.so" "$root/bench/firstswap.c" -ldl
Xvfb :79 -screen 0 2000x1200x24 >/dev/null 2>&1 &
xpid=$!
trap 'kill $xpid 2>/dev/null; rm -rf "$work"' EXIT
sleep 1
export DISPLAY=:79
for ((r = 1; r <= runs; r++)); do
  for i in "${!dirs[@]}"; do
    rm -rf "$work/data"
    "${dirs[$i]}/Tolvane" --data-dir "$work/data" --consent decline --level 12 --frames 1 --timings 2>/dev/null \
      | sed -nE 's/^timings:.*first frame ([0-9]+) ms.*/\1/p' >>"$work/tolvane$i" || echo "${dirs[$i]}: run $r failed" >&2
  done
  rm -rf "$work/home" && mkdir -p "$work/home"
  HOME=$work/home FIRSTSWAP_T0=$(date +%s%N) FIRSTSWAP_OUT=$work/neverball LD_PRELOAD=$work/firstswap.so \
    timeout 20 "$neverball" >/dev/null 2>&1 || true
done
median() { sort -g "$1" | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
spread() { sort -g "$1" | awk '{ a[NR] = $1 } END { printf "%s..%s, %d runs", a[1], a[NR], NR }'; }
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
nm=$(median "$work/neverball")
printf '%-40s first frame median %6.1f ms (%s)\n' Neverball "$nm" "$(spread "$work/neverball")"
for i in "${!dirs[@]}"; do
  tm=$(median "$work/tolvane$i")
  printf '%-40s first frame median %6.1f ms (%s), %.2f of Neverball\n' "${dirs[$i]}" "$tm" "$(spread "$work/tolvane$i")" "$(echo "$tm / $nm" | bc -l)"
done
