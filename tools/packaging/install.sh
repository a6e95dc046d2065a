#!/bin/sh
# Installs PinTrail for the current user: the game in $XDG_DATA_HOME/pintrail-game (else
# ~/.local/share/pintrail-game), its menu entry, icons and AppStream metadata in the XDG places, and
# ~/.local/bin/pintrail. What it makes that was not there before is listed in pintrail-game/installed.txt,
# so uninstall.sh takes away exactly that.
set -eu
src=$(CDPATH= cd -- "$(dirname -- "$0")" && pwd -P)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
dest=$data_home/pintrail-game
apps=$data_home/applications
icons=$data_home/icons/hicolor
metainfo=$data_home/metainfo
bin=$HOME/.local/bin
appstream_id=org.pintrail.PinTrail

case $dest in
    *[\\\"\`\$%]*|*'
'*) echo "install.sh: $dest has a character a menu entry cannot hold; set XDG_DATA_HOME to another folder" >&2; exit 1 ;;
esac
if [ ! -x "$src/game/PinTrail" ]; then
    echo "install.sh: run this from the unpacked PinTrail folder ($src/game/PinTrail is missing)" >&2
    exit 1
fi
if [ "$src" = "$dest" ]; then
    echo "install.sh: PinTrail is already installed in $dest" >&2
    exit 1
fi

# Folders and caches that are not there yet, noted before anything is made (a reinstall keeps the first list).
made=$(mktemp)
trap 'rm -f "$made"' EXIT
if [ -f "$dest/installed.txt" ]; then cp "$dest/installed.txt" "$made"; fi
note() { grep -Fqx -- "$1" "$made" || printf '%s\n' "$1" >> "$made"; }
for d in "$data_home" "$apps" "$metainfo" "$bin" "$data_home/icons" "$icons"; do [ -e "$d" ] || note "$d/"; done
for s in 16 24 32 48 64 128 256 512; do
    for d in "$icons/${s}x$s" "$icons/${s}x$s/apps"; do [ -e "$d" ] || note "$d/"; done
done
[ -e "$apps/mimeinfo.cache" ] || note "$apps/mimeinfo.cache"
[ -e "$icons/icon-theme.cache" ] || note "$icons/icon-theme.cache"

# The new copy goes in beside the old one and takes its place at the end, so a failed copy leaves the old game.
mkdir -p "$data_home"
rm -rf "$dest.new"
cp -R "$src" "$dest.new"
rm -rf "$dest"
mv "$dest.new" "$dest"

for s in 16 24 32 48 64 128 256 512; do
    mkdir -p "$icons/${s}x$s/apps"
    cp "$dest/game/assets/icon/pintrail-$s.png" "$icons/${s}x$s/apps/pintrail.png"
done

mkdir -p "$apps"
while IFS= read -r line; do
    case $line in
        Exec=*) printf 'Exec="%s/pintrail"\n' "$dest" ;;
        *) printf '%s\n' "$line" ;;
    esac
done < "$dest/pintrail.desktop" > "$apps/pintrail.desktop"
chmod 644 "$apps/pintrail.desktop"

mkdir -p "$metainfo"
cp "$dest/$appstream_id.metainfo.xml" "$metainfo/"
chmod 644 "$metainfo/$appstream_id.metainfo.xml"

mkdir -p "$bin"
ln -sfn "$dest/pintrail" "$bin/pintrail"
cp "$made" "$dest/installed.txt"

if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" || true; fi
if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$icons" || true; fi

echo "PinTrail $(cat "$dest/VERSION") installed in $dest"
echo "menu entry: $apps/pintrail.desktop; command: $bin/pintrail"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH: start the game from the menu or with $dest/pintrail)" ;; esac
echo "to remove it: $dest/uninstall.sh"
