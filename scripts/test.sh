#!/usr/bin/env bash
# Runs every test of the game. The window tests need a virtual display (Xvfb with
# Mesa's software OpenGL); they are installed here when missing.
set -euo pipefail
cd "$(dirname "$0")/.."

if [ -x .ci/install-display.sh ] || [ -f .ci/install-display.sh ]; then
  bash .ci/install-display.sh
fi

# The console logger prints each failing test with its message, so a red CI run says why.
dotnet test Siegefire.sln --nologo -v quiet --logger "console;verbosity=minimal" "$@"
