#!/usr/bin/env python3
"""Peak resident memory of a program, split by kind.

    bench/rss-split.py PROGRAM [ARGS...]

Runs the program and reads /proc/PID/status every 2 ms. Prints the peak (VmHWM, what
/usr/bin/time -v calls "Maximum resident set size") and, at the largest sample, how it splits:
anonymous memory (heaps, stacks: the program's own), file pages (the code and data of the
program's files and libraries, which stay in the system's page cache when the program ends and
are shared with every other process mapping the same files) and shared memory (here mostly the
runtime's doubly mapped code, see DOTNET_EnableWriteXorExecute, and the X server's images).
"""
import subprocess
import sys
import time

FIELDS = ("VmRSS", "VmHWM", "RssAnon", "RssFile", "RssShmem")


def status(pid):
    values = {}
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            name, _, rest = line.partition(":")
            if name in FIELDS:
                values[name] = int(rest.split()[0])
    return values


def main():
    if len(sys.argv) < 2:
        sys.exit(__doc__)
    p = subprocess.Popen(sys.argv[1:], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    largest, peak = None, 0
    while p.poll() is None:
        try:
            v = status(p.pid)
        except (FileNotFoundError, ProcessLookupError):
            break
        if "VmRSS" not in v:
            break
        peak = max(peak, v.get("VmHWM", 0))
        if largest is None or v["VmRSS"] > largest["VmRSS"]:
            largest = v
        time.sleep(0.002)
    if p.wait() != 0 or largest is None:
        sys.exit(f"{sys.argv[1]} exited with {p.returncode}")
    mb = lambda kb: f"{kb / 1024:.1f}"
    print(f"peak {mb(peak)} MB; at the largest sample {mb(largest['VmRSS'])} MB: anonymous {mb(largest['RssAnon'])}, "
          f"file pages {mb(largest['RssFile'])}, shared memory {mb(largest['RssShmem'])}")


if __name__ == "__main__":
    main()
