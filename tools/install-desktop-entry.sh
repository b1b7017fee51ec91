#!/bin/sh
# Installs GeoDrops for the current user: a published build, `geodrops` on the PATH, and the desktop menu's
# entry with its icon. Run from anywhere inside the repository:
#
#   tools/install-desktop-entry.sh            publish, then install
#   tools/install-desktop-entry.sh --remove   take all of it away again
#
# Where things go (the XDG defaults; set the variables to move them):
#   GEODROPS_PREFIX   the published build              (default ~/.local/lib/geodrops)
#   BIN_DIR           the `geodrops` link on the PATH  (default ~/.local/bin)
#   XDG_DATA_HOME     the menu entry and icon          (default ~/.local/share)
#   GEODROPS_SKIP_PUBLISH=1 installs an existing build in GEODROPS_PREFIX without publishing again.
set -eu

repo=$(cd "$(dirname "$0")/.." && pwd)
prefix=${GEODROPS_PREFIX:-$HOME/.local/lib/geodrops}
bin_dir=${BIN_DIR:-$HOME/.local/bin}
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data_home/applications/geodrops.desktop"
icon="$data_home/icons/hicolor/256x256/apps/geodrops.png"

refresh_menu() {
    # Desktops pick the change up by themselves; these only make it quicker where they exist.
    if command -v update-desktop-database >/dev/null 2>&1; then
        update-desktop-database "$data_home/applications" >/dev/null 2>&1 || true
    fi
    if command -v gtk-update-icon-cache >/dev/null 2>&1; then
        gtk-update-icon-cache -q -t "$data_home/icons/hicolor" >/dev/null 2>&1 || true
    fi
}

if [ "${1:-}" = "--remove" ]; then
    rm -f "$entry" "$icon" "$bin_dir/geodrops"
    rm -rf "$prefix"
    refresh_menu
    echo "GeoDrops removed."
    exit 0
fi

if [ "${GEODROPS_SKIP_PUBLISH:-0}" != "1" ]; then
    dotnet publish "$repo/src/GeoDrops.Desktop" -c Release -r linux-x64 --self-contained false -o "$prefix"
fi
if [ ! -x "$prefix/geodrops" ]; then
    echo "No build at $prefix/geodrops: publish it first (leave GEODROPS_SKIP_PUBLISH unset)." >&2
    exit 1
fi

mkdir -p "$bin_dir" "$(dirname "$entry")" "$(dirname "$icon")"
ln -sf "$prefix/geodrops" "$bin_dir/geodrops"
"$prefix/geodrops" icon "$icon" --size 256

cat > "$entry" <<DESKTOP
[Desktop Entry]
Type=Application
Name=GeoDrops
GenericName=Place-based media
Comment=Leave media at real places and find it again
Exec=$prefix/geodrops
Icon=$icon
Terminal=false
Categories=Graphics;Network;Maps;
Keywords=drops;map;AR;places;
DESKTOP
chmod 644 "$entry"
refresh_menu

echo "GeoDrops installed: $bin_dir/geodrops, and GeoDrops in the desktop's menu ($entry)."
case ":$PATH:" in
    *":$bin_dir:"*) ;;
    *) echo "Add $bin_dir to your PATH to start it as geodrops from a terminal." ;;
esac
