#!/usr/bin/env bash
# Runs on a virtual display of its own: starts the game and plays a list of steps with the real mouse and
# keys (xdotool), then closes it. Pictures are the game's own F12 screenshots.
# usage: play-steps.sh GAME_DLL DATA_FOLDER [--options GAME_OPTION... --] STEP...
# steps: level                 wait until the game scene has loaded and the player stands
#        down X Y | move X Y | up      the left button at window pixels
#        key NAME              press and release a key (held 0.12 s)
#        hold NAME SECONDS     press a key and let it go after SECONDS
#        tap NAME              press and release a key at once, quicker than a frame (sent to the
#                              window like the other keys, so it does not hang on the focus)
#        sleep SECONDS
#        log TEXT SECONDS      wait until the game's log has one more line with TEXT
#        shot FILE             F12, then move the game's picture to FILE (in DATA_FOLDER unless absolute)
#        exit SECONDS          wait until the game has closed by itself (after quitting from its menu)
# Waits are for what the game logs, with deadlines generous enough for a busy machine.
set -u
dll=$1; data=$2; shift 2
options=()
if [ "${1:-}" = "--options" ]; then
    shift
    while [ $# -gt 0 ] && [ "$1" != "--" ]; do options+=("$1"); shift; done
    shift
fi

cd "$data" && dotnet "$dll" --data-folder "$data" "${options[@]}" > "$data/game-output.txt" 2>&1 &
game=$!
log="$data/logs/siegefire.log"
window=""

# Waits for the game's window while the game runs (a busy machine may take many seconds to
# open it); if the game ends first, says what it printed.
find_window() {
    for _ in $(seq 1 600); do
        window=$(xdotool search --name Siegefire 2>/dev/null | tail -1)
        [ -n "$window" ] && return 0
        kill -0 $game 2>/dev/null || break
        sleep 0.1
    done
    echo "no window; the game printed:"; cat "$data/game-output.txt"; kill $game 2>/dev/null; exit 1
}

count() { local c; c=$(grep -c -- "$1" "$log" 2>/dev/null); echo "${c:-0}"; }

# Waits up to SECONDS for the game's log to hold more than BEFORE lines with TEXT; fails if not.
wait_for_log() {
    local text=$1 before=$2 seconds=$3
    for _ in $(seq 1 $(( seconds * 20 ))); do
        [ "$(count "$text")" -gt "$before" ] && return 0
        sleep 0.05
    done
    return 1
}

find_window
while [ $# -gt 0 ]; do
    step=$1; shift
    case $step in
        level)
            if ! wait_for_log 'Scene 1 first shown' 0 120; then echo "the level never showed"; kill $game; exit 1; fi
            sleep 3.5;;
        down) xdotool mousemove --window "$window" "$1" "$2"; shift 2; sleep 0.15; xdotool mousedown 1;;
        move) xdotool mousemove --window "$window" "$1" "$2"; shift 2;;
        up) xdotool mouseup 1;;
        key) xdotool keydown --window "$window" "$1"; sleep 0.12; xdotool keyup --window "$window" "$1"; shift;;
        hold) xdotool keydown --window "$window" "$1"; sleep "$2"; xdotool keyup --window "$window" "$1"; shift 2;;
        tap) xdotool key --window "$window" --delay 0 "$1"; shift;;
        sleep) sleep "$1"; shift;;
        log)
            text=$1; limit=$2; shift 2
            before=$(count "$text")
            ok=no
            for _ in $(seq 1 $(( ${limit%.*} * 20 ))); do
                if [ "$(count "$text")" -gt "$before" ]; then ok=yes; break; fi
                sleep 0.05
            done
            echo "log $text: $ok";;
        shot)
            # F12 stays down until the picture is saved: a key let go within one slow frame is not seen.
            target=$1; shift
            case $target in /*) ;; *) target="$data/$target";; esac
            before=$(count "Screenshot saved")
            xdotool keydown --window "$window" F12
            wait_for_log "Screenshot saved" "$before" 60
            xdotool keyup --window "$window" F12
            newest=$(ls -t "$data"/logs/siegefire-*.png 2>/dev/null | head -1)
            if [ -n "$newest" ]; then mv "$newest" "$target"; echo "shot $target"; else echo "no shot $target"; fi;;
        exit)
            for _ in $(seq 1 $(( ${1%.*} * 20 ))); do kill -0 $game 2>/dev/null || break; sleep 0.05; done
            shift;;
        *) echo "unknown step $step"; kill $game; exit 2;;
    esac
done

kill $game 2>/dev/null
wait $game 2>/dev/null
echo "done"
