#!/usr/bin/env bash
# Frame time of the real window, uncapped, at 1280x720 under Xvfb (Mesa's software renderer).
# Usage: tools/frame-bench.sh [FRAMES] [SCENE] [extra game options...]
#   FRAMES defaults to 600, SCENE to sandbox; e.g. tools/frame-bench.sh 900 diag-load
# The player's car drives a steady circle (half throttle, most of the steer) on the open tarmac by the
# spawn, and each frame advances a fixed 1/60 s, so every run draws the same moving scene whatever the
# machine's speed; the run fails if the car stopped or left its circle.
#   A --config-dir among the extra options replaces the fresh one (to measure stored settings).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
frames=${1:-600}
scene=${2:-sandbox}
shift $(( $# > 2 ? 2 : $# ))
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

config=(--config-dir "$out/config")
for a in "$@"; do [[ $a == --config-dir || $a == --config-dir=* ]] && config=(); done

dotnet build src/Pitstake.Desktop -c Release -v quiet -nologo >/dev/null
drive=(--autodrive 0.5,0.8)
[[ " $* " == *" --autodrive"* ]] && drive=()   # the caller's own driving wins
run=(dotnet src/Pitstake.Desktop/bin/Release/net10.0/Pitstake.dll --scene "$scene" --frames "$frames" --max-fps 0
     --fixed-step "${drive[@]}"
     --width 1280 --height 720 --report "$out/report.json" --data-dir "$out/data" "${config[@]}" "$@")
if [[ -n "${DISPLAY:-}" && -z "${FRAME_BENCH_XVFB:-}" ]] && ! command -v xvfb-run >/dev/null; then
  "${run[@]}" >"$out/log" 2>&1
else
  xvfb-run -a -s "-screen 0 1280x720x24" "${run[@]}" >"$out/log" 2>&1
fi || { cat "$out/log" >&2; exit 1; }

field() { grep -o "\"$1\": [0-9.eE+-]*" "$out/report.json" | head -1 | awk '{ printf "%.2f", $2 }'; }
echo "frame-bench: scene $scene, $frames frames at 1280x720, uncapped"
echo "frame-bench: median $(field median) ms, p99 $(field p99) ms, mean $(field mean) ms, max $(field max) ms (first 10 frames left out)"
echo "frame-bench: $(grep -o '"allocatedBytesPerFrame": [0-9]*' "$out/report.json" | awk '{ print $2 }') bytes allocated per frame"

# With a player's car: it must have kept moving (at least 4 m/s on average) and end on its circle by the spawn.
if grep -q '"distanceM"' "$out/report.json"; then
  seconds=$(field simulatedSeconds)
  distance=$(field distanceM)
  position=$(tr -d ' \n' <"$out/report.json" | grep -o '"finalPosition":\[[^]]*\]' | sed 's/.*\[//; s/\]//')
  echo "frame-bench: the car drove $distance m in $seconds s of game time, ending at ($position)"
  awk -v d="$distance" -v s="$seconds" -v p="$position" 'BEGIN {
        split(p, xyz, ","); off = sqrt(xyz[1] * xyz[1] + xyz[3] * xyz[3])
        if (d < 4 * s || off > 30) { print "frame-bench: the car did not keep circling by the spawn" > "/dev/stderr"; exit 1 } }'
fi
