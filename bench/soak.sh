#!/usr/bin/env bash
# Soak run of the demo in the window (under Xvfb): --autoplay-rounds N plays the fish game round
# after round; the app's working set is sampled every few seconds and each round's Lua memory is
# taken from its "--- autoplay round k/N done: lua <KB> KB" line. Prints both series and counts
# the error lines of the log.
#
#   bench/soak.sh [--minutes M] [--interval S] [--rounds N] [--out DIR] [--content DIR]
#
# --content runs the demo on another content source (the app's --demo-content).
# Defaults: 10 minutes, a sample every 5 s, rounds enough for the time (a round is 30 s of game
# time). The app is built in Release first; its data folder is fresh for every run.
set -euo pipefail
cd "$(dirname "$0")/.."

minutes=10
interval=5
rounds=
out=
content=()
while (($#)); do
  case "$1" in
    --minutes) minutes=$2; shift 2 ;;
    --interval) interval=$2; shift 2 ;;
    --rounds) rounds=$2; shift 2 ;;
    --out) out=$2; shift 2 ;;
    --content) content=(--demo-content "$(realpath "$2")"); shift 2 ;;
    *) echo "unknown option $1" >&2; exit 1 ;;
  esac
done
seconds=$(awk -v m="$minutes" 'BEGIN { printf "%d", m * 60 }')
[ -n "$rounds" ] || rounds=$((seconds / 30 + 5))
out=${out:-$(mktemp -d /tmp/gh-soak-XXXXXX)}
mkdir -p "$out"
log="$out/app.log"
data="$out/data"
rss="$out/rss.tsv"

dotnet build src/GameHall.App -c Release -v quiet -nologo >/dev/null
app=src/GameHall.App/bin/Release/net10.0/GameHall.App.dll

echo "soak: ${minutes} min, ${rounds} rounds at most, a sample every ${interval} s; output in $out"
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --autoplay-rounds "$rounds" --timeout "$((seconds + 30))" --data-dir "$data" "${content[@]}" >"$log" 2>&1 &
runner=$!

# The app is the dotnet process running GameHall.App.dll below xvfb-run.
pid=
for _ in $(seq 1 100); do
  for candidate in $(pgrep -f "GameHall.App.dll --autoplay-rounds $rounds --timeout" || true); do
    # xvfb-run's own command line holds the same words; the app is the dotnet process.
    if [ "$(cat "/proc/$candidate/comm" 2>/dev/null)" = dotnet ] && grep -qz -- "$data" "/proc/$candidate/cmdline" 2>/dev/null; then
      pid=$candidate
    fi
  done
  [ -n "$pid" ] && break
  sleep 0.2
done
echo "soak: app pid $pid"
if [ -z "$pid" ]; then
  echo "soak: the app did not start; see $log" >&2
  wait "$runner" || true
  exit 1
fi

printf 'second\tvmrss_kb\n' >"$rss"
start=$(date +%s)
while kill -0 "$pid" 2>/dev/null; do
  now=$(($(date +%s) - start))
  kb=$(awk '/^VmRSS:/ { print $2 }' "/proc/$pid/status" 2>/dev/null || true)
  [ -n "$kb" ] && printf '%d\t%s\n' "$now" "$kb" >>"$rss"
  if [ "$now" -ge "$seconds" ]; then
    # Enough: the app ends through its quit sequence.
    kill -TERM "$pid" 2>/dev/null || true
    break
  fi
  sleep "$interval"
done
wait "$runner" || true

echo
echo "== working set (VmRSS, KB) every ${interval} s"
column -t "$rss" | sed 's/^/  /'
echo
echo "== Lua memory after each round (KB)"
grep -o -- '--- autoplay round [0-9]*/[0-9]* done: lua [0-9]* KB' "$log" | awk '{ print "  round " $4 "\t" $7 " KB" }' || echo "  (no round finished)"
echo
awk -F'\t' 'NR > 1 { n++; v[n] = $2; t[n] = $1 } END {
  if (n < 2) { print "== too few samples"; exit }
  # Growth after the first minute: first and last sample past 60 s, and the least-squares slope.
  for (i = 1; i <= n; i++) if (t[i] >= 60) { m++; x[m] = t[i]; y[m] = v[i] }
  if (m < 2) { printf "== working set: first %d KB, last %d KB (no samples after the first minute)\n", v[1], v[n]; exit }
  for (i = 1; i <= m; i++) { sx += x[i]; sy += y[i] } ; mx = sx / m; my = sy / m
  for (i = 1; i <= m; i++) { num += (x[i] - mx) * (y[i] - my); den += (x[i] - mx) ^ 2 }
  printf "== working set after the first minute: %d KB -> %d KB, trend %.1f KB/min over %d samples\n", y[1], y[m], (den > 0 ? num / den * 60 : 0), m
}' "$rss"
rounds_done=$(grep -c -- '--- autoplay round [0-9]*/[0-9]* done' "$log" || true)
errors=$(grep -c '\[ERR\]' "$log" || true)
echo "== rounds done: $rounds_done; error lines in the log: $errors"
if [ "$errors" -gt 0 ]; then
  grep '\[ERR\]' "$log" | head -20 | sed 's/^/  /'
fi
