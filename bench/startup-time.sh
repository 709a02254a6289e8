#!/usr/bin/env bash
# Start-up to the lobby, headless with --fast, on an installed hall (the demo, its content built
# once before): per run the time from the process start to the lobby's event, the start video's
# share of it ("--- 加载视频" to "The start video is done") and the rest.
#   bench/startup-time.sh [runs, default 5]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-5}
dotnet build src/GameHall.App -c Release -v q -nologo >/dev/null
app=$(pwd)/src/GameHall.App/bin/Release/net10.0/GameHall.App.dll
data=$(mktemp -d /tmp/startup-time.XXXXXX)
trap 'rm -rf "$data"' EXIT
run() { dotnet "$app" --headless --fast --exit-on LOAD_RES_ALL_COMPLETE --timeout 60 --data-dir "$data" >"$data/run.log" 2>&1; }
run  # installs the hall (and builds the demo's content when it changed)
printf '%-4s %8s %8s %14s\n' run total_s video_s besides_video_s
for i in $(seq 1 "$runs"); do
  start=$(date +%s.%N)
  run
  python3 - "$start" "$data/run.log" "$i" <<'PY'
import datetime, sys
start = float(sys.argv[1])
day = datetime.datetime.fromtimestamp(start)
base = day.hour * 3600 + day.minute * 60 + day.second + day.microsecond / 1e6
def at(text):
    for line in open(sys.argv[2], encoding="utf-8"):
        if text in line:
            h, m, s = line[:12].split(":")
            return int(h) * 3600 + int(m) * 60 + float(s)
    raise SystemExit("no line with " + text)
video = at("The start video is done") - at("--- 加载视频")
lobby = at('Event "LOAD_RES_ALL_COMPLETE" raised') - base
print(f"{sys.argv[3]:<4} {lobby:8.3f} {video:8.3f} {lobby - video:14.3f}")
PY
done
