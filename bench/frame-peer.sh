#!/usr/bin/env bash
# The game's frame time against the plain raylib peer (bench/Pitstake.FramePeer), interleaved run by run.
# Usage: bench/frame-peer.sh [RUNS] [FRAMES] [CASE...]
#   RUNS defaults to 3, FRAMES to 600; CASE is q0, q1 ... q5 (the race at that quality) or menu (the
#   garage at quality 4); default: q0 q4 q5 menu. POSTPROS (default 1) is the screen effect's strength.
#   CORES (default 0-3) is the taskset list both programs are pinned to. BEFORE=path/to/Pitstake.dll adds
#   an earlier build of the game to the same interleaved runs (a before and after in one run). CPU=1 also
#   gives the processor time a frame costs, all threads with Xvfb's: each run's time less that of a run of
#   100 frames, over the frames between. On a machine shared with other work it moves far less than the
#   wall-clock figures, which wait for whichever raster thread was descheduled.
# Both run under Xvfb at 1280x720, uncapped, each frame advancing a fixed 1/60 s: Harbour Loop against
# the computer's car 2, seed 1, the player's car on the autopilot, so both draw the same moving race.
# Xvfb draws with Mesa's llvmpipe (software GL, its raster threads on the same cores): absolute figures
# are a software renderer's, and the ratio against the peer in the same run is what compares.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
runs=${1:-3}
frames=${2:-600}
shift $(( $# > 2 ? 2 : $# ))
cases=("$@")
(( ${#cases[@]} )) || cases=(q0 q4 q5 menu)
cores=${CORES:-0-3}
postpros=${POSTPROS:-1}

dotnet build src/Pitstake.Desktop -c Release -v quiet -nologo >/dev/null
dotnet build bench/Pitstake.FramePeer -c Release -v quiet -nologo >/dev/null
game=src/Pitstake.Desktop/bin/Release/net10.0/Pitstake.dll
peer=bench/Pitstake.FramePeer/bin/Release/net10.0/Pitstake.FramePeer.dll
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT

# run NAME DLL CASE N [FRAMES]: one run, its report in $out/NAME-CASE-N.json, its processor seconds in .cpu
run() {
  local name=$1 dll=$2 c=$3 n=$4 count=${5:-$frames} dir="$out/$1-$3-$4-${5:-$frames}" quality=4 scene=()
  case $c in
    menu) quality=4 ;;
    q[0-5]) quality=${c#q}; scene=(--race 1 --opponent 2 --autopilot) ;;
    *) echo "frame-peer: unknown case $c" >&2; exit 2 ;;
  esac
  mkdir -p "$dir/config"
  printf '{\n    "postpros": %s,\n    "quality": %s\n}\n' "$postpros" "$quality" >"$dir/config/prefs.json"
  local report="$out/$name-$c-$n.json"
  [[ -z ${5:-} ]] || report="$dir/report.json"
  /usr/bin/time -f "%U %S" -o "$dir/time" taskset -c "$cores" xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --seed 1 "${scene[@]}" \
    --frames "$count" --max-fps 0 --fixed-step --width 1280 --height 720 \
    --report "$report" --data-dir "$dir/data" --config-dir "$dir/config" >"$dir/log" 2>&1 \
    || { cat "$dir/log" >&2; exit 1; }
  awk '{ print $1 + $2 }' "$dir/time" >"$out/$name-$c-$n-$count.cpu"
}

# every: NAME DLL CASE N, the run and, with CPU=1, its 100-frame twin
every() {
  run "$@"
  [[ -z ${CPU:-} ]] || run "$@" 100
}

for ((n = 1; n <= runs; n++)); do
  for c in "${cases[@]}"; do
    every game "$game" "$c" "$n"
    every peer "$peer" "$c" "$n"
    [[ -z ${BEFORE:-} ]] || every before "$BEFORE" "$c" "$n"
  done
done

python3 - "$out" "$runs" "$cores" "$frames" "$postpros" "${BEFORE:+before}" "${CPU:+cpu}" "${cases[@]}" <<'PY'
import json, os, statistics, sys
out, runs, cores, frames, postpros, before, cpu, cases = sys.argv[1], int(sys.argv[2]), sys.argv[3], sys.argv[4], sys.argv[5], sys.argv[6], sys.argv[7], sys.argv[8:]
ncores = sum(int(b) - int(a) + 1 if '-' in p else 1 for p in cores.split(',') for a, b in [(p.split('-') + [p])[:2]])
def load(name, c):
    return [json.load(open(os.path.join(out, f"{name}-{c}-{n}.json")))["frameMs"] for n in range(1, runs + 1)]
def fmt(xs):
    return f"{statistics.median(xs):6.2f} ({min(xs):.2f}-{max(xs):.2f})"
print(f"frame-peer: {runs} interleaved runs of {frames} frames each, 1280x720, postpros {postpros}, "
      f"pinned to cores {cores} ({ncores} cores), Xvfb + llvmpipe (software GL)")
print("frame-peer: median of the runs' figures in ms (lowest-highest run); ratio = game / peer, per run")
print(f"{'case':6} {'game median':>22} {'game p99':>22} {'peer median':>22} {'peer p99':>22} {'ratio':>20}")
for c in cases:
    g, p = load("game", c), load("peer", c)
    ratios = [a["median"] / b["median"] for a, b in zip(g, p)]
    print(f"{c:6} {fmt([x['median'] for x in g]):>22} {fmt([x['p99'] for x in g]):>22} "
          f"{fmt([x['median'] for x in p]):>22} {fmt([x['p99'] for x in p]):>22} {fmt(ratios):>20}")
if before:
    print(f"{'case':6} {'before median':>22} {'before p99':>22} {'before / peer':>22} {'after / before':>22}")
    for c in cases:
        g, p, b = load("game", c), load("peer", c), load("before", c)
        print(f"{c:6} {fmt([x['median'] for x in b]):>22} {fmt([x['p99'] for x in b]):>22} "
              f"{fmt([x['median'] / y['median'] for x, y in zip(b, p)]):>22} {fmt([x['median'] / y['median'] for x, y in zip(g, b)]):>22}")
if cpu:
    def per_frame(name, c):
        secs = lambda n, k: float(open(os.path.join(out, f"{name}-{c}-{n}-{k}.cpu")).read())
        return [(secs(n, frames) - secs(n, 100)) * 1000 / (int(frames) - 100) for n in range(1, runs + 1)]
    names = ["game", "peer"] + (["before"] if before else [])
    print("frame-peer: processor ms per frame (all threads, with Xvfb's)")
    print(f"{'case':6} " + " ".join(f"{n:>22}" for n in names) + f" {'game / peer':>22}" + (f" {'before / peer':>22}" if before else ""))
    for c in cases:
        f = {n: per_frame(n, c) for n in names}
        row = [fmt(f[n]) for n in names] + [fmt([a / b for a, b in zip(f["game"], f["peer"])])]
        if before: row.append(fmt([a / b for a, b in zip(f["before"], f["peer"])]))
        print(f"{c:6} " + " ".join(f"{x:>22}" for x in row))
PY
