#!/usr/bin/env bash
# Start-up to the first drawn frame, saved: the game (level 1, one frame, the build `./corral` runs)
# against a bare Raylib-cs window that draws one frame, and against the same bare window asking for
# the game's window flags, interleaved on one virtual display; prints the medians and the ratios.
# Given another build's folder (a copy of src/Corral/bin/ready made before a change), that build runs
# interleaved with the rest too, so a change is measured against the build before it at the same load.
# Usage: benchmarks/startup.sh [RUNS] [OTHER_BUILD_FOLDER]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-7}
other=${2:-}
if [ -n "$other" ] && [ ! -f "$other/corral.dll" ]; then echo "startup.sh: no corral.dll in '$other'" >&2; exit 2; fi
./corral --version >/dev/null
game_dll=src/Corral/bin/ready/corral.dll
dotnet build -c Release benchmarks/StartupReference -v q -nologo >/dev/null
ref_dll=benchmarks/StartupReference/bin/Release/net10.0/StartupReference.dll
display=:97
while [ -e "/tmp/.X${display#:}-lock" ]; do display=":$(( ${display#:} + 1 ))"; done
Xvfb "$display" -screen 0 1280x1024x24 >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb' EXIT
sleep 1
export DISPLAY=$display
ms() { local t0 t1; t0=$(date +%s%N); "$@" >/dev/null 2>&1; t1=$(date +%s%N); echo $(( (t1 - t0) / 1000000 )); }
game=() ref=() flagged=() before=()
for ((i = 0; i < runs; i++)); do
  ref+=("$(ms dotnet "$ref_dll" /tmp/startup-ref.png)")
  game+=("$(ms dotnet "$game_dll" --level 1 --screenshot /tmp/startup-game.png --frames 1)")
  flagged+=("$(ms dotnet "$ref_dll" /tmp/startup-ref.png --game-flags)")
  if [ -n "$other" ]; then before+=("$(ms dotnet "$other/corral.dll" --level 1 --screenshot /tmp/startup-other.png --frames 1)"); fi
done
median() { printf '%s\n' "$@" | sort -n | sed -n "$(( ($# + 1) / 2 ))p"; }
g=$(median "${game[@]}"); r=$(median "${ref[@]}"); f=$(median "${flagged[@]}")
echo "runs: $runs; game ms: ${game[*]}; bare window ms: ${ref[*]}; bare window, game's flags ms: ${flagged[*]}"
echo "| game, first frame saved | bare Raylib-cs window | ratio | bare window, game's flags | ratio |"
echo "|---|---|---|---|---|"
echo "| $g ms | $r ms | $(echo "scale=2; $g / $r" | bc) | $f ms | $(echo "scale=2; $g / $f" | bc) |"
if [ -n "$other" ]; then
  b=$(median "${before[@]}")
  echo "other build ms: ${before[*]}"
  echo "| other build ($other) | ratio to the bare window | this build / other |"
  echo "|---|---|---|"
  echo "| $b ms | $(echo "scale=2; $b / $r" | bc) | $(echo "scale=2; $g / $b" | bc) |"
fi
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
