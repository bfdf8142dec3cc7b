#!/usr/bin/env bash
# Runs every benchmark (or the ones named) in one go; the window figures run under a virtual display when there is none.
set -uo pipefail
cd "$(dirname "$0")/.."
dotnet build bench -c Release -v quiet -nologo || exit 1
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  run=(xvfb-run -a -s "-screen 0 1280x1024x24")
else
  run=()
fi
if [ $# -eq 0 ]; then set -- all; fi
for which in "$@"; do
  "${run[@]}" dotnet run -c Release --no-build --project bench -- "$which" || exit $?
done
