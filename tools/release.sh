#!/usr/bin/env bash
# Builds the archives a player downloads, into out/release/:
#
#   tools/release.sh [--rid RID]... [--out DIR]
#
# Tolvane-VERSION-RID.tar.gz for linux-x64, osx-arm64 and osx-x64, Tolvane-VERSION-win-x64.zip: each a
# self-contained build (no .NET to install) with content/, the licences, a player's README and, on Linux, the
# menu entry and its install script. VERSION is the game's own (Version in Directory.Build.props).
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run -c Release --project tools/Tolvane.Tools -- release "$@"
