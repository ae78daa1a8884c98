#!/usr/bin/env bash
# Regenerates the app's sound effects (Sounds/*.wav) from the recipes in Program.cs; the output is byte-for-byte stable.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet run --project tools/sounds/SoundGenerator.csproj -c Release -- src/Quillmere/Resources/Sounds
