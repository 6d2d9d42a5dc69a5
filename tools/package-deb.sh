#!/usr/bin/env bash
# Builds the Debian package artifacts/knotwise_<version>_amd64.deb: the game published for linux-x64
# with its own .NET runtime (the player's machine needs no .NET), precompiled to native code
# (ReadyToRun), under /usr/lib/knotwise with its pictures and sounds in /usr/share/knotwise, started
# by /usr/games/knotwise and /usr/bin/knotwise, with its menu entry, AppStream metainfo, icons,
# manual page (the game writes it from its options), copyright, changelog and the lintian overrides that explain what lintian flags.
#   bash tools/package-deb.sh [OUT_DIR]      (needs the .NET SDK, dpkg-deb and gzip; default OUT_DIR artifacts)
# The version is Directory.Build.props' <Version>, which the game's --version prints too; the changelog's and the release's date is the
# last commit's, so building the same commit twice gives the same files.
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD
out=$(mkdir -p "${1:-artifacts}" && cd "${1:-artifacts}" && pwd)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# No build nodes outlive the script: one left behind would hold a caller's pipe open.
export MSBUILDDISABLENODEREUSE=1 DOTNET_CLI_DO_NOT_USE_MSBUILD_SERVER=1

version=$(dotnet msbuild src/Knotwise.Desktop -getProperty:Version)
[[ $version =~ ^[0-9]+(\.[0-9]+)*$ ]] || { echo "package-deb: no usable <Version> in Directory.Build.props: '$version'" >&2; exit 1; }
export SOURCE_DATE_EPOCH=${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}
maintainer="The Knotwise developers <knotwise.feedback@example.com>"
appid=io.github.knotwise.Knotwise

# The build's own bin and obj under artifacts/, so the checkout's Debug and Release builds stay as they are.
build=$root/artifacts/package-build
stage=$root/artifacts/package-root
rm -rf "$stage"
lib=$stage/usr/lib/knotwise
# The project's own precompile step is for the build output; the publish precompiles itself.
dotnet publish src/Knotwise.Desktop -c Release -r linux-x64 --self-contained \
  -p:PublishReadyToRun=true -p:PrecompileOutput=false \
  --artifacts-path "$build" -o "$lib" -v quiet -clp:ErrorsOnly -nologo
[ -x "$lib/Knotwise.Desktop" ] && [ -d "$lib/Resources/Sprites" ] \
  || { echo "package-deb: the publish left no game or no Resources in $lib" >&2; exit 1; }
rm -f "$lib"/*.pdb
# The runtime's LTTng tracing hook needs liblttng-ust, which a player's machine rarely has; the
# runtime runs without it.
rm -f "$lib/libcoreclrtraceptprovider.so"
# Strip as Debian's own packaging does: raylib comes with its symbols, and every native file with
# its compilers' .comment notes.
strip --strip-unneeded "$lib/libraylib.so"
find "$lib" -maxdepth 1 -type f \( -name '*.so' -o -name Knotwise.Desktop -o -name createdump \) \
  -exec strip --remove-section=.comment {} +
# Run once it is stripped (and no longer written to), as it is installed: the program must say
# the version the package is named by (both read Directory.Build.props).
said=$("$lib/Knotwise.Desktop" --version) || { echo "package-deb: the published game did not run" >&2; exit 1; }
[ "$said" = "Knotwise $version" ] || { echo "package-deb: the game says '$said', the package is $version" >&2; exit 1; }
# Written by the game from its option table, so the manual page lists what --help does.
"$lib/Knotwise.Desktop" --man-page > "$build/knotwise.6"
# The pictures and sounds are the same on every machine, so they live in /usr/share; the game
# looks for them beside itself and finds them through the link.
install -d "$stage/usr/share/knotwise"
mv "$lib/Resources" "$stage/usr/share/knotwise/Resources"
ln -s ../../share/knotwise/Resources "$lib/Resources"
# The window takes its icon from the hicolor tree beside the program: the installed icons.
rm -rf "$lib/icons"
ln -s ../../share/icons "$lib/icons"

install -d "$stage/usr/bin" "$stage/usr/games" "$stage/usr/share/applications" "$stage/usr/share/metainfo" \
  "$stage/usr/share/doc/knotwise" "$stage/usr/share/man/man6" "$stage/usr/share/lintian/overrides"
# Symlinks: the .NET host follows them to find the game's folder and its Resources. Games belong
# in /usr/games, which root's and sudo's PATH leave out, so /usr/bin has the game as well.
ln -s ../lib/knotwise/Knotwise.Desktop "$stage/usr/games/knotwise"
ln -s ../lib/knotwise/Knotwise.Desktop "$stage/usr/bin/knotwise"
install -m 0644 packaging/knotwise.lintian-overrides "$stage/usr/share/lintian/overrides/knotwise"
install -m 0644 packaging/knotwise.desktop "$stage/usr/share/applications/knotwise.desktop"
# The release line is added here so the version stays in one place.
date_iso=$(date -u -d "@$SOURCE_DATE_EPOCH" +%Y-%m-%d)
sed "s|^</component>|  <releases>\n    <release version=\"$version\" date=\"$date_iso\"/>\n  </releases>\n</component>|" \
  "packaging/$appid.metainfo.xml" > "$stage/usr/share/metainfo/$appid.metainfo.xml"
grep -q "<release version=\"$version\"" "$stage/usr/share/metainfo/$appid.metainfo.xml" \
  || { echo "package-deb: could not add the release to the metainfo" >&2; exit 1; }
for icon in packaging/icons/hicolor/*/apps/knotwise.png; do
  install -D -m 0644 "$icon" "$stage/usr/share/icons/${icon#packaging/icons/}"
done
install -m 0644 packaging/copyright "$stage/usr/share/doc/knotwise/copyright"
gzip -9n < "$build/knotwise.6" > "$stage/usr/share/man/man6/knotwise.6.gz"
{
  printf 'knotwise (%s) unstable; urgency=medium\n\n  * Release %s.\n\n' "$version" "$version"
  printf ' -- %s  %s\n' "$maintainer" "$(date -u -R -d "@$SOURCE_DATE_EPOCH")"
} | gzip -9n > "$stage/usr/share/doc/knotwise/changelog.gz"

# dpkg-deb keeps the modes it finds: plain files 0644, the programs 0755, whatever the publish left.
find "$stage" -type d -exec chmod 0755 {} +
find "$stage" -type f -exec chmod 0644 {} +
chmod 0755 "$lib/Knotwise.Desktop" "$lib/createdump"

# What the native files link against (found with dpkg-shlibdeps; raylib asks for glibc 2.35) and the
# OpenSSL the runtime loads for https addresses, then what the window loads by name: GL, X11 (the
# GLFW inside raylib opens these itself) and fontconfig with a font. No ICU (the game runs with
# invariant globalization) and no zlib (the runtime carries its own).
depends=("libc6 (>= 2.35)" "libgcc-s1 (>= 3.0)" "libstdc++6 (>= 6)" "libssl3 | libssl3t64"
  libgl1 libgl1-mesa-dri libx11-6 libxcursor1 libxext6 libxi6 libxinerama1 libxrandr2
  libfontconfig1 fontconfig fonts-dejavu-core)
install -d "$stage/DEBIAN"
cat > "$stage/DEBIAN/control" <<EOF
Package: knotwise
Version: $version
Architecture: amd64
Maintainer: $maintainer
Installed-Size: $(du -sk --exclude=DEBIAN "$stage" | cut -f1)
Depends: $(IFS=,; echo "${depends[*]}" | sed 's/,/, /g')
Recommends: ffmpeg, xdg-utils, libasound2 | libasound2t64, ca-certificates
Section: games
Priority: optional
Homepage: https://github.com/knotwise/knotwise
Description: noughts and crosses against the computer or a friend
 Knotwise is noughts and crosses in a portrait window that scales to any
 size and shape: 3 x 3 and 4 x 4 against the computer or a friend, 5 x 5
 and 6 x 6 for two players, in six themes.
 .
 The game brings its own .NET runtime, precompiled to native code.
EOF

(cd "$stage" && find usr -type f -printf '%P\n' | LC_ALL=C sort | sed 's|^|usr/|' | xargs -d '\n' md5sum) > "$stage/DEBIAN/md5sums"
deb=$out/knotwise_${version}_amd64.deb
# Every file's time is the commit's, so the package's bytes depend only on what went in.
find "$stage" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +
dpkg-deb --root-owner-group -Zxz --build "$stage" "$deb" >/dev/null
echo "$deb"
