#!/usr/bin/env bash
# Records a play in the window under a virtual display, the mouse driven by xdotool, then replays the record headless
# and compares the two outcomes (kills, each level's end, the saved index). Needs xvfb-run and xdotool.
# usage: bash tools/record-replay.sh [OUT_DIR]   (default /tmp/neon-volley-replay)
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-/tmp/neon-volley-replay}")
if [ -z "${NEONVOLLEY_UNDER_XVFB:-}" ]; then
  command -v xdotool >/dev/null || { echo "record-replay: xdotool is missing (apt-get install xdotool)" >&2; exit 1; }
  bash tools/setup-debian.sh
  dotnet build app -c Release -nologo -v q >/dev/null
  rm -rf "$out" && mkdir -p "$out"
  NEONVOLLEY_UNDER_XVFB=1 xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$out"
  app/bin/Release/net10.0/NeonVolley --headless --level 0 --size 540x960 --data-dir "$out/replay-data" --input "$out/play.rec" \
    2>"$out/replay.log" | grep '^play:' > "$out/replay.txt"
  echo "window:   $(cat "$out/window.txt")"
  echo "headless: $(cat "$out/replay.txt")"
  if cmp -s "$out/window.txt" "$out/replay.txt"; then echo "record-replay: same outcome"; else echo "record-replay: outcomes differ" >&2; exit 1; fi
  exit 0
fi

# Under the virtual display: the window records while xdotool draws four strokes across the lower middle.
app/bin/Release/net10.0/NeonVolley --level 0 --size 540x960 --data-dir "$out/window-data" --record "$out/play.rec" \
  --frames 900 --screenshot "$out/window.png" 2>"$out/window.log" | grep '^play:' > "$out/window.txt" &
pid=$!
wid=""
for _ in $(seq 50); do wid=$(xdotool search --name "Neon Volley" 2>/dev/null | head -1 || true); [ -n "$wid" ] && break; sleep 0.2; done
[ -n "$wid" ] || { echo "record-replay: the window did not open" >&2; kill "$pid"; exit 1; }
sleep 1.5
for stroke in 1 2 3 4 5; do
  xdotool mousemove --window "$wid" 150 470 mousedown 1
  for i in $(seq 0 24); do xdotool mousemove --window "$wid" $((150 + i * 10)) $((470 + (i % 4) * 8)); sleep 0.02; done
  xdotool mouseup 1
  sleep 1.4
done
wait "$pid"
