#!/usr/bin/env bash
# Peak memory in a level of the native game beside the floor and Neverball, on the same renderer:
#
#   bench/memory.sh [--out DIR] [--rounds R] [--no-build] [render.sh options] [NATIVE_DIR...]
#
# Builds the game and the floor program (bench/Floor) natively ahead of time, as the release does (the game into
# DIR/game, the floor into DIR/floor; DIR defaults to out/memory), unless --no-build finds them there already, and
# runs bench/render.sh on the game, any other native builds given (an earlier one to compare), the floor and
# Neverball (apt-get install neverball), interleaved, 3 rounds by default: medians with their spread.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
out=$root/out/memory rounds=3 build=1
pass=() others=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    --window | --frames | --level) pass+=("$1" "$2"); shift 2 ;;
    -h | --help) sed -n 2,9p "$0"; exit 0 ;;
    *) others+=("$1"); shift ;;
  esac
done
command -v /usr/games/neverball >/dev/null || { echo "memory.sh: Neverball is not installed (apt-get install neverball)" >&2; exit 2; }

publish() {
  local project=$1 dir=$2
  dotnet publish "$root/$project" -c Release -r linux-x64 --self-contained -p:PublishAot=true -p:PublishDocumentationFiles=false \
    --artifacts-path "$out/artifacts" -o "$dir" --disable-build-servers -nologo -v:q -m:4 >&2
}
if [ $build = 1 ]; then
  publish src/Tolvane/Tolvane.csproj "$out/game"
  publish bench/Floor/Tolvane.Floor.csproj "$out/floor"
fi
exec "$root/bench/render.sh" --rounds "$rounds" "${pass[@]}" "$out/game" "${others[@]}" "$out/floor" neverball
