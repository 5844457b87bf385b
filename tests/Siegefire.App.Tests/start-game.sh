# Sourced by the mouse scripts that run on a virtual display: starts the game with its own
# screenshot after AFTER seconds, waits until the game scene has loaded, then gives the
# player SETTLE seconds to glide to his place. Sets $game (the game's process) and
# $window (its window).
# usage: start_game GAME_DLL DATA_FOLDER SCREENSHOT AFTER SETTLE
start_game() {
    local dll=$1 data=$2 shot=$3 after=$4 settle=$5
    dotnet "$dll" --data-folder "$data" --screenshot "$shot" --after "$after" > "$data/game-output.txt" 2>&1 &
    game=$!

    local log="$data/logs/siegefire.log"
    for _ in $(seq 1 300); do
        grep -q 'Scene 1 "Game" loaded' "$log" 2>/dev/null && break
        sleep 0.1
    done
    sleep "$settle"
    window=$(xdotool search --name Siegefire | tail -1)
}
