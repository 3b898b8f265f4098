#!/usr/bin/env bash
# Rasterises the icon (gallop.svg) into the PNG sizes the desktops and the window use, and the Windows .ico.
# The results are committed, so a build needs no SVG tools; run this again after changing the SVG.
# Needs rsvg-convert (librsvg2-bin) and ImageMagick's convert.
set -euo pipefail
cd "$(dirname "$0")/icons"
for s in 16 22 24 32 48 64 128 256 512; do
    rsvg-convert -w "$s" -h "$s" gallop.svg -o "gallop-$s.png"
done
convert gallop-16.png gallop-24.png gallop-32.png gallop-48.png gallop-64.png gallop-256.png gallop.ico
ls -l gallop-*.png gallop.ico
