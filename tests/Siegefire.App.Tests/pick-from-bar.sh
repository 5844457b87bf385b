#!/usr/bin/env bash
# Runs inside xvfb-run: starts the game with every weapon owned, waits for the level, then
# with the real mouse (xdotool) picks weapons from the bar along the bottom and shoots.
# usage: pick-from-bar.sh GAME_DLL DATA_FOLDER SCREENSHOT AFTER_SECONDS WEAPON_X [WEAPON_X...]
# Each WEAPON_X is the x of a bar button (pixels from the window's left); after each pick the
# mouse drags from the middle and releases, as a shot. Right after the last shot F12 saves the
# game's own screenshot into the logs folder; the game takes SCREENSHOT later and exits.
set -u
dll=$(realpath "$1"); data=$2; shot=$3; after=$4; shift 4

# The bundled raylib saves its own copy of an F12 screenshot into the working folder.
cd "$data" || exit 1
dotnet "$dll" --data-folder "$data" --screenshot "$shot" --after "$after" --unlock-all > "$data/game-output.txt" 2>&1 &
game=$!

log="$data/logs/siegefire.log"
for _ in $(seq 1 300); do
    grep -q 'Scene 1 "Game" loaded' "$log" 2>/dev/null && break
    sleep 0.1
done
sleep 3

window=$(xdotool search --name Siegefire | tail -1)
echo "window ${window:-none}"

# A press too short to be a shot: the first touch only swaps the menu for the game screen.
xdotool mousemove --window "$window" 270 300
sleep 0.2
xdotool mousedown 1
sleep 0.04
xdotool mouseup 1
sleep 0.8

bar_y=891
for x in "$@"; do
    # A click on the button, held about as long as a finger's tap.
    xdotool mousemove --window "$window" "$x" "$bar_y"
    sleep 0.3
    xdotool mousedown 1
    sleep 0.12
    xdotool mouseup 1
    sleep 0.8
    echo "picked $x"

    # Aim with a drag down from the middle, in steps, and let go.
    xdotool mousemove --window "$window" 270 480
    sleep 0.3
    xdotool mousedown 1
    for y in 500 520 540 560 580; do
        sleep 0.1
        xdotool mousemove --window "$window" 270 "$y"
    done
    sleep 0.3
    xdotool mouseup 1
    echo "shot"
    sleep 0.8
done

xdotool keydown --window "$window" F12
sleep 0.1
xdotool keyup --window "$window" F12
echo "screenshot key"

wait "$game"
echo "game exited with $?"
