#!/bin/sh
# Installs Gallop from this folder for the current user (~/.local: bin, lib, the menu entry, the icons), or under
# the prefix given; --uninstall removes exactly what the install put there, listed in PREFIX/lib/gallop/.installed.
set -eu

usage() {
    cat <<'TEXT'
Usage: ./install.sh [--prefix DIR] [--uninstall]

  (no options)    install for the current user under ~/.local
  --prefix DIR    install under DIR instead (DIR/bin/gallop, DIR/lib/gallop, DIR/share/...)
  --uninstall     remove what an earlier install under that prefix put there
TEXT
}

here=$(cd "$(dirname "$0")" && pwd)
prefix=${HOME:?HOME is not set}/.local
# Run as PREFIX/lib/gallop/uninstall.sh, the prefix is where this copy sits.
if [ -f "$here/.installed" ]; then
    prefix=$(dirname "$(dirname "$here")")
fi
action=install
while [ $# -gt 0 ]; do
    case $1 in
        --prefix)
            [ $# -ge 2 ] && [ -n "$2" ] || { echo "install.sh: --prefix needs a directory" >&2; exit 2; }
            prefix=$2
            shift 2 ;;
        --prefix=?*) prefix=${1#--prefix=}; shift ;;
        --uninstall) action=uninstall; shift ;;
        -h|--help) usage; exit 0 ;;
        *) echo "install.sh: unknown argument '$1' (try --help)" >&2; exit 2 ;;
    esac
done
case $prefix in
    /*) ;;
    *) prefix=$(pwd)/$prefix ;;
esac

lib=$prefix/lib/gallop
manifest=$lib/.installed
share=$prefix/share
app_id=org.gallop.Gallop

uninstall() {
    [ -f "$manifest" ] || { echo "install.sh: nothing installed under $prefix (no $manifest)" >&2; return 1; }
    # Files and links first, then the directories the install made, deepest first, each only if now empty.
    dirs=$(grep '^d ' "$manifest" | cut -c3- | LC_ALL=C sort -r) || true
    files=$(grep -v '^d ' "$manifest") || true
    printf '%s\n' "$files" | while IFS= read -r line; do
        case $line in
            "f "*|"l "*) rm -f -- "${line#??}" ;;
        esac
    done
    rm -f -- "$manifest"
    printf '%s\n' "$dirs" | while IFS= read -r d; do
        [ -n "$d" ] && rmdir -- "$d" 2>/dev/null || true
    done
    echo "Gallop removed from $prefix"
}

if [ "$action" = uninstall ]; then
    uninstall
    exit $?
fi

[ -x "$here/gallop" ] || { echo "install.sh: run me from the unpacked Gallop folder (no $here/gallop)" >&2; exit 1; }
# An earlier install under the same prefix goes first, so an update leaves nothing of the old one behind.
if [ -f "$manifest" ]; then
    uninstall >/dev/null
fi

list=$(mktemp)
trap 'rm -f "$list"' EXIT

# Makes a directory and each missing parent, noting the ones made here.
mkd() {
    [ -d "$1" ] && return 0
    mkd "$(dirname "$1")"
    mkdir -- "$1"
    echo "d $1" >> "$list"
}

put() { # source, destination, mode
    mkd "$(dirname "$2")"
    cp -- "$1" "$2"
    chmod "$3" "$2"
    echo "f $2" >> "$list"
}

# The game: everything in this folder but the desktop files and this script.
(cd "$here" && find . -path ./share -prune -o -type f ! -name install.sh -print) | while IFS= read -r f; do
    f=${f#./}
    if [ -x "$here/$f" ]; then mode=755; else mode=644; fi
    put "$here/$f" "$lib/$f" "$mode"
done
put "$here/install.sh" "$lib/uninstall.sh" 755

mkd "$prefix/bin"
ln -sf -- "$lib/gallop" "$prefix/bin/gallop"
echo "l $prefix/bin/gallop" >> "$list"

# The menu entry names the installed executable by its full path: ~/.local/bin is not on every PATH.
mkd "$share/applications"
sed -e "s|^Exec=.*|Exec=$prefix/bin/gallop|" -e "s|^TryExec=.*|TryExec=$prefix/bin/gallop|" \
    "$here/share/applications/$app_id.desktop" > "$share/applications/$app_id.desktop"
echo "f $share/applications/$app_id.desktop" >> "$list"

(cd "$here/share" && find icons metainfo -type f) | while IFS= read -r f; do
    put "$here/share/$f" "$share/$f" 644
done

mkd "$lib"
cp -- "$list" "$manifest"
echo "f $manifest" >> "$manifest"
# Desktops notice new icons by the theme folder's time.
touch "$share/icons/hicolor" 2>/dev/null || true

echo "Gallop installed: $prefix/bin/gallop (menu entry $share/applications/$app_id.desktop)"
echo "To remove it: $lib/uninstall.sh --uninstall"
