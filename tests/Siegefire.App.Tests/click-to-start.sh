#!/usr/bin/env bash
# Runs on a virtual display of its own: starts the game, waits for the level, then gives it one ordinary
# short click with the real mouse (press and release within a few milliseconds, as a
# touchpad tap). The game takes its own screenshot and exits.
# usage: click-to-start.sh GAME_DLL DATA_FOLDER SCREENSHOT AFTER_SECONDS
set -u
dll=$1; data=$2; shot=$3; after=$4

. "$(dirname "$0")/start-game.sh"
start_game "$dll" "$data" "$shot" "$after" 3
echo "window ${window:-none}"
xdotool mousemove --window "$window" 270 600
sleep 0.3
xdotool click 1
echo "clicked"

wait "$game"
echo "game exited with $?"
