#!/usr/bin/env bash
# Regenerates the bonus collection covers (src/Quillmere/Resources/Crossword/BonusPuzzles/Covers/*.png, 990×300)
# from the shapes in Program.cs; the output is byte-for-byte stable.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet run --project tools/covers/CoverGenerator.csproj -c Release -- src/Quillmere/Resources/Crossword/BonusPuzzles/Covers
