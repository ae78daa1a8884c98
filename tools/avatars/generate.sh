#!/usr/bin/env bash
# Regenerates the account avatars (src/Quillmere/Resources/Platform/Avatars/*.png, 256×256 with a transparent
# corner) and their list (avatars.json) from the shapes in Program.cs; the output is byte-for-byte stable.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet run --project tools/avatars/AvatarGenerator.csproj -c Release -- src/Quillmere/Resources/Platform/Avatars
