#!/usr/bin/env bash
# Builds the Debian package of the game from the linux-x64 self-contained publish:
#   scripts/package-deb.sh OUTDIR [PUBLISHED]   ->  OUTDIR/broadside_<version>_amd64.deb
# PUBLISHED is a folder made by `dotnet publish src/Broadside -c Release -r linux-x64 --self-contained`;
# without it the script publishes one itself.
# The game goes under /usr/lib/broadside, the `broadside` command into /usr/bin, the desktop entry into
# /usr/share/applications, the icon into the hicolor theme, and the copyright file (with the fonts'
# licences) into /usr/share/doc/broadside. Only dpkg-deb is needed besides the .NET SDK.
set -euo pipefail
[ $# -eq 1 ] || [ $# -eq 2 ] || { echo "usage: $0 OUTDIR [PUBLISHED]" >&2; exit 2; }
root=$(cd "$(dirname "$0")/.." && pwd)
mkdir -p "$1"
out=$(cd "$1" && pwd)
command -v dpkg-deb >/dev/null || { echo "package-deb: dpkg-deb is not installed (apt-get install dpkg)" >&2; exit 1; }

version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' "$root/src/Broadside/Broadside.csproj" | head -n1)
[ -n "$version" ] || { echo "package-deb: no <Version> in src/Broadside/Broadside.csproj" >&2; exit 1; }
deb="$out/broadside_${version}_amd64.deb"

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
if [ $# -eq 2 ]; then
    publish=$(cd "$2" && pwd)
    [ -x "$publish/Broadside" ] || { echo "package-deb: $publish holds no linux-x64 build (no Broadside program)" >&2; exit 1; }
else
    publish="$work/publish"
    dotnet publish "$root/src/Broadside" -c Release -r linux-x64 --self-contained -o "$publish" -nologo -v quiet
fi

pkg="$work/root"
lib="$pkg/usr/lib/broadside"
mkdir -p "$lib" "$pkg/usr/bin" "$pkg/usr/share/applications" "$pkg/usr/share/doc/broadside" "$pkg/DEBIAN"
cp -a "$publish/." "$lib/"
# The per-user menu script and its entry belong to the plain folder build; the package installs its own.
rm -f "$lib/install-desktop-entry.sh" "$lib/broadside.desktop"

# A wrapper rather than a link, so the game always starts from its own folder's files.
cat > "$pkg/usr/bin/broadside" <<'SH'
#!/bin/sh
exec /usr/lib/broadside/Broadside "$@"
SH

sed -e 's|^Exec=.*|Exec=broadside|' "$root/packaging/linux/broadside.desktop" > "$pkg/usr/share/applications/broadside.desktop"

for dir in "$publish"/assets/icon/hicolor/*/apps; do
    size=$(basename "$(dirname "$dir")")
    mkdir -p "$pkg/usr/share/icons/hicolor/$size/apps"
    cp "$dir/broadside.png" "$pkg/usr/share/icons/hicolor/$size/apps/broadside.png"
done
[ -e "$pkg/usr/share/icons/hicolor/256x256/apps/broadside.png" ] || { echo "package-deb: the publish has no hicolor icons (run --write-icon assets/icon)" >&2; exit 1; }

fonts="$root/assets/fonts"
{
    cat <<TXT
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: Broadside
Comment: The game, its art, sounds and icon are made by the game's own code. The
 package also carries the .NET runtime (MIT), raylib (zlib) and SQLite (public
 domain) inside /usr/lib/broadside, and the two fonts below with their licence
 texts in /usr/lib/broadside/assets/fonts.

Files: *
Copyright: the Broadside developers
License: unspecified
 No licence statement has been made for the game's own files yet.

Files: usr/lib/broadside/assets/fonts/DejaVuSans.ttf
Copyright: Bitstream, Inc.; Tavmjong Bah; the DejaVu fonts team
License: Bitstream-Vera and public-domain
 The whole licence, as shipped with the font, follows.
TXT
    sed -e 's/^$/./' -e 's/^/ /' "$fonts/DejaVuSans.LICENSE.txt"
    cat <<TXT

Files: usr/lib/broadside/assets/fonts/DroidSansFallbackFull.ttf
Copyright: Google Inc.; the Android Open Source Project
License: Apache-2.0
 On Debian systems the full text of the Apache License 2.0 is in
 /usr/share/common-licenses/Apache-2.0; it is also shipped beside the font as
 DroidSansFallbackFull.Apache-2.0.txt. The font's own notice follows.
TXT
    sed -e 's/^$/./' -e 's/^/ /' "$fonts/DroidSansFallbackFull.LICENSE.txt"
} > "$pkg/usr/share/doc/broadside/copyright"

# Files readable by all, folders and programs also searchable and runnable.
find "$pkg" -type d -exec chmod 755 {} +
find "$pkg" -type f -exec chmod 644 {} +
chmod 755 "$pkg/usr/bin/broadside" "$lib/Broadside"
find "$lib" -name '*.so*' -exec chmod 755 {} +

size=$(du -sk --exclude=DEBIAN "$pkg" | cut -f1)
cat > "$pkg/DEBIAN/control" <<TXT
Package: broadside
Version: $version
Architecture: amd64
Maintainer: Broadside developers <broadside@localhost>
Installed-Size: $size
Depends: libc6, libgcc-s1, libstdc++6, zlib1g, libicu72 | libicu74 | libicu76, libgl1, libx11-6
Recommends: libasound2 | libasound2t64, libxrandr2, libxi6, libxcursor1, libxinerama1
Section: games
Priority: optional
Description: naval battle game under sail
 Broadside is a single-player naval battle game: pick a hull and a captain and
 fight last-ship-afloat battles against bot ships in three arenas while a safe
 zone shrinks around the centre. Broadside cannons aim by themselves, chain-shot
 slows, stern mines float behind you; sinking ships raises your level.
TXT
(cd "$pkg" && find . -path ./DEBIAN -prune -o -type f -printf '%P\0' | sort -z | xargs -0 md5sum) > "$pkg/DEBIAN/md5sums"
chmod 644 "$pkg/DEBIAN/control" "$pkg/DEBIAN/md5sums"

dpkg-deb --root-owner-group -Zxz -z3 --build "$pkg" "$deb" >/dev/null
echo "$deb"
