#!/usr/bin/env bash
# Starts the game under a virtual display (for machines without a screen).
# Arguments go to the game, e.g.: ./run-under-xvfb.sh --screenshot shot.png --after 2
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
if ! command -v xvfb-run >/dev/null 2>&1; then
    echo "xvfb-run is missing; install it with: $here/.ci/install-display.sh" >&2
    exit 1
fi
exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project "$here/src/Siegefire.App" -c Release -- "$@"
