#!/usr/bin/env bash
# The desktop program in bad surroundings; each run is stopped after 60 s at the latest.
#
#   tests/Game.Tests/Reliability/desktop-bad-input.sh
#
#  1. No font on the machine (the font folders hidden by an empty file system in a private mount
#     namespace: needs root and unshare, else skipped): exit code 3 and the message on stderr.
#  2. No audio device (ALSOFT_DRIVERS names a driver that does not exist): the game runs to the
#     frame it was told to stop at, exits 0, says so in one line of its log and nothing on the terminal.
#  3. The back-end unreachable (--backend-url http://127.0.0.1:1): the menu runs, exits 0, and the
#     log tells of the failed logins, with one warning that the back-end cannot be reached; no stack
#     trace in the log or on stderr.
#
# Runs 2 and 3 open a window: under a private Xvfb unless DISPLAY is set.
# Prints "N passed, N failed" (and skipped ones) and exits 1 when a check failed.
set -uo pipefail
root=$(cd "$(dirname "$0")/../../.." && pwd)
work=$(mktemp -d)
xvfb_pid=""
cleanup() {
  if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; wait "$xvfb_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap cleanup EXIT

dotnet build -c Release -v quiet -nologo "$root/src/Desktop/Desktop.csproj" >"$work/build.log" 2>&1 || { cat "$work/build.log"; exit 1; }
quorvel="$root/src/Desktop/bin/Release/net10.0/Quorvel.dll"

if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 200 279); do
    [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] && continue
    Xvfb ":$n" -screen 0 1920x1080x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.05; done
    if [ -e "/tmp/.X11-unix/X$n" ]; then export DISPLAY=":$n"; break; fi
    kill "$xvfb_pid" 2>/dev/null || true; xvfb_pid=""
  done
  [ -n "${DISPLAY:-}" ] || { echo "no X display and Xvfb did not start" >&2; exit 1; }
fi

passed=0 failed=0 skipped=0
pass() { echo "PASS  $1"; passed=$((passed + 1)); }
fail() { echo "FAIL  $1: $2"; failed=$((failed + 1)); }
skip() { echo "SKIP  $1: $2"; skipped=$((skipped + 1)); }
no_trace() { ! grep -q '^   at ' "$@"; }

# 1. no font
name="no font: exit 3 with the message"
if [ "$(id -u)" != 0 ] || ! unshare -m true 2>/dev/null; then
  skip "$name" "needs root and unshare"
else
  timeout 60 unshare -m sh -c 'for d in /usr/share/fonts /usr/local/share/fonts; do [ -d "$d" ] && mount -t tmpfs none "$d"; done; exec "$@"' sh \
    dotnet "$quorvel" --startup-time --data-dir "$work/font-data" >"$work/font.out" 2>"$work/font.err"
  code=$?
  if [ "$code" != 3 ]; then fail "$name" "exit code $code: $(cat "$work/font.err")"
  elif ! grep -qx 'No font found: install a sans-serif TTF font or pass --font PATH' "$work/font.err"; then fail "$name" "stderr: $(cat "$work/font.err")"
  elif grep -q first-frame-ms "$work/font.out"; then fail "$name" "a frame was drawn"
  else pass "$name"; fi
fi

# 2. no audio device
name="no audio device: runs silent, one log line, a quiet terminal"
ALSOFT_DRIVERS=no-such-driver timeout 60 dotnet "$quorvel" --startup-time --data-dir "$work/audio-data" --no-vsync --exit-after 120 \
  >"$work/audio.out" 2>"$work/audio.err"
code=$?
said=$(grep -c 'INFO AudioOutput: No audio output' "$work/audio-data/game.log" 2>/dev/null)
if [ "$code" != 0 ]; then fail "$name" "exit code $code: $(tail -5 "$work/audio.err")"
elif ! grep -q '^first-frame-ms ' "$work/audio.out"; then fail "$name" "no frame was drawn"
elif [ "$said" != 1 ]; then fail "$name" "$said log lines about the audio output"
elif [ -s "$work/audio.err" ]; then fail "$name" "the terminal showed: $(head -3 "$work/audio.err")"
elif grep -q ERROR "$work/audio-data/game.log" || ! no_trace "$work/audio-data/game.log" "$work/audio.err"; then fail "$name" "errors logged: $(grep ERROR "$work/audio-data/game.log")"
else pass "$name"; fi

# 3. back-end unreachable
name="back-end unreachable: the menu runs, the log says so"
# The consent given first: the game logs in only after it.
printf '10 click Consent Agree Button\n20 click Ad Consent Agree Button\n' >"$work/consent.txt"
ALSOFT_DRIVERS=null timeout 60 dotnet "$quorvel" --startup-time --data-dir "$work/backend-data" --no-vsync --exit-after 300 --backend-url http://127.0.0.1:1 \
  --script "$work/consent.txt" >"$work/backend.out" 2>"$work/backend.err"
code=$?
unreachable=$(grep -c 'WARNING HttpBackendClient: The back-end at http://127.0.0.1:1 cannot be reached' "$work/backend-data/game.log" 2>/dev/null)
if [ "$code" != 0 ]; then fail "$name" "exit code $code: $(tail -5 "$work/backend.err")"
elif ! grep -q '^first-frame-ms ' "$work/backend.out"; then fail "$name" "no frame was drawn"
elif ! grep -q 'OnLoginMobileFailure. ErrorCode: 2000 ServiceUnavailable' "$work/backend-data/game.log"; then fail "$name" "no failed login in the log"
elif [ "$unreachable" != 1 ]; then fail "$name" "$unreachable warnings that the back-end cannot be reached"
elif ! no_trace "$work/backend-data/game.log" "$work/backend.err"; then fail "$name" "a stack trace: $(grep -B2 '^   at ' "$work/backend-data/game.log" "$work/backend.err" | head -5)"
else pass "$name"; fi

echo
if [ "$skipped" -gt 0 ]; then echo "$passed passed, $failed failed, $skipped skipped"; else echo "$passed passed, $failed failed"; fi
[ "$failed" = 0 ]
