#!/usr/bin/env sh
# Installs a published Linux build for the current user, without sudo:
#   the program into ~/.local/share/terralume/app, a "terralume" command into ~/.local/bin,
#   the menu entry into ~/.local/share/applications and the icon into ~/.local/share/icons.
# The folder above the program is also the app's data folder (settings.db, the log, snapshots): the program gets
# its own subfolder so that installing again or uninstalling never touches what the family stored.
#
#   packaging/linux/install.sh [PUBLISHED_FOLDER]   (default: src/Terralume.Desktop/bin/publish/linux-x64)
#   packaging/linux/install.sh --uninstall          (removes program, command, entry and icon; keeps the data)
set -eu

here=$(cd "$(dirname "$0")" && pwd)
data_home=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data_home" in /*) ;; *) data_home=$HOME/.local/share ;; esac
app_dir=$data_home/terralume/app
bin_dir=$HOME/.local/bin
entry=$data_home/applications/terralume.desktop
icons=$data_home/icons/hicolor

if [ "${1:-}" = "--uninstall" ]; then
    rm -rf "$app_dir"
    rm -f "$bin_dir/terralume" "$entry" "$icons/256x256/apps/terralume.png" "$icons/scalable/apps/terralume.svg"
    echo "Terralume AR removed; stored settings and pictures stay in $data_home/terralume"
    exit 0
fi

published=${1:-$here/../../src/Terralume.Desktop/bin/publish/linux-x64}
if [ ! -x "$published/Terralume.Desktop" ] || [ ! -d "$published/assets" ]; then
    echo "install.sh: '$published' is not a published Linux build (no Terralume.Desktop program or assets folder)." >&2
    echo "Make one first: dotnet publish src/Terralume.Desktop -p:PublishProfile=linux-x64" >&2
    exit 1
fi

# Copied beside the old program first, then swapped in, so a failed copy leaves the old one working.
mkdir -p "$data_home/terralume"
rm -rf "$app_dir.new"
cp -R "$published" "$app_dir.new"
rm -rf "$app_dir"
mv "$app_dir.new" "$app_dir"

mkdir -p "$bin_dir" "$(dirname "$entry")" "$icons/256x256/apps" "$icons/scalable/apps"
ln -sf "$app_dir/Terralume.Desktop" "$bin_dir/terralume"
cp "$here/terralume.png" "$icons/256x256/apps/terralume.png"
cp "$here/terralume.svg" "$icons/scalable/apps/terralume.svg"
# The entry names the program by its full path: ~/.local/bin is not on every desktop session's PATH.
sed -e "s|^Exec=.*|Exec=\"$app_dir/Terralume.Desktop\"|" -e "s|^TryExec=.*|TryExec=$app_dir/Terralume.Desktop|" \
    "$here/terralume.desktop" > "$entry"
chmod 644 "$entry"

command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true

echo "Terralume AR installed in $app_dir"
echo "Start it from the desktop's menu, or run: $bin_dir/terralume"
