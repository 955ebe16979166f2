#!/usr/bin/env bash
# Builds everything and runs every test, headless (no display needed).
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build Ostrel.slnx -c Release -nologo -v quiet
dotnet test Ostrel.slnx -c Release --no-build -nologo "$@"
