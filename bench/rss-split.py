#!/usr/bin/env python3
"""Peak resident memory of a program, split by kind.

    bench/rss-split.py [--smaps] PROGRAM [ARGS...]

Runs the program and reads /proc/PID/status every 2 ms. Prints the peak (VmHWM, what
/usr/bin/time -v calls "Maximum resident set size") and, at the largest sample, how it splits:
anonymous memory (heaps, stacks: the program's own), file pages (the code and data of the
program's files and libraries, which stay in the system's page cache when the program ends and
are shared with every other process mapping the same files) and shared memory (here mostly the
runtime's doubly mapped code, see DOTNET_EnableWriteXorExecute, and the X server's images).

With --smaps it also reads /proc/PID/smaps whenever the resident set grows past its largest
sample (which slows the program a little) and prints, at the largest sample, where each kind
lies, in MB:
  anonymous: the C heap of the main thread ([heap]); the C heaps of other threads (glibc's
    arenas: 64 MB aligned); the managed heap (inside the garbage collector's reservation, the
    one range of several GB); the pages of libraries the program wrote (their data, relocations;
    libLLVM's apart); the rest (large C blocks mapped on their own, such as the renderer's
    window-sized pictures, thread stacks, the runtime's own);
  file pages: libLLVM's code, other code (mappings that may execute), the rest (read-only data,
    the framework's images);
  shared memory: the runtime's doubly mapped code (memfd:doublemapper), the rest (the X image).
"""
import re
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


def mappings(smaps):
    """The mappings of an smaps text: start, end, permissions, path and the kB figures."""
    found = []
    for line in smaps.splitlines():
        head = re.match(r"^([0-9a-f]+)-([0-9a-f]+) (\S{4}) \S+ \S+ \S+\s*(.*)$", line)
        if head:
            found.append({"start": int(head[1], 16), "end": int(head[2], 16), "perms": head[3], "path": head[4].strip()})
        elif found:
            figure = re.match(r"^(\w+):\s+(\d+) kB", line)
            if figure:
                found[-1][figure[1]] = int(figure[2])
    return found


def split(smaps):
    """Kilobytes of each place (see the docstring) in an smaps text."""
    maps = mappings(smaps)
    # The garbage collector reserves one range of several GB up front: the largest run of adjacent anonymous mappings.
    runs, run = [], None
    for m in maps:
        if m["path"] == "":
            if run and run["end"] == m["start"]:
                run["end"] = m["end"]
                run["maps"].append(m)
            else:
                run = {"start": m["start"], "end": m["end"], "maps": [m]}
                runs.append(run)
    gc = max(runs, key=lambda r: r["end"] - r["start"], default={"maps": []})
    gc_maps = {id(m) for m in gc["maps"]} if gc["maps"] and gc["end"] - gc["start"] >= 4 << 30 else set()
    places = dict.fromkeys(["main thread's C heap", "other threads' C heaps", "managed heap", "libLLVM's written pages",
                            "other libraries' written pages", "other anonymous", "file: libLLVM's code", "file: other code", "file: other",
                            "shared: runtime's code", "shared: other"], 0)
    for m in maps:
        anon, rss = m.get("Anonymous", 0), m.get("Rss", 0)
        path = m["path"]
        # Shared memory proper: the runtime's memfd and SysV segments (the X image); a file mapped shared is file pages.
        if m["perms"][3] == "s" and ("/memfd:" in path or path.startswith(("/SYSV", "/dev/shm/", "/dev/zero"))):
            places["shared: runtime's code" if "doublemapper" in path else "shared: other"] += rss
            continue
        if path == "[heap]":
            places["main thread's C heap"] += anon
        elif path == "":
            if id(m) in gc_maps:
                places["managed heap"] += anon
            elif m["start"] % (64 << 20) == 0 and m["perms"] == "rw-p":
                places["other threads' C heaps"] += anon
            else:
                places["other anonymous"] += anon
        elif path.startswith("/"):
            places["libLLVM's written pages" if "libLLVM" in path else "other libraries' written pages"] += anon
            code = m["perms"][2] == "x"
            places[("file: libLLVM's code" if "libLLVM" in path else "file: other code") if code else "file: other"] += rss - anon
        else:
            places["other anonymous"] += anon
    return places


def main():
    args = sys.argv[1:]
    detail = bool(args) and args[0] == "--smaps"
    if detail:
        args = args[1:]
    if not args:
        sys.exit(__doc__)
    p = subprocess.Popen(args, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    largest, peak, smaps = None, 0, None
    while p.poll() is None:
        try:
            v = status(p.pid)
            if "VmRSS" not in v:
                break
            peak = max(peak, v.get("VmHWM", 0))
            if largest is None or v["VmRSS"] > largest["VmRSS"]:
                if detail:
                    with open(f"/proc/{p.pid}/smaps") as f:
                        text = f.read()
                    # A program that is ending gives a part of its mappings: such a sample is left out.
                    if sum(m.get("Rss", 0) for m in mappings(text)) < 0.9 * v["VmRSS"]:
                        continue
                    smaps = text
                largest = v
        except (FileNotFoundError, ProcessLookupError):
            break
        time.sleep(0.002)
    if p.wait() != 0 or largest is None:
        sys.exit(f"{args[0]} exited with {p.returncode}")
    mb = lambda kb: f"{kb / 1024:.1f}"
    print(f"peak {mb(peak)} MB; at the largest sample {mb(largest['VmRSS'])} MB: anonymous {mb(largest['RssAnon'])}, "
          f"file pages {mb(largest['RssFile'])}, shared memory {mb(largest['RssShmem'])}")
    if detail and smaps:
        print("  " + "; ".join(f"{name} {mb(kb)}" for name, kb in split(smaps).items()))


if __name__ == "__main__":
    main()
