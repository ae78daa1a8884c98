"""Writes the built-in bonus puzzles (crossword XML) from the plain sources in puzzles/.

A source holds "Title:" and "Creator:" lines, the grid ("Grid:", one line a row, "#" a solid square) and the
clues under "Across:" and "Down:", one "ANSWER: clue" line a word. Each clue is matched to the word of its
direction with that answer, so a source whose clues do not fit its fill is refused instead of written.
"""
import sys
from pathlib import Path
from xml.sax.saxutils import escape


def read_source(path):
    meta, grid, clues, section = {}, [], {"Across": [], "Down": []}, None
    for raw in path.read_text(encoding="utf-8").splitlines():
        line = raw.strip()
        if not line:
            continue
        if line in ("Grid:", "Across:", "Down:"):
            section = line[:-1]
        elif section is None:
            key, _, value = line.partition(":")
            meta[key.strip()] = value.strip()
        elif section == "Grid":
            grid.append(line)
        else:
            answer, _, clue = line.partition(":")
            clues[section].append((answer.strip(), clue.strip()))
    return meta, grid, clues


def words_of(grid):
    """The words of each direction in grid order, as (start row, start col, cells)."""
    rows, cols = len(grid), len(grid[0])
    found = {"Across": [], "Down": []}
    for r in range(rows):
        for c in range(cols):
            if grid[r][c] == "#":
                continue
            if (c == 0 or grid[r][c - 1] == "#") and c + 1 < cols and grid[r][c + 1] != "#":
                end = c
                while end + 1 < cols and grid[r][end + 1] != "#":
                    end += 1
                found["Across"].append((r, c, [(r, k) for k in range(c, end + 1)]))
            if (r == 0 or grid[r - 1][c] == "#") and r + 1 < rows and grid[r + 1][c] != "#":
                end = r
                while end + 1 < rows and grid[end + 1][c] != "#":
                    end += 1
                found["Down"].append((r, c, [(k, c) for k in range(r, end + 1)]))
    return found


def build(path):
    meta, grid, clues = read_source(path)
    rows, cols = len(grid), len(grid[0])
    if any(len(row) != cols for row in grid) or any(ch != "#" and not "A" <= ch <= "Z" for row in grid for ch in row):
        raise ValueError(f"{path}: the grid must be rectangular, of letters A-Z and '#'")
    words = words_of(grid)
    covered = {cell for direction in words.values() for _, _, cells in direction for cell in cells}
    for r in range(rows):
        for c in range(cols):
            if grid[r][c] != "#" and (r, c) not in covered:
                raise ValueError(f"{path}: the square at row {r + 1}, column {c + 1} is in no word")

    numbers, next_number = {}, 1
    starts = {(r, c) for direction in words.values() for r, c, _ in direction}
    for r in range(rows):
        for c in range(cols):
            if (r, c) in starts:
                numbers[(r, c)] = next_number
                next_number += 1

    out = ['<?xml version="1.0" encoding="UTF-8"?>',
           '<crossword-compiler xmlns="urn:quillmere:grid">',
           '<rectangular-puzzle alphabet="ABCDEFGHIJKLMNOPQRSTUVWXYZ">',
           "<metadata>",
           f"<title>{escape(meta['Title'])}</title>",
           f"<creator>{escape(meta['Creator'])}</creator>",
           "<copyright>Written for Quillmere</copyright>",
           "</metadata>",
           "<crossword>",
           f'<grid width="{cols}" height="{rows}">',
           '<grid-look numbering-scheme="normal" cell-size-in-pixels="21"/>']
    for r in range(rows):
        for c in range(cols):
            if grid[r][c] == "#":
                out.append(f'<cell x="{c + 1}" y="{r + 1}" type="block"/>')
            else:
                number = f' number="{numbers[(r, c)]}"' if (r, c) in numbers else ""
                out.append(f'<cell x="{c + 1}" y="{r + 1}" solution="{grid[r][c]}"{number}/>')
    out.append("</grid>")

    word_id, groups = 1, []
    for direction in ("Across", "Down"):
        listed = dict(clues[direction])
        if len(listed) != len(clues[direction]):
            raise ValueError(f"{path}: an {direction} answer is clued twice")
        fills = ["".join(grid[y][x] for y, x in cells) for _, _, cells in words[direction]]
        if sorted(listed) != sorted(fills):
            raise ValueError(f"{path}: the {direction} clues answer {sorted(listed)}, the grid holds {sorted(fills)}")
        group = []
        for (r, c, cells), fill in zip(words[direction], fills):
            clue = listed[fill]
            if not clue:
                raise ValueError(f"{path}: {fill} has no clue")
            if direction == "Across":
                out.append(f'<word id="{word_id}" x="{c + 1}-{cells[-1][1] + 1}" y="{r + 1}"/>')
            else:
                out.append(f'<word id="{word_id}" x="{c + 1}" y="{r + 1}-{cells[-1][0] + 1}"/>')
            group.append(f'<clue word="{word_id}" number="{numbers[(r, c)]}" format="{len(cells)}">{escape(clue)}</clue>')
            word_id += 1
        groups.append((direction, group))
    for direction, group in groups:
        out.append(f'<clues ordering="normal"><title><b>{direction}</b></title>')
        out.extend(group)
        out.append("</clues>")
    out.append("</crossword></rectangular-puzzle></crossword-compiler>")
    return "\n".join(out) + "\n"


def main(source_dir, out_dir):
    out_dir.mkdir(parents=True, exist_ok=True)
    sources = sorted(source_dir.glob("*.txt"))
    for source in sources:
        (out_dir / source.stem).write_text(build(source), encoding="utf-8", newline="\n")
    print(f"Wrote {len(sources)} puzzles to {out_dir}")


if __name__ == "__main__":
    main(Path(sys.argv[1]), Path(sys.argv[2]))
