#!/usr/bin/env bash
# Sets up what the window needs, then opens the game. Extra arguments go to the game
# (for example: --stage 2, --data-dir DIR, --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup-system.sh
exec dotnet run -c Release --project src/Ostrel.Desktop -- "$@"
