#!/usr/bin/env bash
# Builds and starts the game in a window; extra arguments go to the game (see --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/setup-debian.sh
dotnet run --project app -c Release -- "$@"
