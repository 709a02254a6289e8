#!/usr/bin/env bash
# CPU use of the window under Xvfb (software GL), sampled from /proc/<pid>/stat over a measuring
# period after a warm-up: the lobby with nothing moving ("idle": a content copy whose notice line
# stands still), the repository's lobby with its scrolling notice ("animated"), and the peers,
# an empty raylib window of the same size with and without the 4x multisampling hint.
#   bench/window-cpu.sh [seconds, default 60]      (WARMUP=s, default 15; ONLY=idle|animated|empty|empty-msaa)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
period=${1:-60}
warmup=${WARMUP:-15}
size=1280x720
dotnet build src/GameHall.App -c Release -v q -nologo >/dev/null
dotnet build bench/GameHall.EmptyWindow -c Release -v q -nologo >/dev/null
app=$root/src/GameHall.App/bin/Release/net10.0/GameHall.App.dll
empty=$root/bench/GameHall.EmptyWindow/bin/Release/net10.0/GameHall.EmptyWindow.dll
work=$(mktemp -d /tmp/window-cpu.XXXXXX)
trap 'rm -rf "$work"' EXIT
hz=$(getconf CLK_TCK)

# The idle lobby's content: the repository's, with the notice line standing still (it scrolls the
# welcome and the broadcast server's notices for ever).
mkdir -p "$work/idle"
cp -r content "$work/idle/content"
sed -i 's/^local NOTICE_SPEED = .*/local NOTICE_SPEED = 0 -- nothing moves/' "$work/idle/content/hall/Lua/ui/HallView.lua"
grep -q "NOTICE_SPEED = 0 -- nothing moves" "$work/idle/content/hall/Lua/ui/HallView.lua"
touch "$work/idle/GameHall.slnx"

ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }

# measure NAME COMMAND...: runs the command under its own Xvfb, prints cores of the process and of Xvfb.
measure() {
  local name=$1; shift
  xvfb-run -a -s "-screen 0 ${size}x24" "$@" >"$work/$name.log" 2>&1 &
  local runner=$! pid="" xvfb=""
  for _ in $(seq 100); do
    pid=$(pgrep -P "$runner" -f 'dotnet' || true)
    xvfb=$(pgrep -P "$runner" -x Xvfb || true)
    [[ -n $pid && -n $xvfb ]] && break
    sleep 0.1
  done
  [[ -n $pid ]] || { echo "$name: did not start" >&2; cat "$work/$name.log" >&2; return 1; }
  sleep "$warmup"
  local a0 x0 a1 x1
  a0=$(ticks "$pid"); x0=$(ticks "$xvfb")
  sleep "$period"
  a1=$(ticks "$pid"); x1=$(ticks "$xvfb")
  kill "$pid" 2>/dev/null || true
  wait "$runner" 2>/dev/null || true
  awk -v n="$name" -v a=$((a1 - a0)) -v x=$((x1 - x0)) -v hz="$hz" -v s="$period" \
    'BEGIN { printf "%-12s %6.2f cores (Xvfb %5.2f)\n", n, a / hz / s, x / hz / s }'
}

# Installs the lobby once, so the windows below start on an installed hall.
install() {
  dotnet "$app" --headless --fast --exit-on LOAD_RES_ALL_COMPLETE --timeout 120 --data-dir "$2" "${@:3}" >"$work/install-$1.log" 2>&1
}

echo "window $size, ${period} s after ${warmup} s warm-up, $(nproc) cores"
if [[ -z ${ONLY:-} || $ONLY == idle ]]; then
  install idle "$work/data-idle" --demo-content "$work/idle/content"
  measure idle dotnet "$app" --timeout 600 --data-dir "$work/data-idle" --demo-content "$work/idle/content"
fi
if [[ -z ${ONLY:-} || $ONLY == animated ]]; then
  install animated "$work/data-animated"
  measure animated dotnet "$app" --timeout 600 --data-dir "$work/data-animated"
fi
[[ -z ${ONLY:-} || $ONLY == empty ]] && measure empty dotnet "$empty" --size "$size"
[[ -z ${ONLY:-} || $ONLY == empty-msaa ]] && measure empty-msaa dotnet "$empty" --size "$size" --msaa
exit 0
