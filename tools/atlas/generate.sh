#!/usr/bin/env bash
# Regenerates the UI atlas (Atlases/ui.png and ui.json) from the shapes in Program.cs; the output is byte-for-byte stable.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet run --project tools/atlas/AtlasGenerator.csproj -c Release -- src/Quillmere/Resources/Atlases
