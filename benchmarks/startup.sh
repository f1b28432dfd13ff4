#!/usr/bin/env bash
# Start-up to the first drawn frame, saved: the game (level 1, one frame) against a bare Raylib-cs
# window that draws one frame, interleaved on one virtual display; prints the medians and the ratio.
# Usage: benchmarks/startup.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
dotnet build -c Release src/Corral -v q -nologo >/dev/null
dotnet build -c Release benchmarks/StartupReference -v q -nologo >/dev/null
Xvfb :97 -screen 0 1280x1024x24 >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb' EXIT
sleep 1
export DISPLAY=:97
game=() ref=()
for ((i = 0; i < runs; i++)); do
  t0=$(date +%s%N); dotnet benchmarks/StartupReference/bin/Release/net10.0/StartupReference.dll /tmp/startup-ref.png; t1=$(date +%s%N)
  ref+=($(( (t1 - t0) / 1000000 )))
  t0=$(date +%s%N); dotnet src/Corral/bin/Release/net10.0/corral.dll --level 1 --screenshot /tmp/startup-game.png --frames 1 >/dev/null 2>&1; t1=$(date +%s%N)
  game+=($(( (t1 - t0) / 1000000 )))
done
median() { printf '%s\n' "$@" | sort -n | sed -n "$(( ($# + 1) / 2 ))p"; }
g=$(median "${game[@]}"); r=$(median "${ref[@]}")
echo "runs: $runs; game ms: ${game[*]}; reference ms: ${ref[*]}"
echo "| game, first frame saved | bare Raylib-cs window | ratio |"
echo "|---|---|---|"
echo "| $g ms | $r ms | $(echo "scale=2; $g / $r" | bc) |"
