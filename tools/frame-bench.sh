#!/usr/bin/env bash
# Frame time of the real window, uncapped, at 1280x720 under Xvfb (Mesa's software renderer).
# Usage: tools/frame-bench.sh [FRAMES] [SCENE] [extra game options...]
#   FRAMES defaults to 600, SCENE to sandbox; e.g. tools/frame-bench.sh 900 diag-load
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
run=(dotnet src/Pitstake.Desktop/bin/Release/net10.0/Pitstake.dll --scene "$scene" --frames "$frames" --max-fps 0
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
