#!/usr/bin/env bash
# Runs every test. The window test needs a display: without one it runs under a virtual one (xvfb-run).
set -uo pipefail
cd "$(dirname "$0")/.."
bash tools/setup-debian.sh || exit 1
# The local tools (.config/dotnet-tools.json: the mutation tool of tools/mutate.sh). The suite runs without them.
timeout 120 dotnet tool restore >/dev/null 2>&1 || echo "setup: the local dotnet tools could not be restored; only tools/mutate.sh needs them" >&2
log=$(mktemp)
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  run=(xvfb-run -a -s "-screen 0 1280x1024x24")
else
  run=()
fi
"${run[@]}" dotnet test NeonVolley.slnx -c Release 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
echo "tests: $passed passed, $failed failed, $skipped skipped"
# A build error fails no test: say so, or the line above reads as a clean run.
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then echo "tests: not all ran (dotnet test exited $status; the errors are above)"; fi
exit "$status"
