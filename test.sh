#!/usr/bin/env bash
# Installs what the tests need, builds, checks formatting, runs every test project (window tests
# under Xvfb) and ends with "N passed, N failed" taken from the test results.
set -uo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth xdotool nginx ffmpeg libgl1 libglx-mesa0 libgl1-mesa-dri)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if ((${#missing[@]})); then
  echo "Installing system packages: ${missing[*]}"
  if [ "$(id -u)" -eq 0 ]; then sudo=""; else sudo="sudo"; fi
  $sudo apt-get update -qq && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${missing[@]}" >/dev/null \
    || { echo "could not install ${missing[*]}"; echo "0 passed, 1 failed"; exit 1; }
fi

# The WebSocket relay test runs a peer we did not write (the npm "ws" package) under node.
if ! command -v node >/dev/null || ! command -v npm >/dev/null; then
  echo "Installing node and npm"
  if [ "$(id -u)" -eq 0 ]; then sudo=""; else sudo="sudo"; fi
  $sudo apt-get update -qq && DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq nodejs npm >/dev/null \
    || { echo "could not install node and npm"; echo "0 passed, 1 failed"; exit 1; }
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
fail=0
step() { echo "== $*"; "$@" || { echo "step failed: $*"; fail=1; }; }

step dotnet restore GameHall.slnx
step dotnet build GameHall.slnx --no-restore -c Release
step dotnet format GameHall.slnx --verify-no-changes --no-restore
step bash -c 'cd tests/GameHall.Net.Tests/ws-relay && npm ci --no-audit --no-fund --loglevel=error'

results=$(mktemp -d)
if [ "$fail" -eq 0 ]; then
  # The test projects run side by side, each under an Xvfb display of its own: window tests
  # (Category=Window) of two projects on one display would take each other's focus and clicks.
  pids=()
  names=()
  display=100
  # Job control on: a background job of a script otherwise starts with SIGINT ignored, and the
  # signal tests send SIGINT to the app.
  set -m
  for project in tests/GameHall.*.Tests; do
    name=$(basename "$project")
    mkdir -p "$results/$name"
    xvfb-run -a -n "$display" -s "-screen 0 1280x720x24" \
      dotnet test "$project" --no-build -c Release --logger "trx" --results-directory "$results/$name" \
      >"$results/$name.log" 2>&1 &
    pids+=($!)
    names+=("$name")
    display=$((display + 10))
  done
  for i in "${!pids[@]}"; do
    wait "${pids[$i]}" || fail=1
    echo "== ${names[$i]}"
    cat "$results/${names[$i]}.log"
  done
  set +m
fi

passed=0
failed=0
for trx in "$results"/*/*.trx; do
  [ -f "$trx" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$trx" | head -1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  f=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${f:-0}))
done
rm -rf "$results"

if [ "$fail" -ne 0 ] && [ "$failed" -eq 0 ]; then
  failed=1
fi
echo "$passed passed, $failed failed"
[ "$fail" -eq 0 ] && [ "$failed" -eq 0 ]
