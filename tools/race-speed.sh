#!/usr/bin/env bash
# Whole headless races from the command line, one process each, pinned to one core: for each track the
# race loop's speed (the report's simulatedSeconds / wallSeconds), the whole process's from start to exit,
# the first frame's time since the process started, and both finish times (which must never change with
# a speed-up).
# Usage: tools/race-speed.sh [CORE] [ROUNDS] [extra game options...]   (defaults: core 1, 3 rounds)
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
core=${1:-1}
rounds=${2:-3}
shift $(( $# > 2 ? 2 : $# ))
dotnet build src/Pitstake.Desktop -c Release -v quiet -nologo >/dev/null
dll=src/Pitstake.Desktop/bin/Release/net10.0/Pitstake.dll
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
echo "race-speed: one core ($core) of $(nproc); the car 0 on the autopilot against the computer's car 2, seed 5"
for round in $(seq "$rounds"); do
  for track in 1 2 3; do
    rm -rf "$out/run"
    start=$(date +%s.%N)
    taskset -c "$core" dotnet "$dll" --headless --race "$track" --opponent 2 --car 0 --autopilot --until-result --seed 5 \
      --report "$out/report.json" --data-dir "$out/run/data" --config-dir "$out/run/config" "$@" >"$out/log" 2>&1 \
      || { cat "$out/log" >&2; exit 1; }
    end=$(date +%s.%N)
    field() { tr -d ' \n' <"$out/report.json" | grep -o "\"$1\":[0-9.eE+-]*" | head -1 | cut -d: -f2; }
    awk -v r="$round" -v t="$track" -v sim="$(field simulatedSeconds)" -v wall="$(field wallSeconds)" -v s="$start" -v e="$end" \
        -v first="$(field firstFrameSeconds)" -v p="$(field playerFinishS)" -v o="$(field opponentFinishS)" 'BEGIN {
      printf "round %d track %d: loop %6.1fx  process %6.1fx (%.2f s)  first frame %.2f s  finish %s / %s\n",
             r, t, sim / wall, sim / (e - s), e - s, first, p, o }'
  done
done
