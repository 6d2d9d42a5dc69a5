#!/usr/bin/env bash
# Builds the Debian package and tries it on this machine: lintian and the desktop and AppStream
# validators, an install with apt, `knotwise --version` and `--help` from another folder, the window
# opened under its own virtual X screen (its class and its own icon checked) until it has drawn and
# then closed from the window manager, and a purge
# that must leave none of the package's files behind. Exits non-zero at the first failure.
#   bash tools/package-check.sh      (as root or with sudo; needs xvfb-run, xdotool, openbox,
#                                     ImageMagick, lintian, desktop-file-utils and appstream)
# Packages the install pulls in are purged again afterwards, so the machine is left as it was.
set -euo pipefail
cd "$(dirname "$0")/.."

sudo=()
[ "$(id -u)" -eq 0 ] || sudo=(sudo)
export DEBIAN_FRONTEND=noninteractive

fail() { echo "package-check: $*" >&2; exit 1; }
step() { echo "== $*"; }

for tool in xvfb-run xdotool xprop openbox import lintian desktop-file-validate appstreamcli dpkg-deb; do
  command -v "$tool" >/dev/null || fail "$tool is missing"
done
# A real install would be replaced and then purged: leave the machine's own game alone.
if dpkg-query -W -f '${Status}' knotwise 2>/dev/null | grep -q installed; then
  fail "knotwise is already installed here; remove it first"
fi

work=$(mktemp -d)
installed=false
before=$work/packages-before
dpkg-query -W -f '${Package}\n' | LC_ALL=C sort > "$before"
cleanup() {
  local code=$?
  if $installed; then "${sudo[@]}" apt-get purge -y -q knotwise >/dev/null 2>&1 || true; fi
  # Whatever the install pulled in goes again.
  local added
  added=$(dpkg-query -W -f '${Package}\n' | LC_ALL=C sort | comm -13 "$before" - || true)
  if [ -n "$added" ]; then
    # shellcheck disable=SC2086
    "${sudo[@]}" apt-get purge -y -q $added >/dev/null 2>&1 || echo "package-check: could not purge $added" >&2
  fi
  rm -rf "$work"
  exit "$code"
}
trap cleanup EXIT
# Stopped (CI's time limit, Ctrl+C): the cleanup still runs.
trap 'exit 143' TERM HUP
trap 'exit 130' INT

step "build"
start=$(date +%s)
deb=$(bash tools/package-deb.sh "$work")
echo "$deb: $(du -h "$deb" | cut -f1), built in $(( $(date +%s) - start )) s"

step "lintian"
lintian --fail-on error,warning "$deb" || fail "lintian found errors or warnings"

step "install"
"${sudo[@]}" apt-get install -y -q --no-install-recommends "$deb" >"$work/apt.log" 2>&1 \
  || { cat "$work/apt.log" >&2; fail "apt could not install the package"; }
installed=true
dpkg -L knotwise > "$work/files"

step "validators"
desktop=/usr/share/applications/knotwise.desktop
desktop-file-validate "$desktop" || fail "desktop-file-validate: $desktop"
for metainfo in /usr/share/metainfo/*.metainfo.xml; do
  grep -q "<launchable type=\"desktop-id\">knotwise.desktop</launchable>" "$metainfo" || continue
  appstreamcli validate --no-net "$metainfo" || fail "appstreamcli: $metainfo"
  found_metainfo=1
done
[ -n "${found_metainfo:-}" ] || fail "no metainfo names knotwise.desktop"

step "knotwise --version and --help from another folder"
version=$(dpkg-deb -f "$deb" Version)
said=$(cd / && knotwise --version) || fail "knotwise --version failed"
[ "$said" = "Knotwise $version" ] || fail "knotwise --version said '$said', the package is $version"
echo "$said"
(cd / && knotwise --help) > "$work/help" || fail "knotwise --help failed"
grep -q -- "--data-dir" "$work/help" || fail "knotwise --help printed no options"
# The window's icon comes through the link to the installed icons.
[ -f /usr/lib/knotwise/icons/hicolor/64x64/apps/knotwise.png ] || fail "the game finds no icon beside itself"

step "the window"
class=$(sed -n 's/^StartupWMClass=//p' "$desktop")
mkdir "$work/data"
# The window manager closes the window the way a player does (Alt+F4); the game must draw first,
# then quit by itself with exit code 0. No user session, so a quit hands no reminder to systemd.
env -u XDG_RUNTIME_DIR -u DBUS_SESSION_BUS_ADDRESS \
  xvfb-run -a -s "-screen 0 1280x1024x24" bash -c '
  set -euo pipefail
  work=$1 class=$2
  until_ok() {  # until_ok SECONDS WHAT COMMAND...: polls COMMAND every 0.1 s
    local limit=$(( $(date +%s) + $1 )) what=$2; shift 2
    until "$@" >/dev/null 2>&1; do
      [ "$(date +%s)" -lt "$limit" ] || { echo "package-check: timed out waiting for $what" >&2; return 1; }
      sleep 0.1
    done
  }
  game=
  openbox >/dev/null 2>&1 & wm=$!
  # A failed check leaves no game or window manager running.
  trap "kill \$game \$wm 2>/dev/null || true" EXIT
  until_ok 20 "the window manager" sh -c "xprop -root _NET_SUPPORTING_WM_CHECK | grep -q \"window id\""
  (cd / && exec knotwise --data-dir "$work/data" --report-startup) >"$work/game.log" 2>&1 & game=$!
  until_ok 30 "the game window" sh -c "xdotool search --name \"^Knotwise\$\" | head -1 | grep -q ."
  w=$(xdotool search --name "^Knotwise$" | head -1)
  xprop -id "$w" WM_CLASS | grep -q "\"$class\"" \
    || { echo "package-check: window class is not $class: $(xprop -id "$w" WM_CLASS)" >&2; exit 1; }
  until_ok 30 "the first frame" grep -q "^first-frame-ms" "$work/game.log"
  xprop -id "$w" _NET_WM_ICON | grep -q "Icon (64 x 64)" \
    || { echo "package-check: the window has no 64 px icon of its own" >&2; exit 1; }
  # Drawn means more than one colour in the window, not a blank or black rectangle.
  drawn() {
    import -window "$w" "$work/window.png" &&
      [ "$(convert "$work/window.png" -format "%[fx:standard_deviation > 0.02]" info:)" = 1 ]
  }
  until_ok 30 "the window to show the game" drawn
  xdotool windowactivate --sync "$w" >/dev/null 2>&1 || xdotool windowfocus --sync "$w"
  xdotool key --clearmodifiers alt+F4
  until_ok 30 "the game to quit after Alt+F4" sh -c "! kill -0 $game"
  wait "$game" || { echo "package-check: the game exited with $?" >&2; cat "$work/game.log" >&2; exit 1; }
' _ "$work" "$class" || { sed 's/^/  game: /' "$work/game.log" >&2 || true; fail "the window check failed"; }
echo "drew and closed; $(grep '^first-frame-ms' "$work/game.log")"

step "purge"
"${sudo[@]}" apt-get purge -y -q knotwise >"$work/apt.log" 2>&1 || { cat "$work/apt.log" >&2; fail "apt could not purge"; }
installed=false
left=()
while read -r path; do
  [ "$path" = "/." ] && continue
  if [ -L "$path" ] || [ -f "$path" ]; then
    left+=("$path")
  elif [ -d "$path" ] && ! dpkg-query -S "$path" >/dev/null 2>&1 && [ -z "$(ls -A "$path")" ]; then
    # A directory no other package owns that is empty should have gone with the package.
    left+=("$path/")
  fi
done < "$work/files"
[ -d /usr/lib/knotwise ] && left+=(/usr/lib/knotwise/)
[ -d /usr/share/knotwise ] && left+=(/usr/share/knotwise/)
((${#left[@]} == 0)) || fail "left behind after purge: ${left[*]}"
echo "package-check: all good"
