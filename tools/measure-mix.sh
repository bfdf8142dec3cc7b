#!/usr/bin/env bash
# Measures the game's sound as a player hears it: the bot records a play of each level, the game replays it in a
# window on a virtual display while a PulseAudio null sink takes its sound, and sox measures the recording.
# Each level is played three times with the same strokes: the full mix, music only (effects at 0) and effects only
# (music at 0), the volumes seeded in the service record of a fresh data directory.
#
# usage: bash tools/measure-mix.sh [OUT_DIR] [LEVEL...]     (default /tmp/neon-volley-mix, levels 5 and boss2)
#   LEVEL: a level index or boss1..boss3, as the bot takes them. DISPLAY_NUM picks the X display (default 60).
# Writes OUT_DIR/<level>-{mix,music,effects}.wav, a spectrogram OUT_DIR/<level>-mix.png, and prints per recording:
# peak (dBFS), samples at full scale, RMS of the whole recording and RMS while sound plays (dBFS; silence under
# -60 dBFS is left out, so the music-only figure is not lowered by the seconds before it starts).
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-/tmp/neon-volley-mix}")
shift || true
levels=("$@")
[ ${#levels[@]} -eq 0 ] && levels=(5 boss2)
display=":${DISPLAY_NUM:-60}"

# What the measurement needs beyond tools/setup-debian.sh: the sound server, its clients and sox.
bash tools/setup-debian.sh
missing=()
for p in pulseaudio pulseaudio-utils sox; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  echo "measure-mix: installing ${missing[*]}" >&2
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

dotnet build app -c Release -nologo -v q >/dev/null
game=app/bin/Release/net10.0/NeonVolley
mkdir -p "$out"
pids=()
cleanup() { for p in "${pids[@]}"; do kill "$p" 2>/dev/null || true; done; }
trap cleanup EXIT

# A virtual display of our own, unless one already answers at that number.
if [ ! -S "/tmp/.X11-unix/X${display#:}" ]; then
  Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & pids+=($!)
  sleep 1
fi

# The sound server: one null sink, a socket of our own, no other client.
pa="$out/pulse"; rm -rf "$pa"; mkdir -p "$pa/rt" "$pa/home"
printf '%s\n' "load-module module-null-sink sink_name=rec rate=48000" \
  "load-module module-native-protocol-unix socket=$pa/rt/native auth-anonymous=1" "set-default-sink rec" >"$pa/default.pa"
HOME=$pa/home PULSE_RUNTIME_PATH=$pa/rt pulseaudio -n -F "$pa/default.pa" --daemonize=no --exit-idle-time=-1 \
  >"$pa/server.log" 2>&1 & pids+=($!)
export PULSE_SERVER=unix:$pa/rt/native
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done

# A record of the service record with the player's volumes, in a fresh data directory.
seed() { # DIR MUSIC EFFECTS
  mkdir -p "$1"
  local record="{\\\"soundEnabled\\\":true,\\\"musicVolume\\\":$2,\\\"effectsVolume\\\":$3,\\\"msaa\\\":1}"
  printf '{ "Qelto.HyperCasual.SystemService.SaveData": { "type": "string", "value": "%s" } }\n' "$record" >"$1/prefs.json"
}

stats() { # WAV -> "peak fullscale rms rms-while-playing"
  local s pk flat rms active
  s=$(sox "$1" -n stats 2>&1)
  pk=$(awk '/^Pk lev dB/ {print $4}' <<<"$s")
  flat=$(awk '/^Flat factor/ {print $3}' <<<"$s")
  rms=$(awk '/^RMS lev dB/ {print $4}' <<<"$s")
  # Full-scale samples: the count at the peak level when that level is full scale.
  local clipped=0
  if awk -v p="$pk" 'BEGIN {exit !(p >= -0.01)}'; then clipped=$(awk '/^Pk count/ {print $3}' <<<"$s"); fi
  active=$(sox "$1" -p silence -l 1 0.05 -60d -1 0.05 -60d 2>/dev/null | sox -p -n stats 2>&1 | awk '/^RMS lev dB/ {print $4}')
  echo "$pk $clipped $rms ${active:-n/a} $flat"
}

printf '%-8s %-8s %9s %10s %9s %13s\n' level run "peak dB" fullscale "RMS dB" "RMS playing"
for level in "${levels[@]}"; do
  rec="$out/$level.rec"
  "$game" bot --level "$level" --record "$rec" >/dev/null 2>&1
  index=$(sed -n 's/.*--level \([0-9]*\).*/\1/p' "$rec" | head -1)
  frames=$(( $(awk '$2 == "dt" {f = $1} END {print f + 0}' "$rec") + 120 ))
  for run in mix music effects; do
    data="$out/$level-$run-data"; rm -rf "$data"
    case $run in mix) seed "$data" 1 1 ;; music) seed "$data" 1 0 ;; effects) seed "$data" 0 1 ;; esac
    wav="$out/$level-$run.wav"
    parec -d rec.monitor --file-format=wav "$wav" & rpid=$!; pids+=($rpid)
    sleep 0.3
    DISPLAY=$display "$game" --level "$index" --input "$rec" --frames "$frames" --data-dir "$data" --size 540x960 \
      >"$out/$level-$run.log" 2>&1 || echo "measure-mix: the $run run of level $level exited $?" >&2
    sleep 0.3
    kill "$rpid" 2>/dev/null || true; wait "$rpid" 2>/dev/null || true
    read -r pk clipped rms active _ <<<"$(stats "$wav")"
    printf '%-8s %-8s %9s %10s %9s %13s\n' "$level" "$run" "$pk" "$clipped" "$rms" "$active"
  done
  sox "$out/$level-mix.wav" -n remix - spectrogram -x 1200 -y 400 -t "$level: full mix" -o "$out/$level-mix.png"
done
echo "recordings and spectrograms in $out"
