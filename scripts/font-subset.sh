#!/usr/bin/env bash
# Makes the game's font, src/Quellmoor.Game/art/fonts/DejaVuSans.ttf, from DejaVu Sans (Debian's
# fonts-dejavu-core) cut down to the characters the game loads (SystemFont.Codepoints: ASCII, Latin-1
# and its symbols), so the archives carry 40 KB instead of 740 KB. Needs fonttools (python3-fonttools).
# Run it again when those characters change; a test checks the file covers them.
set -euo pipefail
cd "$(dirname "$0")/.."
source=${1:-/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf}
out=src/Quellmoor.Game/art/fonts/DejaVuSans.ttf
symbols=$(grep -o 'ExtraSymbols = "[^"]*"' src/Quellmoor.Engine/Rendering/SystemFont.cs | sed 's/.*= "//; s/"$//')
[[ -n $symbols ]] || { echo "font-subset.sh: no ExtraSymbols in SystemFont.cs" >&2; exit 1; }
# raylib draws with stb_truetype: no hinting, kerning or shaping tables are read, so none are kept.
${PYTHON:-/usr/bin/python3} -m fontTools.subset "$source" --output-file="$out" \
    --unicodes='U+0020-007E,U+00A0-00FF' --text="$symbols" \
    --no-hinting --layout-features='' --drop-tables+=GSUB,GPOS,GDEF,kern,FFTM,MATH --name-IDs='*' --name-languages='*'
ls -l "$out" | awk '{ print $NF, $5, "bytes" }'
