#!/usr/bin/env bash
# Start-up alone, in paired rounds: each round starts the empty MonoGame window, then each given
# build of the game once, in an order that turns from round to round, each on a fresh data
# directory (a first start), 1280x720, --no-vsync, --exit-after 30. Prints each round's first-frame
# times and each build's ratio to the empty window of the same round, then per build the median of
# those ratios with their range. Builds are players' builds (dotnet publish).
#
#   bench/starts.sh ROUNDS NAME=PROGRAM [NAME=PROGRAM...]
#   EMPTY=DIR/EmptyWindow DISPLAY=:N bench/starts.sh 12 now=DIR/Quorvel before=OLD/Quorvel
#
# A build started by a script (to set its environment, say) takes the game's options as "$@".
set -euo pipefail
[ $# -ge 2 ] || { sed -n '2,12p' "$0"; exit 2; }
rounds=$1; shift
empty=${EMPTY:?EMPTY=path of a published bench/EmptyWindow}
names=(); programs=()
for a in "$@"; do names+=("${a%%=*}"); programs+=("${a#*=}"); done
n=${#programs[@]}
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
export ALSOFT_DRIVERS=null
first_frame() { sed -n 's/^first-frame-ms //p'; }
for r in $(seq "$rounds"); do
  e=$("$empty" --no-vsync --window 1280x720 --exit-after 30 | first_frame)
  line="round $r, load $(cut -d' ' -f1 /proc/loadavg): empty $e ms"
  for k in $(seq 0 $((n - 1))); do
    i=$(( (k + r) % n ))
    t=$("${programs[$i]}" --no-vsync --window 1280x720 --exit-after 30 --startup-time --data-dir "$(mktemp -d -p "$work")" 2>/dev/null | first_frame)
    echo "$t $e" >>"$work/${names[$i]}"
  done
  for i in $(seq 0 $((n - 1))); do line="$line, ${names[$i]} $(tail -1 "$work/${names[$i]}" | cut -d' ' -f1) ms"; done
  echo "$line"
done
# median and range of sorted numbers on stdin: "median (lowest to highest)"
median_range() { awk '{ v[NR] = $1 } END { m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2; printf "%.2f (%.2f to %.2f)", m, v[1], v[NR] }'; }
for i in $(seq 0 $((n - 1))); do
  f="$work/${names[$i]}"
  echo "${names[$i]} / empty: median $(awk '{ print $1 / $2 }' "$f" | sort -n | median_range) of $(wc -l <"$f") rounds; first frame $(cut -d' ' -f1 "$f" | sort -n | median_range) ms"
done
echo "($(nproc) CPUs, load average $(cut -d' ' -f1-3 /proc/loadavg))"
