#!/bin/sh
# Installs Kelm Brawl for this user: the game as ~/.local/bin/kelm, its menu entry, its icons and its AppStream
# metadata. Run it from the unpacked folder.
#   ./install.sh                          install for this user (into ~/.local)
#   ./install.sh --uninstall              remove it again
#   sudo PREFIX=/usr/local ./install.sh   install for every user of the machine
set -eu
here=$(cd "$(dirname "$0")" && pwd)
prefix=${PREFIX:-$HOME/.local}
id=com.kelmbrawl.KelmBrawl
bin=$prefix/bin
apps=$prefix/share/applications
icons=$prefix/share/icons/hicolor
meta=$prefix/share/metainfo

refresh() {
    if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" || true; fi
    if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true; fi
}

if [ "${1:-}" = "--uninstall" ]; then
    rm -f "$bin/kelm" "$apps/$id.desktop" "$meta/$id.metainfo.xml"
    for d in "$icons"/*/apps; do rm -f "$d/$id.png" "$d/$id.svg"; done
    refresh
    echo "Kelm Brawl removed from $prefix (your saves and settings stay where the game keeps them)."
    exit 0
fi

mkdir -p "$bin" "$apps" "$meta"
cp "$here/kelm" "$bin/kelm.new" && chmod 755 "$bin/kelm.new" && mv -f "$bin/kelm.new" "$bin/kelm"
sed "s|^Exec=kelm\$|Exec=\"$bin/kelm\"|" "$here/$id.desktop" > "$apps/$id.desktop"
cp "$here/$id.metainfo.xml" "$meta/$id.metainfo.xml"
(cd "$here/icons/hicolor" && find . -type f) | while read -r f; do
    mkdir -p "$icons/$(dirname "$f")"
    cp "$here/icons/hicolor/$f" "$icons/$f"
done
refresh
echo "Kelm Brawl installed: $bin/kelm, and in the desktop's menu of games."
