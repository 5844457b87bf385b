#!/usr/bin/env bash
# Runs on a virtual display of its own: starts the game, waits for the level, then drags and releases with
# the real mouse (xdotool) to shoot. The game takes its own screenshot and exits.
# usage: drag-and-shoot.sh GAME_DLL DATA_FOLDER SCREENSHOT AFTER_SECONDS [hold]
# With "hold" the button stays down until the game has taken its screenshot (the aim shows).
set -u
dll=$1; data=$2; shot=$3; after=$4; mode=${5:-shoot}

. "$(dirname "$0")/start-game.sh"
start_game "$dll" "$data" "$shot" "$after" 3.5
echo "window ${window:-none}"
xdotool mousemove --window "$window" 270 480
sleep 0.3
xdotool mousedown 1
sleep 0.4
xdotool mousemove --window "$window" 270 540
sleep 0.4
xdotool mousemove --window "$window" 270 580
sleep 0.4
if [ "$mode" = hold ]; then
    wait "$game"
    status=$?
    xdotool mouseup 1
    echo "held"
    echo "game exited with $status"
    exit 0
fi

xdotool mouseup 1
echo "shot"

wait "$game"
echo "game exited with $?"
