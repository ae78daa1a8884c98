#!/usr/bin/env bash
# Regenerates the pictures of the local service's announcements (src/Quillmere.LocalServices/Content/announcements)
# from the shapes in Program.cs: PNG and JPEG, so both decoders of the app get used.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet run --project tools/announcements/AnnouncementArtGenerator.csproj -c Release -- src/Quillmere.LocalServices/Content/announcements
