#!/usr/bin/env bash
# Starts the game in a window; extra arguments go to the game (see --help). The program is published compiled ahead
# of time (ReadyToRun) into app/bin/play, and published again only when a source or asset is newer than that copy:
# a start with nothing changed runs the program at once, with no build check.
set -euo pipefail
cd "$(dirname "$0")/.."
out=app/bin/play
stamp=$out/.published
stale() {
  [ ! -x "$out/NeonVolley" ] || [ ! -f "$stamp" ] && return 0
  [ -n "$(find app engine framework game assets Directory.Build.props \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ]
}
if stale; then
  bash tools/setup-debian.sh
  case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64 | arm64) rid=linux-arm64 ;; *) rid= ;; esac
  dotnet publish app -c Release ${rid:+-r "$rid"} --self-contained false -o "$out" -v quiet -nologo
  touch "$stamp"
fi
exec "$out/NeonVolley" "$@"
