#!/usr/bin/env bash
# Time from the game process's start to its first drawn frame (the title card), for the Release build run directly:
# RUNS runs (default 5) with a cold shared server (none running: the game starts it) and RUNS with a warm one (already
# running). Needs a display (DISPLAY, e.g. Xvfb) and prints each figure and the median in milliseconds.
# Usage: tools/startup-time.sh [path/to/Volleo]   (default: builds and uses src/Volleo.Desktop/bin/Release/net10.0/Volleo)
set -euo pipefail
cd "$(dirname "$0")/.."
bin=${1:-}
if [ -z "$bin" ]; then
  dotnet build src/Volleo.Desktop -c Release -nologo -v q >/dev/null
  bin=src/Volleo.Desktop/bin/Release/net10.0/Volleo
fi
runs=${RUNS:-5}
data=$(mktemp -d)
trap 'stop_server; rm -rf "$data"' EXIT
export XDG_DATA_HOME=$data ALSOFT_DRIVERS=${ALSOFT_DRIVERS:-null}
address=$data/Volleo/server/server-address.json

probe() { "$bin" --profile "$1" --frames 2 --startup-probe 2>/dev/null | sed -n 's/^First frame drawn \([0-9]*\) ms.*/\1/p'; }
server_pid() { [ -e "$address" ] && sed -n 's/.*"Pid":\([0-9]*\).*/\1/p' "$address" || true; }
wait_gone() { local pid=$1; while [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null; do sleep 0.05; done; }
stop_server() { local pid; pid=$(server_pid); if [ -n "$pid" ]; then kill -TERM "$pid" 2>/dev/null || true; wait_gone "$pid"; fi; }
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

# One run first so that the files are in the page cache (the figures are of a start, not of a cold disk).
SharedServer__IdleShutdown=0:0:0.1 probe warmup >/dev/null
sleep 0.2; wait_gone "$(server_pid)"

cold=()
for i in $(seq "$runs"); do
  cold+=("$(SharedServer__IdleShutdown=0:0:0.1 probe "cold$i")")
  sleep 0.2; wait_gone "$(server_pid)"
done

# A server that stays a minute after its game: the next games find it running.
SharedServer__IdleShutdown=0:1:0 probe holder >/dev/null
warm=()
for i in $(seq "$runs"); do warm+=("$(probe "warm$i")"); done

echo "cold shared server: ${cold[*]} ms; median $(printf '%s\n' "${cold[@]}" | median) ms"
echo "warm shared server: ${warm[*]} ms; median $(printf '%s\n' "${warm[@]}" | median) ms"
