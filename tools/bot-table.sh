#!/usr/bin/env bash
# Writes docs/bot-table.md: the bot plays every level headless at the strong and the casual setting.
# Casual plays ten seeds a level, each retrying a loss up to five times: three seeds are too few to show the rates
# falling within a stretch, or a wall that holds a player off (two to three minutes in all).
# Extra arguments go to the bot command after these (see: dotnet run --project app -c Release -- bot --help).
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/setup-debian.sh
dotnet build app -c Release -nologo -v q
dotnet run --project app -c Release --no-build -- bot --markdown docs/bot-table.md --casual-seeds 10 "$@"
