#!/usr/bin/env bash
# Makes the README's pictures of the game: the real program in its 1280 x 720 window on a private X server
# (Xvfb), each picture grabbed from the screen once the program's event stream (--events) says that part is
# up. A bot signs a player up first (name, terms); then the main menu, the store opened with a click on its
# button, and a single-player match the bot plays.
#
#   tools/screenshots.sh [OUT_DIR]      (default: docs/screenshots)
#
# Needs Xvfb, xdotool and ImageMagick (import), as Debian packages them.
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-docs/screenshots}")
for tool in Xvfb xdpyinfo xdotool import python3; do
  command -v "$tool" >/dev/null 2>&1 || { echo "screenshots: $tool is needed (apt-get install xvfb x11-utils xdotool imagemagick)" >&2; exit 2; }
done

dotnet build src/Meowrathon -c Release -nologo -v quiet
game="$PWD/src/Meowrathon/bin/Release/net10.0/Meowrathon"

work=$(mktemp -d /tmp/meow-screenshots.XXXXXX)
pids=()
cleanup() {
  set +e
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null; done
  wait 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT

# A private X server of exactly the window's size: the window opens at its top left corner and fills it.
for _ in 1 2 3 4 5; do
  n=$(( 200 + RANDOM % 100 ))
  [ -e "/tmp/.X$n-lock" ] && continue
  Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 50); do xdpyinfo -display ":$n" >/dev/null 2>&1 && break 2; sleep 0.1; done
done
xdpyinfo -display ":$n" >/dev/null 2>&1 || { echo "screenshots: Xvfb did not start" >&2; cat "$work/xvfb.log" >&2; exit 1; }
export DISPLAY=":$n"

# The game's own backend and relay on free loopback ports, its data in the work folder: nothing outside is touched.
port() { python3 -c "import socket;s=socket.socket(socket.AF_INET,socket.$1);s.bind(('127.0.0.1',0));print(s.getsockname()[1]);s.close()"; }
export MEOW_DATA_DIR="$work/data" MEOW_BACKEND_URL="http://127.0.0.1:$(port SOCK_STREAM)" MEOW_RELAY="127.0.0.1:$(port SOCK_DGRAM)"
unset MEOW_ASSETS

# Waits until the run's event stream has a line matching $2 (at most $3 seconds).
wait_for() {
  for _ in $(seq $(( $3 * 10 ))); do
    grep -q "$2" "$work/$1.events" && return 0
    kill -0 "$game_pid" 2>/dev/null || break
    sleep 0.1
  done
  echo "screenshots: the $1 run never showed $2; its last lines:" >&2
  tail -n 5 "$work/$1.events" "$work/$1.log" >&2
  exit 1
}
start() {
  local name=$1; shift
  "$game" --events "$@" >"$work/$name.events" 2>"$work/$name.log" &
  game_pid=$!
  pids+=("$game_pid")
}
stop() { kill -TERM "$game_pid"; wait "$game_pid" || true; }
grab() {
  # The pointer goes to a corner first, so no button shows its hover look.
  xdotool mousemove 1279 719
  sleep 0.5
  import -display "$DISPLAY" -window root "$out/$1.png"
  echo "screenshots: $out/$1.png"
}

mkdir -p "$out"
start signup --headless --bot --name Whiskers --frames 600
wait_for signup '"event":"exit"' 60

start menu
wait_for menu '"name":"mainMenu"' 30
wait_for menu '"event":"leaderboard"' 30
sleep 1.5
grab main-menu
# The store button, the second in the menu's panel, pressed as a person would (held for a few frames).
xdotool mousemove 640 379 sleep 0.3 mousedown 1 sleep 0.15 mouseup 1
wait_for menu '"name":"store"' 10
wait_for menu '"event":"store"' 10
sleep 1.5
grab store
stop

start match --mode single --bot
wait_for match '"event":"matchReady"' 60
# A few seconds in, the first obstacles and coins are in view.
sleep 6
grab match
stop
