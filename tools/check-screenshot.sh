#!/usr/bin/env bash
# Fails unless FILE is a PNG of the expected size with something on it: a uniform picture (a black
# window, a clear colour and nothing drawn) has a standard deviation of about zero.
# Usage: tools/check-screenshot.sh FILE [WIDTHxHEIGHT]
set -euo pipefail
file=${1:?usage: check-screenshot.sh FILE [WIDTHxHEIGHT]}
want=${2:-}
if [[ ! -s "$file" ]]; then
  echo "screenshot check: $file is missing or empty" >&2
  exit 1
fi
size=$(identify -format '%wx%h' "$file")
if [[ -n "$want" && "$size" != "$want" ]]; then
  echo "screenshot check: $file is $size, expected $want" >&2
  exit 1
fi
spread=$(identify -format '%[fx:standard_deviation]' "$file")
colours=$(identify -format '%k' "$file")
# Text and a few shapes on a sky easily reach 0.05; 0.01 is a blank picture with noise at most.
if ! awk -v s="$spread" 'BEGIN { exit !(s >= 0.01) }'; then
  echo "screenshot check: $file looks blank (standard deviation $spread, $colours colours)" >&2
  exit 1
fi
echo "screenshot check: $file $size, standard deviation $spread, $colours colours: ok"
