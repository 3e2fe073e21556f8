#!/usr/bin/env bash
# Start-up, frame times and peak memory of the Quorvel window next to an empty MonoGame window,
# all unthrottled (--no-vsync, 1280x720) under Xvfb in the same run.
#
#   bench/window.sh              5 starts of each, 600 frames measured a start
#   RUNS=10 FRAMES=1200 bench/window.sh
#
# start-up: process start to the first presented frame (the programs print "first-frame-ms N"):
#   Quorvel's first scene (the menu) against the empty window; the median of the starts.
# frame times: time between presented frames, all starts pooled: a level in play
#   (--scene Location1) against the empty window. The level runs in lockstep (an input script
#   without commands: each frame steps 1/60 s), so its first 300 frames are the countdown on any
#   machine; they are left out, and so are the empty window's first 300.
# The empty window also runs with --quads 2 (two window-sized pictures drawn each frame, about the
#   fill the level's art needs) to show what the renderer's fill alone costs.
# peak memory: "Maximum resident set size" of /usr/bin/time -v, the largest of the starts.
#
# Goals: frame-time ratio (level median / empty median) under 1.3, start-up ratio under 1.5,
# peak resident memory under 200 MB. The script prints the figures and ratios; it fails only when
# something does not run.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
runs=${RUNS:-5}
frames=${FRAMES:-600}
skip=300
work=$(mktemp -d)
xvfb_pid=""
cleanup() {
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

[ -x /usr/bin/time ] || { echo "/usr/bin/time is missing: apt-get install time" >&2; exit 1; }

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
printf '# no commands: the level runs in lockstep, one 1/60 s step a frame\n' >"$work/lockstep.txt"

# measure NAME EXIT-AFTER program-dll args...: RUNS starts; collects start-up, frame times past the
# first $skip frames, and peak resident memory
measure() {
  local name=$1 last=$2 dll=$3; shift 3
  : >"$work/$name.startup"; : >"$work/$name.frames"; : >"$work/$name.rss"
  for i in $(seq "$runs"); do
    /usr/bin/time -v -o "$work/$name-$i.time" \
      dotnet "$dll" --no-vsync --window 1280x720 --exit-after "$last" --frame-stats "$work/$name-$i.txt" "$@" \
      >"$work/$name-$i.out" 2>"$work/$name-$i.err" || { echo "$name failed:" >&2; cat "$work/$name-$i.err" >&2; exit 1; }
    sed -n 's/^first-frame-ms //p' "$work/$name-$i.out" >>"$work/$name.startup"
    tail -n +"$skip" "$work/$name-$i.txt" >>"$work/$name.frames"
    sed -n 's/.*Maximum resident set size (kbytes): //p' "$work/$name-$i.time" >>"$work/$name.rss"
  done
}
# nearest-rank percentile of a file of numbers
pct() { sort -n "$1" | awk -v p="$2" '{ v[NR] = $1 } END { r = int(p * NR + 0.999999); if (r < 1) r = 1; print v[r] }'; }
peak_mb() { sort -n "$1" | tail -1 | awk '{ printf "%.0f", $1 / 1024 }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }

measured=$((skip + frames))
measure empty "$measured" "$empty"
measure fill "$measured" "$empty" --quads 2
measure menu 30 "$quorvel" --data-dir "$work/menu-data"
measure level "$measured" "$quorvel" --data-dir "$work/level-data" --scene Location1 --script "$work/lockstep.txt"

row() { printf '%-38s %12s %16s %13s %12s\n' "$@"; }
row "program (1280x720)" "start-up ms" "frame median ms" "frame p99 ms" "peak RSS MB"
row "empty MonoGame window" "$(pct "$work/empty.startup" 0.5)" "$(pct "$work/empty.frames" 0.5)" "$(pct "$work/empty.frames" 0.99)" "$(peak_mb "$work/empty.rss")"
row "empty window, 2 screens of pictures" "-" "$(pct "$work/fill.frames" 0.5)" "$(pct "$work/fill.frames" 0.99)" "$(peak_mb "$work/fill.rss")"
row "Quorvel: menu (the first scene)" "$(pct "$work/menu.startup" 0.5)" "-" "-" "$(peak_mb "$work/menu.rss")"
row "Quorvel: level in play (Location1)" "$(pct "$work/level.startup" 0.5)" "$(pct "$work/level.frames" 0.5)" "$(pct "$work/level.frames" 0.99)" "$(peak_mb "$work/level.rss")"
echo
echo "start-up ratio (menu / empty):           $(ratio "$(pct "$work/menu.startup" 0.5)" "$(pct "$work/empty.startup" 0.5)")   goal < 1.5"
echo "frame-time ratio (level / empty), median: $(ratio "$(pct "$work/level.frames" 0.5)" "$(pct "$work/empty.frames" 0.5)")   goal < 1.3"
echo "frame-time ratio (level / empty), p99:    $(ratio "$(pct "$work/level.frames" 0.99)" "$(pct "$work/empty.frames" 0.99)")"
echo "peak RSS of Quorvel:                      $(cat "$work/menu.rss" "$work/level.rss" | sort -n | tail -1 | awk '{ printf "%.0f", $1 / 1024 }') MB   goal < 200"
echo "($runs starts each, $frames frames measured a start, $(nproc) CPUs, software GL under Xvfb unless DISPLAY was set)"
