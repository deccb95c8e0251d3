#!/usr/bin/env bash
# Installs Portico as packaging/install.sh does (into a prefix of the bench's own), publishes the empty window and the
# benches the same way, then runs them.
# Usage: bash bench/run.sh [start|cpu|push|list|read|scroll|feed|memory|idle|tap|all]   (needs xvfb-run without a display)
set -euo pipefail
cd "$(dirname "$0")/.."
out=bench/out
which=${1:-all}
PREFIX="$PWD/$out/installed" bash packaging/install.sh >/dev/null
# The start from source runs what `dotnet build` made.
dotnet build src/Portico.Desktop -c Release -nologo -v q >/dev/null
dotnet publish bench/EmptyWindow -c Release -o "$out/empty" -nologo -v q >/dev/null
dotnet publish bench/Portico.Bench -c Release -o "$out/bench" -nologo -v q >/dev/null
portico="$out/installed/bin/portico"
run() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; fi
}
show() { grep -E '^\||^  \(|Exception|  at '; }
echo "| measure | Portico | floor | ratio | goal |"
echo "|---|---|---|---|---|"
if [ "$which" = all ] || [ "$which" = start ]; then
  run "$out/bench/Portico.Bench" start "$portico" "$out/empty/EmptyWindow" src/Portico.Desktop 2>&1 | show
fi
if [ "$which" = all ] || [ "$which" = cpu ]; then
  run "$out/bench/Portico.Bench" cpu "$portico" "$out/empty/EmptyWindow" 2>&1 | show
fi
# Each of the others in a process of its own, as a user's Portico is: none inherits another's heap or window.
if [ "$which" = all ]; then
  for each in list read scroll feed memory idle tap push; do run "$out/bench/Portico.Bench" "$each" 2>&1 | show; done
elif [ "$which" != start ] && [ "$which" != cpu ]; then
  run "$out/bench/Portico.Bench" "$which" 2>&1 | show
fi
