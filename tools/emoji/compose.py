"""Lays the named Twemoji SVGs out on one sheet and writes the atlas description beside it.

Usage: compose.py NAMES_TSV SVG_DIR OUT_SVG OUT_JSON
"""
import re
import sys

CELL = 128      # pixels per sprite
GAP = 8         # empty pixels between sprites and round the edge, so filtering never bleeds
COLUMNS = 6


def rows(path):
    with open(path, encoding="utf-8") as f:
        for line in f:
            line = line.strip()
            if line and not line.startswith("#"):
                name, code = line.split("\t")
                yield name, code


def inner(svg_text):
    body = re.sub(r"^.*?<svg[^>]*>", "", svg_text, count=1, flags=re.S)
    return re.sub(r"</svg>\s*$", "", body, flags=re.S)


def main(names_tsv, svg_dir, out_svg, out_json):
    entries = list(rows(names_tsv))
    count = len(entries)
    cols = min(COLUMNS, count)
    lines = (count + cols - 1) // cols
    width = GAP + cols * (CELL + GAP)
    height = GAP + lines * (CELL + GAP)
    parts, sprites = [], []
    for i, (name, code) in enumerate(entries):
        x = GAP + (i % cols) * (CELL + GAP)
        y = GAP + (i // cols) * (CELL + GAP)
        with open(f"{svg_dir}/{code}.svg", encoding="utf-8") as f:
            body = inner(f.read())
        parts.append(f'<svg x="{x}" y="{y}" width="{CELL}" height="{CELL}" viewBox="0 0 36 36">{body}</svg>')
        sprites.append(f'    {{ "name": "{name}", "x": {x}, "y": {y}, "w": {CELL}, "h": {CELL} }}')
    with open(out_svg, "w", encoding="utf-8") as f:
        f.write(f'<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}" viewBox="0 0 {width} {height}">')
        f.write("".join(parts))
        f.write("</svg>\n")
    with open(out_json, "w", encoding="utf-8", newline="\n") as f:
        f.write('{\n  "format": 1,\n')
        f.write(f'  "width": {width},\n  "height": {height},\n  "pixelsPerUnit": 1,\n')
        f.write('  "sprites": [\n' + ",\n".join(sprites) + "\n  ]\n}\n")


if __name__ == "__main__":
    main(*sys.argv[1:5])
