#!/usr/bin/env bash
# Redraws the game's icon into assets/: icon-16.png … icon-256.png and icon.ico (the same pictures
# as PNG entries). The picture is code in tools/IconMaker; run this after changing it and commit
# the files it writes. Needs: dotnet.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
dotnet run --project "$root/tools/IconMaker" -c Release -v q -- "$root/assets"
