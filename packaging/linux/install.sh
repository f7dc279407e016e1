#!/bin/sh
# Installs a published Linux folder of Wheelaway for the current user: the program in
# ~/.local/lib/wheelaway, a `wheelaway` command in ~/.local/bin, the launcher entry and the icon
# under ~/.local/share. Run it from the published folder (it installs the folder it is in) or
# give the folder. `install.sh --uninstall` takes it all away again; the rider's saves, settings
# and rides (~/.local/share/Wheelaway) are never touched.
set -eu

data="${XDG_DATA_HOME:-$HOME/.local/share}"
dest="$HOME/.local/lib/wheelaway"
bin="$HOME/.local/bin"
entry="$data/applications/wheelaway.desktop"
icons="$data/icons/hicolor"

refresh() {
    command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
    command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$icons" 2>/dev/null || true
}

if [ "${1:-}" = "--uninstall" ]; then
    rm -rf "$dest"
    [ -L "$bin/wheelaway" ] && rm -f "$bin/wheelaway"
    rm -f "$entry" "$icons/256x256/apps/wheelaway.png" "$icons/scalable/apps/wheelaway.svg"
    refresh
    echo "Wheelaway is uninstalled (your rides and settings stay in $data/Wheelaway)"
    exit 0
fi

src="${1:-$(dirname "$0")}"
src="$(cd "$src" && pwd)"
if [ ! -x "$src/Wheelaway" ] || [ ! -d "$src/StreamingAssets" ]; then
    echo "install.sh: '$src' is not a published Wheelaway folder (no Wheelaway program or StreamingAssets beside it)" >&2
    exit 2
fi
case "$dest" in "$src"|"$src"/*) echo "install.sh: '$src' is already the installed folder" >&2; exit 2;; esac
# The launcher's Exec is the quoted path. A path with characters the desktop entry format would
# need escaped for its shell-like quoting is refused rather than written half-escaped.
case "$dest" in *[\\\"\`\$%]*) echo "install.sh: '$dest' holds a character a launcher entry cannot quote plainly" >&2; exit 2;; esac

# The new copy is made beside the old one and put in its place at the end, so a failed copy
# leaves the installed game as it was.
mkdir -p "$(dirname "$dest")"
rm -rf "$dest.new"
cp -R "$src/." "$dest.new/"
rm -rf "$dest"
mv "$dest.new" "$dest"

mkdir -p "$bin" "$data/applications" "$icons/256x256/apps" "$icons/scalable/apps"
ln -sfn "$dest/Wheelaway" "$bin/wheelaway"
cp "$dest/wheelaway.png" "$icons/256x256/apps/wheelaway.png"
cp "$dest/wheelaway.svg" "$icons/scalable/apps/wheelaway.svg"
sed -e "s|@EXEC@|\"$(printf '%s' "$dest/Wheelaway" | sed -e 's/[|&]/\\&/g')\"|" "$dest/wheelaway.desktop" > "$entry.new"
mv "$entry.new" "$entry"
refresh
echo "Wheelaway $("$dest/Wheelaway" --version | sed 's/^Wheelaway //') is installed: run 'wheelaway' or find it among your games"
case ":$PATH:" in *":$bin:"*) ;; *) echo "($bin is not on your PATH; the launcher entry works without it)";; esac
