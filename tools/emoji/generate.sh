#!/usr/bin/env bash
# Regenerates the emoji atlas (src/Quillmere/Resources/Atlases/emoji.png and emoji.json) from the Twemoji graphics
# (CC-BY 4.0) of the npm package below: the sprites named in emoji-names.tsv, rendered at 128 pixels by rsvg-convert
# (Debian package librsvg2-bin). Needs npm, python3 and rsvg-convert.
set -euo pipefail
cd "$(dirname "$0")/../.."
package="@discordapp/twemoji@16.0.1"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
(cd "$work" && npm pack --silent "$package" >/dev/null && tar xzf ./*.tgz)
python3 tools/emoji/compose.py tools/emoji/emoji-names.tsv "$work/package/dist/svg" "$work/atlas.svg" src/Quillmere/Resources/Atlases/emoji.json
rsvg-convert --format=png --output=src/Quillmere/Resources/Atlases/emoji.png "$work/atlas.svg"
echo "Wrote src/Quillmere/Resources/Atlases/emoji.png and emoji.json"
