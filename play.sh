#!/usr/bin/env bash
# Sets up, builds and runs Moonfold in a window. Extra arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup.sh
dotnet build src/Game/Game.csproj -c Release --nologo -v quiet
exec dotnet src/Game/bin/Release/net10.0/Moonfold.dll "$@"
