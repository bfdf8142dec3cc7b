#!/usr/bin/env bash
# Publishes the game as self-contained programs: out/publish/<rid>/ for linux-x64, win-x64 and osx-arm64
# (or the runtime identifiers given as arguments). Each folder runs on its own, without a .NET install.
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64)
for rid in "${rids[@]}"; do
  out="out/publish/$rid"
  rm -rf "$out"
  echo "publish: $rid -> $out" >&2
  dotnet publish app/NeonVolley.App.csproj -c Release -r "$rid" --self-contained -o "$out" -nologo -v quiet
done
