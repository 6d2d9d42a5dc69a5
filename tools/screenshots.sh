#!/usr/bin/env bash
# Screenshots of the game screen in every theme, for docs/. Runs the real game under a
# virtual X screen, plays a few marks with real clicks, and saves the window.
#   bash tools/screenshots.sh            (needs xvfb-run, xdotool and ImageMagick's import)
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build -c Release src/Knotwise.Desktop >/dev/null
game=src/Knotwise.Desktop/bin/Release/net10.0/Knotwise.Desktop.dll
out=docs
mkdir -p "$out"

# Clicks are given in canvas units (x right, y up, origin at the centre); the window is
# 540 x 960, half the 1080 x 1920 canvas. A 3 x 3 cell i sits at
# (300 * (i % 3 - 1), -20 + 300 * (1 - i / 3)).

shoot() { # theme, grid, file, then canvas points to click
  local theme=$1 grid=$2 file=$3; shift 3
  local data; data=$(mktemp -d)
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
    set -e
    file=$4
    dotnet "$0" --data-dir "$1" --grid "$2" --theme "$3" >/dev/null 2>&1 & pid=$!
    for _ in $(seq 50); do w=$(xdotool search --name "^Knotwise$" 2>/dev/null | head -1) && [ -n "$w" ] && break; sleep 0.2; done
    sleep 1
    shift 5
    while [ $# -ge 2 ]; do
      xdotool mousemove --window "$w" $(( 270 + $1 / 2 )) $(( 480 - $2 / 2 )) click 1; sleep 0.35; shift 2
    done
    sleep 1.2
    import -window "$w" "$file"
    kill -TERM $pid; wait $pid
  ' "$game" "$data" "$grid" "$theme" "$file" _ "$@"
  rm -rf "$data"
  echo "wrote $file"
}

for theme in 1 2 3 4 5 6; do
  # Against the computer: X in the centre, then a corner once the computer has answered.
  shoot "$theme" 1 "$out/theme-$theme-3x3.png" 0 -20 -300 280
done
# Two players on 6 x 6: "2 PLAYERS" is not needed, the big boards start that way.
shoot 3 4 "$out/theme-3-6x6.png" -75 55 75 55 -75 -95 230 210 -230 -250
