#!/usr/bin/env bash
# Regenerates the built-in bonus puzzles (src/Quillmere/Resources/Crossword/BonusPuzzles/puzzledata/<id>) from the
# sources in tools/bonus-puzzles/puzzles/<id>.txt. Needs python3.
set -euo pipefail
cd "$(dirname "$0")/../.."
python3 tools/bonus-puzzles/generate.py tools/bonus-puzzles/puzzles src/Quillmere/Resources/Crossword/BonusPuzzles/puzzledata
