#!/usr/bin/env bash
# Start-up and frame times of the Quorvel window (sample scene) next to an empty MonoGame window,
# both unthrottled (--no-vsync) under Xvfb in the same run.
#
#   bench/window.sh              5 starts of each, 600 frames a start
#   RUNS=10 FRAMES=1200 bench/window.sh
#
# start-up: process start to the first presented frame (the programs print "first-frame-ms N"),
# median over the starts. frame times: time between presented frames, all starts pooled.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
runs=${RUNS:-5}
frames=${FRAMES:-600}
work=$(mktemp -d)
xvfb_pid=""
cleanup() {
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build -c Release -v quiet -nologo "$root/src/Desktop/Desktop.csproj" >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
dotnet build -c Release -v quiet -nologo "$root/bench/EmptyWindow/EmptyWindow.csproj" >>"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
quorvel="$root/src/Desktop/bin/Release/net10.0/Quorvel.dll"
empty="$root/bench/EmptyWindow/bin/Release/net10.0/EmptyWindow.dll"

if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 120 199); do
    [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
    Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.05; done
    if [ -e "/tmp/.X11-unix/X$n" ]; then export DISPLAY=":$n"; break; fi
    kill "$xvfb_pid" 2>/dev/null || true; xvfb_pid=""
  done
  [ -n "${DISPLAY:-}" ] || { echo "no X display and Xvfb did not start" >&2; exit 1; }
fi
export ALSOFT_DRIVERS=null

measure() { # name program-dll extra-args...
  local name=$1 dll=$2; shift 2
  : >"$work/$name.startup"; : >"$work/$name.frames"
  for i in $(seq "$runs"); do
    dotnet "$dll" --no-vsync --window 1280x720 --exit-after "$frames" --frame-stats "$work/$name-$i.txt" "$@" \
      >"$work/$name-$i.out" 2>"$work/$name-$i.err" || { echo "$name failed:" >&2; cat "$work/$name-$i.err" >&2; exit 1; }
    sed -n 's/^first-frame-ms //p' "$work/$name-$i.out" >>"$work/$name.startup"
    cat "$work/$name-$i.txt" >>"$work/$name.frames"
  done
}
# nearest-rank percentile of a file of numbers
pct() { sort -n "$1" | awk -v p="$2" '{ v[NR] = $1 } END { r = int(p * NR + 0.999999); if (r < 1) r = 1; print v[r] }'; }

measure empty "$empty"
measure quorvel "$quorvel" --data-dir "$work/data"

printf '%-26s %14s %16s %14s\n' "program (1280x720)" "start-up ms" "frame median ms" "frame p99 ms"
for name in empty quorvel; do
  label=$([ "$name" = empty ] && echo "empty MonoGame window" || echo "Quorvel sample scene")
  printf '%-26s %14s %16s %14s\n' "$label" "$(pct "$work/$name.startup" 0.5)" "$(pct "$work/$name.frames" 0.5)" "$(pct "$work/$name.frames" 0.99)"
done
echo "($runs starts each, $frames frames a start, $(nproc) CPUs, software GL under Xvfb unless DISPLAY was set)"
