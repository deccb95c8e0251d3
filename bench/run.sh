#!/usr/bin/env bash
# Publishes Portico, the empty window and the benches as the shipped build is published, then runs them all.
# Usage: bash bench/run.sh [list|scroll|feed|memory|idle|tap|start|all]   (needs xvfb-run without a display)
set -euo pipefail
cd "$(dirname "$0")/.."
out=bench/out
dotnet publish src/Portico.Desktop -c Release -o "$out/portico" -nologo -v q
dotnet publish bench/EmptyWindow -c Release -o "$out/empty" -nologo -v q
dotnet publish bench/Portico.Bench -c Release -o "$out/bench" -nologo -v q
which=${1:-all}
run() {
  if [ -n "${DISPLAY:-}" ]; then "$@"; else xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; fi
}
echo "| measure | Portico | floor | ratio | goal |"
echo "|---|---|---|---|---|"
if [ "$which" = all ] || [ "$which" = start ]; then
  run "$out/bench/Portico.Bench" start "$out/portico/portico" "$out/empty/EmptyWindow" 2>&1 | grep -E '^\||^  \(p99|Exception|  at '
fi
if [ "$which" != start ]; then
  run "$out/bench/Portico.Bench" "$which" 2>&1 | grep -E '^\||^  \(p99|Exception|  at '
fi
