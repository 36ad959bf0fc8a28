#!/usr/bin/env bash
# Makes the README's pictures from the current build, each on a fresh data folder, in a private X
# server so no desktop's size or theme shows. Needs Xvfb, xdotool and ImageMagick (import) for the
# pictures a scripted screenshot cannot take: the pause menu and the settings panel stop game time,
# and the leaderboard panels are drawn by the desktop app over the game.
set -euo pipefail

cd "$(dirname "${BASH_SOURCE[0]}")/.."
dotnet build -c Release src/Tock.Desktop -warnaserror >/dev/null
game=src/Tock.Desktop/bin/Release/net10.0/Tock.Desktop.dll
work=$(mktemp -d)

# Xvfb picks a free display itself and names it: a number picked here could be another's.
Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp >"$work/display" 2>/dev/null &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$work"' EXIT
for _ in $(seq 50); do
  [[ -s $work/display ]] && break
  sleep 0.1
done
export DISPLAY=:$(head -n 1 "$work/display")

# folder NAME [STAGE BEST FILL [HINTS]]: a data folder holding a record, and the hints already seen
# unless HINTS says otherwise ("trap": only the trap stage's hint still to come).
folder() {
  local dir=$work/$1
  mkdir -p "$dir"
  if (($# > 1)); then
    printf '{"SaveData":"{\\"score\\":0,\\"highScore\\":%s,\\"currentStage\\":%s,\\"fillSpeed\\":%s,\\"ChanceOnce\\":true,\\"firstTime\\":false,\\"loseTime\\":0}"}' \
      "$3" "$2" "$4" >"$dir/store.json"
  fi
  local trap_hint=true
  [[ ${5:-} == trap ]] && trap_hint=false
  printf '{"PlayHintShown":true,"PairHintShown":true,"TrapHintShown":%s}' "$trap_hint" >"$dir/settings.json"
  echo "$dir"
}

shot() {
  local name=$1 dir=$2
  shift 2
  dotnet "$game" --data-dir "$dir" --seed 5 --screenshot "docs/$name.png" "$@" >"$work/$name.log" 2>&1
  echo "docs/$name.png"
}

shot title "$(folder title)" --after 5.5
shot play "$(folder play)" --after 2.5 --click "0,-470;0,-60"
shot traps "$(folder traps 22 40 3)" --autoplay --after 3.2
# Stage 32, where the traps turn black and their cross turns light.
shot traps-black "$(folder traps-black 31 40 4)" --autoplay --after 3.2
shot stage-clear "$(folder clear)" --autoplay --after 3.2
shot new-best "$(folder best)" --after 16 --click "0,-470;0,-60"
shot hint "$(folder hint 22 40 3 trap)" --autoplay --after 2.3

# A window the script drives as a player: Esc over a run, the pause menu's gear, and a click on LEADERBOARD.
# The window opens at 540 by 960, so a canvas point (x, y) is window pixel (270 + 0.6x, 480 - 0.6y).
live() {
  local dir=$1
  shift
  dotnet "$game" --data-dir "$dir" --seed 5 "$@" >"$work/live.log" 2>&1 &
  game_pid=$!
  for _ in $(seq 50); do
    window=$(xdotool search --onlyvisible --name '^Tock$' 2>/dev/null | head -n 1 || true)
    [[ -n $window ]] && return
    sleep 0.2
  done
  echo "The game's window did not open; see $work/live.log" >&2
  exit 1
}

close() {
  kill "$game_pid"
  wait "$game_pid" 2>/dev/null || true
}

live "$(folder pause)"
sleep 6
xdotool mousemove --window "$window" 270 762 click 1
sleep 1.5
xdotool mousemove --window "$window" 10 10 key Escape
sleep 0.5
import -window "$window" docs/pause.png
echo docs/pause.png
xdotool mousemove --window "$window" 411 345 click 1
xdotool mousemove --window "$window" 10 10
sleep 0.5
import -window "$window" docs/settings.png
echo docs/settings.png
close

# Seven players on the board, then the fourth signs in and opens it.
board=$(folder board)
best=(131 97 64 58 41 23 12)
names=(Mainspring Escapement Balance Crown Bezel Ratchet Anchor)
for i in "${!names[@]}"; do
  folder board 0 "${best[$i]}" 6 >/dev/null
  dotnet "$game" --data-dir "$board" --headless --for 0.2 --sign-in "${names[$i]}" >/dev/null 2>&1
done
folder board 0 58 6 >/dev/null
live "$board" --sign-in Crown
sleep 6
xdotool mousemove --window "$window" 270 840 click 1
sleep 1.5
import -window "$window" docs/leaderboard.png
echo docs/leaderboard.png
close

# The shared board's picture stays as it was made: its players were placed by autoplayed runs sent to
# a server on loopback, and the game now refuses --autoplay with --leaderboard, so that the autoplayer
# never plays on the shared board. It needs another way to put runs on a test server.
echo "docs/shared-board.png kept as it is: the autoplayer no longer plays on a shared board"

# The board's web page, at a desktop's width and a phone's, from the browser test that lays it out:
# headless Chromium (package chromium) on a test server whose board holds the game's names.
TOCK_BOARD_PICTURES="$PWD/docs" TOCK_REQUIRE_BROWSER=1 TOCK_REQUIRE_REDIS=1 \
  dotnet test tests/Tock.Server.Tests --filter "FullyQualifiedName~BoardPageBrowserTests.NothingScrollsSideways" >"$work/board-page.log" 2>&1 \
  || { echo "The board page's test failed; see $work/board-page.log" >&2; exit 1; }
echo docs/board-page.png docs/board-page-phone.png
