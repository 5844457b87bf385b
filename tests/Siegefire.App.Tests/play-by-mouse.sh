#!/usr/bin/env bash
# Runs on a virtual display of its own: starts the game, waits for the level, then plays it with the real
# mouse (xdotool): three drags and releases in different directions, until the game takes
# its screenshot and exits.
# usage: play-by-mouse.sh GAME_DLL DATA_FOLDER SCREENSHOT AFTER_SECONDS
set -u
dll=$1; data=$2; shot=$3; after=$4

. "$(dirname "$0")/start-game.sh"
start_game "$dll" "$data" "$shot" "$after" 2.5
for target in "270 560" "200 600" "330 520"; do
    xdotool mousemove --window "$window" 270 480
    sleep 0.2
    xdotool mousedown 1
    for step in 1 2 3 4; do
        set -- $target
        x=$((270 + ($1 - 270) * step / 4)); y=$((480 + ($2 - 480) * step / 4))
        xdotool mousemove --window "$window" "$x" "$y"
        sleep 0.1
    done
    sleep 0.3
    xdotool mouseup 1
    echo "shot $target"
    sleep 1.2
done

wait "$game"
echo "game exited with $?"
