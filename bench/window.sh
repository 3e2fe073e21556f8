#!/usr/bin/env bash
# Start-up, frame times, fill, allocation and peak memory of the Quorvel window next to an empty
# MonoGame window, all unthrottled (--no-vsync, 1280x720) under Xvfb. Both programs are the
# players' builds (`dotnet publish`: self-contained, ReadyToRun).
#
#   bench/window.sh              5 rounds, 600 frames measured a start
#   RUNS=10 FRAMES=1200 bench/window.sh
#   BEFORE=DIR/Quorvel bench/window.sh   also another build of the game (an older commit's
#                                        players' build), in the same rounds, for before and after
#
# The runs are paired: each round starts every program once, in turn, so that a machine whose load
# changes (a shared one) weighs on all of them alike; each ratio is taken within a round (a
# program's figure over the empty window's in the same round), and the median of those per-round
# ratios is printed with their range; the table above them pools the rounds. Every start gets a fresh data
# directory, except the returning player's, which starts on a copy of one a first start made.
#
# start-up: process start to the first presented frame (the programs print "first-frame-ms N";
#   Quorvel only when given --startup-time):
#   Quorvel's first scene (the menu) against the empty window.
# frame times: time between presented frames: a level in play (--scene Location1) against the
#   empty window, twice: left alone (only its clock changes, once a second) and with a commuter
#   picked up as play starts and carried round the platform and over the doors, a step every frame
#   (--seed 7 puts a commuter where the script presses). The level runs in lockstep (an input
#   script: each frame steps 1/60 s), so its first 300 frames are the countdown on any machine;
#   they are left out, and so are the empty window's first 300. A frame that draws only what
#   changed costs the idle level almost nothing; the carried commuter is the busier figure.
# fill: windows of pixels the level's frames draw (1 = the whole window once), blended and opaque;
#   the figure that carries to any renderer. From --frame-stats, as is the allocation: bytes the
#   frame thread allocates a frame.
# The carried commuter also runs with --full-redraw: every frame drawn whole, as on a GPU (where the
#   back buffer is not kept), with the draw calls, texture binds and sprites it submits. Against its
#   GL floor: the empty window replaying (--draw-list) what the game's sprite batch was handed in
#   each of those frames, written down once by a run of the same (Quorvel --draw-list): the same
#   textures, batches, states and sprites in the same order, with nothing of the game around them.
# The empty window also runs with --quads 2 (two window-sized blended pictures a frame) to show
#   what fill alone costs this renderer.
# peak memory: "Maximum resident set size" of /usr/bin/time -v, the largest of the starts; one more
#   start a round goes the new player's way by clicks (consent, menu, map, tutorial) into the first
#   level and plays it for a few seconds, since a level reached from the menu holds the pictures,
#   sounds and glyphs of the scenes before it too.
# Before the rounds every program goes the measured ways three times, unmeasured, so that Mesa's
# shader cache holds what the rounds draw: the rounds measure a player's later starts. (A machine's
# first start compiles the renderer's shaders; MESA_SHADER_CACHE_DIR=$(mktemp -d) before a start
# shows what that costs.)
#
# Goals: level frame / empty frame at most 1.9 under software GL, full redraw / its GL floor at most 1.1, menu start-up / empty start-up
# at most 1.5, blended fill at most 1.3 windows a frame, 0 B a frame, peak resident memory on the
# way from the menu to a level at most 165 MB. The script prints the figures; it fails only when something does not run.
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

dotnet publish -c Release -v quiet -nologo "$root/src/Desktop/Desktop.csproj" -o "$work/quorvel" >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
dotnet publish -c Release -v quiet -nologo "$root/bench/EmptyWindow/EmptyWindow.csproj" -o "$work/empty" >>"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
quorvel="$work/quorvel/Quorvel"
empty="$work/empty/EmptyWindow"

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
measured=$((skip + frames))
{
  printf '# the gold commuter of seed 7, picked up as play starts and carried round an ellipse over the doors\n'
  printf '300 move 607 285\n301 press\n'
  awk -v last="$measured" 'BEGIN { for (f = 302; f <= last; f++) { a = (f - 302) * 6.2831853 / 240; printf "%d move %.0f %.0f\n", f, 960 - 700 * cos(a), 500 - 250 * sin(a) } }'
} >"$work/drag.txt"
printf '10 click Consent Agree Button\n20 click Ad Consent Agree Button\n35 click Play Button\n60 click City 1\n75 click Start Button\n105 click Tutorial Play Button\n' >"$work/path.txt"

# A returning player's data directory: what a first start leaves behind once both consent dialogs
# are agreed to.
printf '10 click Consent Agree Button\n20 click Ad Consent Agree Button\n' >"$work/consent.txt"
"$quorvel" --data-dir "$work/returning" --script "$work/consent.txt" --exit-after 40 >/dev/null 2>&1

# What the carried commuter's frames drawn whole hand the sprite batch, for the GL floor to replay,
# and a frame of both as pictures, to compare (the empty window counts its frames from its first
# draw, Quorvel from a step before it).
shot=$((skip + frames / 2))
"$quorvel" --no-vsync --window 1280x720 --exit-after "$measured" --data-dir "$work/list-data" --seed 7 --scene Location1 --script "$work/drag.txt" \
  --full-redraw --draw-list "$work/whole.list" --screenshot "$shot:$work/whole.png" >"$work/list.log" 2>&1 \
  || { echo "writing the draw list failed:" >&2; cat "$work/list.log" >&2; exit 1; }
"$empty" --no-vsync --window 1280x720 --exit-after "$shot" --draw-list "$work/whole.list" --screenshot "$((shot - 1)):$work/floor.png" >/dev/null

# The software renderer compiles a shader for each new way of drawing and keeps it in Mesa's disk
# cache; a machine's first starts compile what later ones read back (slower, and 10 to 35 MB more
# at the peak, for a few starts). The rounds measure the starts after those: every program goes
# the measured ways a few times first, unmeasured.
warm() { "$@" >/dev/null 2>&1 || { echo "warming up: $* failed" >&2; exit 1; }; }
for _ in 1 2 3; do
  warm "$empty" --no-vsync --window 1280x720 --exit-after 60 --quads 2
  warm "$empty" --no-vsync --window 1280x720 --exit-after 400 --draw-list "$work/whole.list"
  for program in "$quorvel" ${BEFORE:+"$BEFORE"}; do
    warm "$program" --no-vsync --window 1280x720 --exit-after 700 --data-dir "$(mktemp -d -p "$work")" --script "$work/path.txt"
    warm "$program" --no-vsync --window 1280x720 --exit-after 400 --data-dir "$(mktemp -d -p "$work")" --seed 7 --scene Location1 --script "$work/drag.txt"
  done
done

# start NAME ROUND EXIT-AFTER program args...: one start; appends its start-up, its frames past
# the first $skip and its peak resident memory to NAME's files
start() {
  local name=$1 round=$2 last=$3 program=$4; shift 4
  local out="$work/$name-$round"
  /usr/bin/time -v -o "$out.time" "$program" --no-vsync --window 1280x720 --exit-after "$last" --frame-stats "$out.txt" "$@" \
    >"$out.out" 2>"$out.err" || { echo "$name failed:" >&2; cat "$out.err" >&2; exit 1; }
  sed -n 's/^first-frame-ms //p' "$out.out" | tee -a "$work/$name.startup" >"$out.startup"
  tail -n +"$skip" "$out.txt" | tee -a "$work/$name.frames" >"$out.frames"
  sed -n 's/.*Maximum resident set size (kbytes): //p' "$out.time" >>"$work/$name.rss"
}

# An older build printed its start-up on every run and does not know the option.
before_startup=()
if [ -n "${BEFORE:-}" ] && "$BEFORE" --help 2>&1 | grep -q -- --startup-time; then before_startup=(--startup-time); fi
for i in $(seq "$runs"); do
  start empty "$i" "$measured" "$empty"
  start fill "$i" "$measured" "$empty" --quads 2
  start menu "$i" 30 "$quorvel" --startup-time --data-dir "$work/menu-data-$i"
  rm -rf "$work/returning-$i"; cp -r "$work/returning" "$work/returning-$i"
  start returning "$i" 30 "$quorvel" --startup-time --data-dir "$work/returning-$i"
  start level "$i" "$measured" "$quorvel" --startup-time --data-dir "$work/level-data-$i" --scene Location1 --script "$work/lockstep.txt"
  start drag "$i" "$measured" "$quorvel" --data-dir "$work/drag-data-$i" --seed 7 --scene Location1 --script "$work/drag.txt"
  start whole "$i" "$measured" "$quorvel" --data-dir "$work/whole-data-$i" --seed 7 --scene Location1 --script "$work/drag.txt" --full-redraw
  start floor "$i" "$measured" "$empty" --draw-list "$work/whole.list"
  start path "$i" 700 "$quorvel" --data-dir "$work/path-data-$i" --script "$work/path.txt"
  if [ -n "${BEFORE:-}" ]; then
    start before-menu "$i" 30 "$BEFORE" "${before_startup[@]}" --data-dir "$work/before-menu-data-$i"
    start before-level "$i" "$measured" "$BEFORE" "${before_startup[@]}" --data-dir "$work/before-level-data-$i" --scene Location1 --script "$work/lockstep.txt"
    start before-drag "$i" "$measured" "$BEFORE" --data-dir "$work/before-drag-data-$i" --seed 7 --scene Location1 --script "$work/drag.txt"
  fi
done

# column COLUMN FILE: one column of a whitespace-separated file
column() { awk -v c="$1" '{ print $c }' "$2"; }
# nearest-rank percentile of numbers on stdin
pct() { sort -n | awk -v p="$1" '{ v[NR] = $1 } END { r = int(p * NR + 0.999999); if (r < 1) r = 1; print v[r] }'; }
mean() { awk '{ s += $1; n++ } END { printf "%.3f", s / n }'; }
peak_mb() { sort -n "$1" | tail -1 | awk '{ printf "%.0f", $1 / 1024 }'; }
ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
# per-round ratios of a figure (each round's program against the empty window of the same round):
# "median (lowest to highest)", the median of the rounds' ratios, as paired benchmarks report them
round_ratios() {
  local what=$1 num=$2 den=$3
  for i in $(seq "$runs"); do
    if [ "$what" = startup ]; then ratio "$(cat "$work/$num-$i.startup")" "$(cat "$work/$den-$i.startup")"
    else ratio "$(column 1 "$work/$num-$i.frames" | pct 0.5)" "$(column 1 "$work/$den-$i.frames" | pct 0.5)"; fi
    echo
  done | sort -n | awk '{ v[NR] = $1 } END { m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.2f (%s to %s)", m, v[1], v[NR] }'
}

row() { printf '%-40s %12s %16s %13s %12s\n' "$@"; }
row "program (1280x720)" "start-up ms" "frame median ms" "frame p99 ms" "peak RSS MB"
row "empty MonoGame window" "$(pct 0.5 <"$work/empty.startup")" "$(column 1 "$work/empty.frames" | pct 0.5)" "$(column 1 "$work/empty.frames" | pct 0.99)" "$(peak_mb "$work/empty.rss")"
row "empty window, 2 screens of pictures" "-" "$(column 1 "$work/fill.frames" | pct 0.5)" "$(column 1 "$work/fill.frames" | pct 0.99)" "$(peak_mb "$work/fill.rss")"
row "Quorvel: menu, first start" "$(pct 0.5 <"$work/menu.startup")" "-" "-" "$(peak_mb "$work/menu.rss")"
row "Quorvel: menu, returning player" "$(pct 0.5 <"$work/returning.startup")" "-" "-" "$(peak_mb "$work/returning.rss")"
row "Quorvel: level in play (Location1)" "$(pct 0.5 <"$work/level.startup")" "$(column 1 "$work/level.frames" | pct 0.5)" "$(column 1 "$work/level.frames" | pct 0.99)" "$(peak_mb "$work/level.rss")"
row "Quorvel: level, a commuter carried" "-" "$(column 1 "$work/drag.frames" | pct 0.5)" "$(column 1 "$work/drag.frames" | pct 0.99)" "$(peak_mb "$work/drag.rss")"
row "Quorvel: the same, drawn whole" "-" "$(column 1 "$work/whole.frames" | pct 0.5)" "$(column 1 "$work/whole.frames" | pct 0.99)" "$(peak_mb "$work/whole.rss")"
row "GL floor: those frames replayed" "-" "$(column 1 "$work/floor.frames" | pct 0.5)" "$(column 1 "$work/floor.frames" | pct 0.99)" "$(peak_mb "$work/floor.rss")"
row "Quorvel: menu to the first level" "-" "-" "-" "$(peak_mb "$work/path.rss")"
if [ -n "${BEFORE:-}" ]; then
  row "before: menu, first start" "$(pct 0.5 <"$work/before-menu.startup")" "-" "-" "$(peak_mb "$work/before-menu.rss")"
  row "before: level in play (Location1)" "$(pct 0.5 <"$work/before-level.startup")" "$(column 1 "$work/before-level.frames" | pct 0.5)" "$(column 1 "$work/before-level.frames" | pct 0.99)" "$(peak_mb "$work/before-level.rss")"
  row "before: level, a commuter carried" "-" "$(column 1 "$work/before-drag.frames" | pct 0.5)" "$(column 1 "$work/before-drag.frames" | pct 0.99)" "$(peak_mb "$work/before-drag.rss")"
fi
echo
echo "per-round ratios, median (range) of $runs rounds:"
echo "  start-up, menu / empty:            $(round_ratios startup menu empty)   goal <= 1.5"
echo "  start-up, returning / empty:       $(round_ratios startup returning empty)"
echo "  frame median, level / empty:       $(round_ratios frames level empty)   goal <= 1.9"
echo "  frame median, carried / empty:     $(round_ratios frames drag empty)   goal <= 1.9"
echo "  frame median, carried drawn whole / empty: $(round_ratios frames whole empty)"
echo "  frame median, carried drawn whole / its GL floor: $(round_ratios frames whole floor)   goal <= 1.1"
if [ -n "${BEFORE:-}" ]; then
  echo "  before: start-up, menu / empty:    $(round_ratios startup before-menu empty)"
  echo "  before: frame, level / empty:      $(round_ratios frames before-level empty)"
  echo "  before: frame, carried / empty:    $(round_ratios frames before-drag empty)"
fi
echo "pooled: frame p99, level / empty $(ratio "$(column 1 "$work/level.frames" | pct 0.99)" "$(column 1 "$work/empty.frames" | pct 0.99)"), carried / empty $(ratio "$(column 1 "$work/drag.frames" | pct 0.99)" "$(column 1 "$work/empty.frames" | pct 0.99)")"
echo "level fill a frame, windows of pixels:      blended $(column 2 "$work/level.frames" | mean), opaque $(column 3 "$work/level.frames" | mean); carried: blended $(column 2 "$work/drag.frames" | mean), opaque $(column 3 "$work/drag.frames" | mean)   goal: blended <= 1.3"
echo "level frame thread, bytes a frame:          mean $(column 4 "$work/level.frames" | mean), largest $(column 4 "$work/level.frames" | sort -n | tail -1); carried: mean $(column 4 "$work/drag.frames" | mean), largest $(column 4 "$work/drag.frames" | sort -n | tail -1)   goal 0"
echo "level frame, submitted (median a frame):   draw calls $(column 5 "$work/level.frames" | pct 0.5), texture binds $(column 6 "$work/level.frames" | pct 0.5), sprites $(column 7 "$work/level.frames" | pct 0.5); carried: $(column 5 "$work/drag.frames" | pct 0.5), $(column 6 "$work/drag.frames" | pct 0.5), $(column 7 "$work/drag.frames" | pct 0.5); carried drawn whole: $(column 5 "$work/whole.frames" | pct 0.5), $(column 6 "$work/whole.frames" | pct 0.5), $(column 7 "$work/whole.frames" | pct 0.5); its GL floor: $(column 5 "$work/floor.frames" | pct 0.5), $(column 6 "$work/floor.frames" | pct 0.5), $(column 7 "$work/floor.frames" | pct 0.5)"
echo "frame $shot of the carried commuter drawn whole and of its GL floor, as pictures: $(cmp -s "$work/whole.png" "$work/floor.png" && echo "the same, byte for byte" || echo "DIFFERENT")"
echo "frames whose submitted figures differ, carried drawn whole against its GL floor: $(for i in $(seq "$runs"); do paste -d' ' <(cut -d' ' -f5-7 "$work/whole-$i.frames") <(cut -d' ' -f5-7 "$work/floor-$i.frames"); done | awk 'NF == 6 && ($1 != $4 || $2 != $5 || $3 != $6) { n++ } END { print n + 0 }') of $(cat "$work"/whole-*.frames | wc -l)"
echo "peak RSS of Quorvel:                        $(cat "$work/menu.rss" "$work/returning.rss" "$work/level.rss" "$work/drag.rss" "$work/path.rss" | sort -n | tail -1 | awk '{ printf "%.0f", $1 / 1024 }') MB; menu to the first level, median of the rounds $(sort -n "$work/path.rss" | awk '{ v[NR] = $1 } END { printf "%.0f", (NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2) / 1024 }') MB   goal <= 165"
echo "($runs paired rounds, $frames frames measured a start, $(nproc) CPUs, load average $(cut -d' ' -f1-3 /proc/loadavg), software GL under Xvfb unless DISPLAY was set)"
