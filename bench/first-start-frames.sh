#!/usr/bin/env bash
# Frame times of the window during first starts that install a big hall: the repository's hall plus
# generated incompressible files (SIZE_MB, default 100) is built with the content builder, served by
# the development resource server, and installed RUNS times (default 10) into fresh data folders
# with nothing packaged (download, unpacking, bundle loading, lobby). Prints per run and over all
# runs the main thread's work per frame (p50, p99, max, frames above 16 ms). The kept frame logs
# (KEEP=1) also give each frame's main-thread JIT time and GC pauses (jit_ms, gc_ms).
#   bench/first-start-frames.sh [runs]        (SIZE_MB=n, HEADLESS=1 for the headless host, KEEP=1 keeps logs,
#                                              APP=path/GameHall.App.dll measures another build, e.g. a published one)
set -euo pipefail
cd "$(dirname "$0")/.."
root=$(pwd)
runs=${1:-10}
size_mb=${SIZE_MB:-100}
(( size_mb > 0 && size_mb <= 512 )) || { echo "SIZE_MB must be 1..512" >&2; exit 1; }
for p in src/GameHall.App tools/GameHall.ContentBuilder tools/GameHall.DevServer; do
  dotnet build "$p" -c Release -v q -nologo >/dev/null
done
app=${APP:-$root/src/GameHall.App/bin/Release/net10.0/GameHall.App.dll}
builder=$root/tools/GameHall.ContentBuilder/bin/Release/net10.0/GameHall.ContentBuilder.dll
server=$root/tools/GameHall.DevServer/bin/Release/net10.0/GameHall.DevServer.dll
work=$(mktemp -d /tmp/first-start.XXXXXX)
server_pid=""
cleanup() { [[ -n $server_pid ]] && kill "$server_pid" 2>/dev/null; wait 2>/dev/null; [[ -n ${KEEP:-} ]] && echo "kept $work" || rm -rf "$work"; }
trap cleanup EXIT

cp -r content "$work/content"
mkdir -p "$work/content/hall/Phone/big" "$work/packaged"
for i in $(seq -w 1 "$size_mb"); do
  head -c 1048576 /dev/urandom >"$work/content/hall/Phone/big/blob_$i.bin"
done
dotnet "$builder" build --source "$work/content" --out "$work/tree" >"$work/build.log"
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
dotnet "$server" resource --root "$work/tree" --urls "http://127.0.0.1:$port" >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 100); do curl -s -o /dev/null "http://127.0.0.1:$port/" && break; sleep 0.1; done
address=$(dotnet "$app" make-res-address "http://127.0.0.1:$port")
python3 - "$root/src/GameHall.App/deployment.json" "$work/deployment.json" "$address" <<'PY'
import json, sys
d = json.load(open(sys.argv[1])); d["ResDownAddress"] = sys.argv[3]; json.dump(d, open(sys.argv[2], "w"))
PY
echo "hall of $(du -sm "$work/tree" | cut -f1) MB published, $runs first starts ($([[ -n ${HEADLESS:-} ]] && echo headless || echo window under Xvfb))"
# "install": the frames from the download's start ("--- 开始下载资源") to the lobby's event, i.e. the
# download, unpacking and bundle loading; the first frame (window and GL start) comes before them.
printf '%-4s %7s %7s %7s %7s %7s %6s | %-7s %7s %7s %7s %6s\n' run frames p50_ms p99_ms max_ms first_ms ">16ms" install p50_ms p99_ms max_ms ">16ms"
for i in $(seq 1 "$runs"); do
  args=(--config "|1" --deployment "$work/deployment.json" --packaged "$work/packaged" --exit-on LOAD_RES_ALL_COMPLETE
        --timeout 180 --data-dir "$work/data-$i" --frame-log "$work/frames-$i.csv")
  if [[ -n ${HEADLESS:-} ]]; then
    dotnet "$app" --headless "${args[@]}" >"$work/run-$i.log" 2>&1 || { tail -20 "$work/run-$i.log"; exit 1; }
  else
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" "${args[@]}" >"$work/run-$i.log" 2>&1 || { tail -20 "$work/run-$i.log"; exit 1; }
  fi
  grep -q 'Event "LOAD_RES_ALL_COMPLETE" raised' "$work/run-$i.log" || { echo "run $i: no lobby"; tail -20 "$work/run-$i.log"; exit 1; }
  python3 "$root/bench/first-start-stats.py" run "$i" "$work/frames-$i.csv" "$work/run-$i.log" "$work/install-$i.txt"
  rm -rf "$work/data-$i"
done
python3 "$root/bench/first-start-stats.py" all "$work" "$runs"
