#!/usr/bin/env bash
# Runs every test of the solution. The window tests need a display: when there is none, the run goes
# through xvfb-run (Debian package xvfb, which .ci/run installs); without xvfb they skip themselves, unless
# TOLVANE_REQUIRE_DISPLAY=1 (set by .ci/run when it has a display to offer) makes a missing display a failure.
set -euo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 3840x2160x24" dotnet test Tolvane.sln "$@"
fi
exec dotnet test Tolvane.sln "$@"
