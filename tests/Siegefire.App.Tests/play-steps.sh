#!/usr/bin/env bash
# Runs inside xvfb-run: starts the game on a data folder, waits for the level, then plays
# the steps given with the real mouse and keyboard (xdotool). The game takes SCREENSHOT after
# AFTER_SECONDS and exits.
# usage: play-steps.sh GAME_DLL DATA_FOLDER SCREENSHOT AFTER_SECONDS STEP...
# Steps: "click X Y" (a press held like a finger's tap), "shot" (a drag down from the middle,
# released), "key NAME" (F12 saves the game's own screenshot into the logs folder),
# "sleep SECONDS".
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
sleep 3

window=$(xdotool search --name Siegefire | tail -1)
echo "window ${window:-none}"

for step in "$@"; do
    read -r what a b <<< "$step"
    case "$what" in
        click)
            xdotool mousemove --window "$window" "$a" "$b"
            sleep 0.25
            xdotool mousedown 1
            sleep 0.12
            xdotool mouseup 1
            sleep 0.6
            ;;
        shot)
            xdotool mousemove --window "$window" 270 480
            sleep 0.3
            xdotool mousedown 1
            for y in 500 520 540 560 580; do
                sleep 0.1
                xdotool mousemove --window "$window" 270 "$y"
            done
            sleep 0.3
            xdotool mouseup 1
            sleep 0.8
            ;;
        key)
            xdotool keydown --window "$window" "$a"
            sleep 0.1
            xdotool keyup --window "$window" "$a"
            sleep 0.4
            ;;
        sleep)
            sleep "$a"
            ;;
        *)
            echo "unknown step '$step'"
            ;;
    esac
    echo "done $step"
done

wait "$game"
echo "game exited with $?"
