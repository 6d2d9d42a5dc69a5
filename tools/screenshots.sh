#!/usr/bin/env bash
# Screenshots for docs/: the first-launch consent screen, the launch overlay with its countdown,
# the menu with its drawer, lists, exit panel and a rewarded video, the game screen in every
# theme, the game-over screen with its promotion video popup, a test interstitial and the
# rate-us panel. Runs the real game under a virtual X screen, plays with real clicks, and saves the window. The computer's moves
# come from a fixed seed and every step waits a fixed time or for a line of the game's log, so
# a second run gives the same pictures.
#   bash tools/screenshots.sh            (needs xvfb-run, xdotool and ImageMagick's import)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Knotwise.Desktop >/dev/null
game=$PWD/src/Knotwise.Desktop/bin/Release/net10.0/Knotwise.Desktop.dll
out=${SHOTS_DIR:-docs}  # SHOTS_DIR=/tmp/x to compare with the committed ones
mkdir -p "$out"

# run DATA_DIR GAME_ARGS... -- STEPS...
# Steps: "click X Y" in canvas units (x right, y up, origin at the centre; the window is
# 540 x 960, half the 1080 x 1920 canvas), "key NAME" (an xdotool key name), "wait SECONDS",
# "log TEXT" (wait until the game has logged a line containing TEXT; needs --verbose),
# "shot FILE".
run() {
  local data=$1; shift
  local args=()
  while [ "$1" != "--" ]; do args+=("$1"); shift; done
  shift
  # 1200 high: the first window takes at most 90% of the screen's height, and stays 540 x 960.
  xvfb-run -a -s "-screen 0 1280x1200x24" bash -c '
    set -e
    game=$1 data=$2 nargs=$3; shift 3
    gargs=("${@:1:$nargs}"); shift "$nargs"
    dotnet "$game" --data-dir "$data" --seed 1 "${gargs[@]}" >"$data/game.log" 2>&1 & pid=$!
    for _ in $(seq 50); do w=$(xdotool search --name "^Knotwise( - .+)?$" 2>/dev/null | head -1) && [ -n "$w" ] && break; sleep 0.2; done
    sleep 1
    while [ $# -gt 0 ]; do
      case $1 in
        click) xdotool mousemove --window "$w" $(( 270 + $2 / 2 )) $(( 480 - $3 / 2 )) click 1; sleep 0.35; shift 3 ;;
        key) xdotool key --window "$w" "$2"; sleep 0.35; shift 2 ;;
        wait) sleep "$2"; shift 2 ;;
        log) for _ in $(seq 100); do grep -qF -- "$2" "$data/game.log" && break; sleep 0.1; done
             grep -qF -- "$2" "$data/game.log" || { echo "the game never logged: $2" >&2; kill -TERM $pid; exit 1; }
             # The frame that logged it is on screen a frame later.
             sleep 0.2; shift 2 ;;
        shot) import -window "$w" "$2"; echo "wrote $2"; shift 2 ;;
      esac
    done
    kill -TERM $pid; wait $pid
  ' _ "$game" "$data" "${#args[@]}" "${args[@]}" "$@"
}

# past_startup DATA_DIR [JSON_INTS]: a store with the consent given and the launch ad off, so the
# game opens on its menu; JSON_INTS (like '"TotalGames":6') are further numbers for it.
past_startup() {
  printf '{"ints":{"knotwiseconcentpref":1,"LaunchAdStatusInRemoteConfig":0%s},"floats":{}}' "${2:+,$2}" > "$1/prefs.json"
}

# A first start: the consent screen, nothing behind it yet.
data=$(mktemp -d)
run "$data" -- wait 0.5 shot "$out/consent.png"
rm -rf "$data"

# With the consent given, the launch ad loads behind its overlay; slow enough to show the countdown.
data=$(mktemp -d)
printf '{"ints":{"knotwiseconcentpref":1},"floats":{}}' > "$data/prefs.json"
run "$data" --ad-latency 6 --verbose -- log "LaunchAdCountdownTimer ends in:-- 13" shot "$out/launch-overlay.png"
rm -rf "$data"

# The menu, its drawer and both lists; a pick of a theme not in use plays its rewarded video.
data=$(mktemp -d)
past_startup "$data"
run "$data" --ad-latency 0.2 -- wait 0.5 shot "$out/menu.png" click 370 860 wait 0.8 shot "$out/menu-drawer.png" click 370 860 wait 0.8 \
  click 0 -230 wait 0.8 shot "$out/menu-themes.png" click 0 -530 wait 0.8 shot "$out/menu-grids.png" click 0 -680 wait 0.5 \
  click 0 -230 wait 0.5 click 0 326 wait 0.5 click -200 -150 wait 1.5 shot "$out/rewarded.png"
rm -rf "$data"

# Past the start-up, with native ads on: the back key on the home panel opens the exit panel with its ad.
# The remote configuration stores 0 for the native ad at every start, so it is switched off here
# ("remote-config": "" in settings.json) and the stored switch keeps the 1 written for it.
data=$(mktemp -d)
past_startup "$data" '"NativeAdStatusInRemoteConfig":1'
printf '{ "remote-config": "" }\n' > "$data/settings.json"
run "$data" --ad-latency 0.2 -- wait 1 key Escape wait 0.8 shot "$out/exit-panel.png"
rm -rf "$data"

# A 3 x 3 cell i sits at (300 * (i % 3 - 1), -20 + 300 * (1 - i / 3)); a 6 x 6 cell at
# (156 * (i % 6 - 2.5), -20 + 156 * (2.5 - i / 6)).
for theme in 1 2 3 4 5 6; do
  data=$(mktemp -d)
  past_startup "$data"
  # From the menu into a game against the computer: X in the centre, the computer answers.
  run "$data" --theme "$theme" -- click 0 -20 wait 1.5 click 0 -20 wait 1.6 shot "$out/theme-$theme-3x3.png"
  rm -rf "$data"
done

data=$(mktemp -d)
past_startup "$data"
run "$data" --theme 3 --grid 4 -- click 0 -20 wait 1.5 click -78 58 click 78 58 click -78 -98 click 234 214 click -234 -254 wait 1.2 shot "$out/theme-3-6x6.png"
rm -rf "$data"

# A two-player win, the game interstitial over the game-over screen, then the result.
data=$(mktemp -d)
past_startup "$data"
# MORE GAMES there opens the promotion video popup.
run "$data" --ad-latency 0.2 --verbose -- click 0 -20 wait 1.5 click -265 -600 click -300 280 click -300 -20 click 0 280 click 0 -20 click 300 280 \
  wait 4 shot "$out/test-interstitial.png" click 0 -700 wait 0.8 shot "$out/game-over.png" \
  click 330 -140 log "Done Preparing Video" wait 1 shot "$out/video-popup.png"
rm -rf "$data"

# The seventh finished game asks for a rating.
data=$(mktemp -d)
past_startup "$data" '"TotalGames":6'
run "$data" --no-ads -- click 0 -20 wait 1.5 click -265 -600 click -300 280 click -300 -20 click 0 280 click 0 -20 click 300 280 \
  wait 4 shot "$out/rate-us.png"
rm -rf "$data"
