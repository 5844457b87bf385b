#!/usr/bin/env bash
# Runs inside xvfb-run: starts the game, waits for the level, touches the window once (too
# briefly to shoot) and presses the given keys with xdotool. The game takes its own
# screenshot and exits.
# usage: press-keys.sh GAME_DLL DATA_FOLDER SCREENSHOT AFTER_SECONDS KEY [KEY...]
set -u
dll=$(realpath "$1"); data=$2; shot=$3; after=$4; shift 4

# The bundled raylib saves its own copy of an F12 screenshot into the working folder.
cd "$data" || exit 1
dotnet "$dll" --data-folder "$data" --screenshot "$shot" --after "$after" > "$data/game-output.txt" 2>&1 &
game=$!

log="$data/logs/siegefire.log"
for _ in $(seq 1 300); do
    grep -q 'Scene 1 "Game" loaded' "$log" 2>/dev/null && break
    sleep 0.1
done
sleep 1

window=$(xdotool search --name Siegefire | tail -1)
echo "window ${window:-none}"
xdotool mousemove --window "$window" 270 300
sleep 0.2
xdotool mousedown 1
sleep 0.04
xdotool mouseup 1
sleep 0.5

for key in "$@"; do
    xdotool keydown --window "$window" "$key"
    sleep 0.1
    xdotool keyup --window "$window" "$key"
    sleep 0.3
    echo "pressed $key"
done

wait "$game"
echo "game exited with $?"
