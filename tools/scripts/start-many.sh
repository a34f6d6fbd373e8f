#!/usr/bin/env bash
# Starts the game many times the way the exit tests do, to catch a crash that shows only now and then:
# each start gets a display server of its own (Xvfb), a fresh data folder, waits until the menu has
# read the progress store and the embedded backend has written its database, then is ended with a
# signal. Prints one line per start that did not end with the signal's exit code, and a summary.
#
#   tools/scripts/start-many.sh [STARTS] [PARALLEL] [SIGNAL]        (defaults: 500, 6, INT)
#
# (A job started in the background of a script has Ctrl+C ignored, and keeps it ignored: the game is
# started with its default handling restored.) A crashed start keeps its data folder, output and a crash report (DOTNET_EnableCrashReport) under
# $OUT (default /tmp/halvex-start-many).
set -u
STARTS=${1:-500}
PARALLEL=${2:-6}
SIGNAL=${3:-INT}
OUT=${OUT:-/tmp/halvex-start-many}
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
APP=${HALVEX_APP_DLL:-$ROOT/src/Halvex/bin/Debug/net10.0/Halvex.dll}
case $SIGNAL in INT) EXPECT=130 ;; TERM) EXPECT=143 ;; HUP) EXPECT=129 ;; *) echo "signal INT, TERM or HUP" >&2; exit 2 ;; esac
[ -f "$APP" ] || { echo "build first: dotnet build src/Halvex ($APP is missing)" >&2; exit 2; }
mkdir -p "$OUT"

one() {
  local n=$1 display data start code ms
  # Xvfb picks a free display itself and writes its number once it takes connections.
  local fifo; fifo=$(mktemp -u "$OUT/display-XXXX"); mkfifo "$fifo"
  Xvfb -displayfd 3 -screen 0 1024x1024x24 -nolisten tcp 3>"$fifo" >/dev/null 2>&1 &
  local xvfb=$!
  read -r display <"$fifo"; rm -f "$fifo"
  data=$(mktemp -d "$OUT/start-$n-XXXX")
  start=$(date +%s%N)
  DISPLAY=:$display HALVEX_DATA_DIR=$data DOTNET_DbgEnableMiniDump=1 DOTNET_DbgMiniDumpType=1 \
    DOTNET_EnableCrashReport=1 DOTNET_DbgMiniDumpName=$data/core.%p \
    env --default-signal=INT dotnet "$APP" >"$data/out.txt" 2>&1 &
  local app=$!
  local up=0
  for _ in $(seq 900); do
    kill -0 $app 2>/dev/null || break
    if [ -e "$data/cloudsave.json" ] && [ -e "$data/server/halvex.db-wal" ]; then up=1; break; fi
    sleep 0.1
  done
  [ $up = 1 ] && sleep 0.5 && kill -$SIGNAL $app 2>/dev/null
  # A start that does not end within 10 s of the signal counts as hung (code 137).
  ( sleep 10; kill -KILL $app 2>/dev/null ) & local watchdog=$!
  wait $app; code=$?
  kill $watchdog 2>/dev/null
  ms=$(( ($(date +%s%N) - start) / 1000000 ))
  kill $xvfb 2>/dev/null; wait $xvfb 2>/dev/null
  if [ $code = $EXPECT ] && [ $up = 1 ]; then rm -rf "$data"; echo "ok $n"; else echo "FAIL $n code=$code up=$up after ${ms} ms: $data"; fi
}
export -f one
export OUT APP SIGNAL EXPECT
seq "$STARTS" | xargs -P "$PARALLEL" -I{} bash -c 'one {}' | tee "$OUT/results.txt" | grep -v '^ok' 
echo "starts: $STARTS, ok: $(grep -c '^ok' "$OUT/results.txt"), failed: $(grep -c '^FAIL' "$OUT/results.txt")"
