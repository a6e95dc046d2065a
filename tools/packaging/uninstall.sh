#!/bin/sh
# Removes what install.sh put in place. The player's preferences, records, settings, screenshots and logs stay,
# unless --purge is given.
set -eu
purge=no
case ${1:-} in
    '') ;;
    --purge) purge=yes ;;
    *) echo "usage: uninstall.sh [--purge]   (--purge also deletes your records, settings and logs)" >&2; exit 2 ;;
esac
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
state_home=${XDG_STATE_HOME:-$HOME/.local/state}
dest=$data_home/pintrail-game
apps=$data_home/applications
icons=$data_home/icons/hicolor
metainfo=$data_home/metainfo
bin=$HOME/.local/bin

made=$(mktemp)
trap 'rm -f "$made"' EXIT
if [ -f "$dest/installed.txt" ]; then cp "$dest/installed.txt" "$made"; fi
made() { grep -Fqx -- "$1" "$made"; }

if [ -L "$bin/pintrail" ] && [ "$(readlink "$bin/pintrail")" = "$dest/pintrail" ]; then rm -f "$bin/pintrail"; fi
rm -f "$apps/pintrail.desktop" "$metainfo/org.pintrail.PinTrail.metainfo.xml"
for s in 16 24 32 48 64 128 256 512; do rm -f "$icons/${s}x$s/apps/pintrail.png"; done
rm -rf "$dest"
# A cache install.sh brought into being goes with it, unless something else now lives beside it; others are refreshed.
if made "$apps/mimeinfo.cache" && ! ls "$apps"/*.desktop >/dev/null 2>&1; then rm -f "$apps/mimeinfo.cache"
elif command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" 2>/dev/null || true; fi
if made "$icons/icon-theme.cache" && [ -z "$(find "$icons" -type f ! -name icon-theme.cache ! -name index.theme 2>/dev/null)" ]; then
    rm -f "$icons/icon-theme.cache"
elif command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true; fi
echo "PinTrail removed from $dest, with its menu entry and icons."

if [ "$purge" = yes ]; then
    rm -rf "$data_home/pintrail" "$state_home/pintrail"
    echo "Your data is deleted too: $data_home/pintrail and $state_home/pintrail."
else
    echo "Your preferences, records, settings and screenshots are kept in $data_home/pintrail and the logs in"
    echo "$state_home/pintrail; run uninstall.sh --purge to delete them as well."
fi

# The folders it made, deepest first, where they are empty now (after --purge too).
grep '/$' "$made" | awk '{ print length, $0 }' | sort -rn | cut -d' ' -f2- | while IFS= read -r d; do
    rmdir "$d" 2>/dev/null || true
done
