#!/usr/bin/env bash
# Runs inside xvfb-run: starts the game, waits for the level, then gives it one ordinary
# short click with the real mouse (press and release within a few milliseconds, as a
# touchpad tap). The game takes its own screenshot and exits.
# usage: click-to-start.sh GAME_DLL DATA_FOLDER SCREENSHOT AFTER_SECONDS
set -u
dll=$1; data=$2; shot=$3; after=$4

dotnet "$dll" --data-folder "$data" --screenshot "$shot" --after "$after" > "$data/game-output.txt" 2>&1 &
game=$!

log="$data/logs/siegefire.log"
for _ in $(seq 1 300); do
    grep -q 'Scene 1 "Game" loaded' "$log" 2>/dev/null && break
    sleep 0.1
done
sleep 3

window=$(xdotool search --name Siegefire | tail -1)
echo "window ${window:-none}"
xdotool mousemove --window "$window" 270 600
sleep 0.3
xdotool click 1
echo "clicked"

wait "$game"
echo "game exited with $?"
