#!/usr/bin/env bash
# Frame times and C# allocations of game 101 in the window under Xvfb: a busy room (about 300 fish),
# autoplay firing at the room's limit, three other seats whose shots fly their whole lifetime
# through the fish (about 50 bullets in flight) and the nets' particles. Prints the
# app's "FishBench:" summary line. Usage: bench/window/fish_window.sh [seconds, default 60]
set -euo pipefail
cd "$(dirname "$0")/../.."
seconds="${1:-60}"
dotnet build src/GameHall.App -c Release -v q -nologo >/dev/null
data="$(mktemp -d /tmp/gh-fish-bench-XXXXXX)"
trap 'rm -rf "$data"' EXIT
xvfb-run -a -s "-screen 0 1280x720x24" dotnet src/GameHall.App/bin/Release/net10.0/GameHall.App.dll \
  --fish-game --fish-bench "$seconds" --data-dir "$data" --timeout $((seconds + 120)) 2>/dev/null | grep "FishBench:"
