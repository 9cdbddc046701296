#!/usr/bin/env python3
"""What a windowed frame of play costs, and how fast the window starts, against a bare window.

    bench/frame_cost.py play    --game NAME=EXE [--game NAME=EXE ...] --bare EXE [--levels 0,1,...] [--frames 3900]
    bench/frame_cost.py startup --game NAME=EXE [...] --bare NAME=EXE [...] [--runs 15]

Every program runs under its own `xvfb-run` (a 1280 x 1024 screen, so the game's window is
652 x 870) on the cores given by --cpus (default 0-7), software GL with LP_NUM_THREADS=4, a fresh
data directory each run. Several --game builds are run level by level in turn, so that a
before and an after see the same machine.

play: each level is flown by the autopilot (invulnerable) for --frames frames; the process's
processor time (all threads: the world's, the window's, software GL's) is read from /proc every
half second, and the cores used are the processor time between the sample at --skip seconds
and the last sample, over the wall time between them. The bare window runs as long, the same
way, before and after the levels; `xBare` is the level's cores over the bare window's (their
mean). The game's summary line gives p95FrameMs and maxFrameMs.

startup: the title (NAME=EXE, 10 frames) and the bare windows, in turn, --runs times; the median
of each one's startupMs (process start to the first frame on screen, as each prints it), and
each game's over each bare window's.

The load average (1 minute) is printed beside every figure: the machine is shared.
"""
import argparse
import json
import os
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

TICK = os.sysconf("SC_CLK_TCK")


def load():
    return os.getloadavg()[0]


def cpu_ticks(pid):
    try:
        with open(f"/proc/{pid}/stat") as f:
            parts = f.read().rsplit(")", 1)[1].split()
        return int(parts[11]) + int(parts[12])  # utime, stime (all threads)
    except (OSError, IndexError, ValueError):
        return None


def run(cmd, args, skip=None):
    """Runs cmd under Xvfb; returns (its last JSON line or None, cores used after `skip` s or None)."""
    data = tempfile.mkdtemp(prefix="frame-cost-")
    pidfile = os.path.join(data, "pid")
    env = dict(os.environ, TRIGON_DATA_DIR=data, LP_NUM_THREADS="4")
    inner = f'echo $$ > {pidfile}; exec "$@"'
    full = ["taskset", "-c", args.cpus, "xvfb-run", "-a", "-s", "-screen 0 1280x1024x24",
            "sh", "-c", inner, "sh"] + cmd
    proc = subprocess.Popen(full, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, env=env, text=True)
    t0 = time.monotonic()
    pid = None
    first = last = None
    while proc.poll() is None:
        time.sleep(0.5)
        if pid is None and os.path.exists(pidfile):
            try:
                pid = int(open(pidfile).read().strip())
            except ValueError:
                pass
        if pid is not None and skip is not None:
            ticks = cpu_ticks(pid)
            now = time.monotonic()
            if ticks is not None:
                if first is None and now - t0 >= skip:
                    first = (now, ticks)
                elif first is not None:
                    last = (now, ticks)
    out = proc.stdout.read()
    shutil.rmtree(data, ignore_errors=True)
    summary = None
    for line in reversed(out.splitlines()):
        if line.startswith("{"):
            try:
                summary = json.loads(line)
            except json.JSONDecodeError:
                pass
            break
    cores = None
    if first and last and last[0] > first[0]:
        cores = (last[1] - first[1]) / TICK / (last[0] - first[0])
    return summary, cores


def play(args):
    games = [g.split("=", 1) for g in args.game]
    levels = [int(x) for x in args.levels.split(",")]
    bare_frames = args.frames
    bare = []
    print(f"# bare window, {bare_frames} frames (load {load():.2f})", flush=True)
    _, c = run([args.bare, str(bare_frames)], args, args.skip)
    bare.append(c)
    print(f"bare cores {c:.3f} (load {load():.2f})", flush=True)
    rows = []
    for level in levels:
        for name, exe in games:
            before = load()
            s, c = run([exe, "--scene", "transparency", "--level", str(level), "--autopilot",
                        "--invulnerable", "--frames", str(args.frames)], args, args.skip)
            s = s or {}
            rows.append((level, name, c, s, before))
            extra = {k: s[k] for k in args.show.split(",") if k in s}
            print(f"level {level} {name}: cores {c if c is None else round(c, 3)} p95 {s.get('p95FrameMs')} "
                  f"max {s.get('maxFrameMs')} (load {before:.2f}) {json.dumps(extra)}", flush=True)
    _, c = run([args.bare, str(bare_frames)], args, args.skip)
    bare.append(c)
    print(f"bare cores {c:.3f} (load {load():.2f})", flush=True)
    floor = statistics.mean(x for x in bare if x)
    print()
    print(f"bare window: {floor:.3f} cores (runs: {', '.join(f'{x:.3f}' for x in bare if x)})")
    header = "| level |" + "".join(f" {n} xBare | {n} p95 ms | {n} max ms | {n} load |" for n, _ in games)
    print(header)
    print("|---|" + "---|" * (4 * len(games)))
    for level in levels:
        cells = []
        for name, _ in games:
            r = next(r for r in rows if r[0] == level and r[1] == name)
            _, _, c, s, l = r
            ratio = f"{c / floor:.2f}" if c else "-"
            cells.append(f" {ratio} | {s.get('p95FrameMs', '-')} | {s.get('maxFrameMs', '-')} | {l:.2f} |")
        print(f"| {level} |" + "".join(cells))


def startup(args):
    games = [g.split("=", 1) for g in args.game]
    bares = [b.split("=", 1) for b in args.bare]
    times = {n: [] for n, _ in games + bares}
    loads = []
    for i in range(args.runs):
        loads.append(load())
        for name, exe in bares:
            s, _ = run([exe, "10"], args)
            if s and s.get("startupMs"):
                times[name].append(s["startupMs"])
        for name, exe in games:
            s, _ = run([exe, "--frames", "10"], args)
            if s and s.get("startupMs"):
                times[name].append(s["startupMs"])
    med = {n: statistics.median(v) for n, v in times.items() if v}
    print(f"startup over {args.runs} runs each, load {min(loads):.2f} to {max(loads):.2f}")
    for n, v in times.items():
        if v:
            print(f"{n}: median {med[n]:.1f} ms (min {min(v):.1f}, max {max(v):.1f})")
    for g, _ in games:
        for b, _ in bares:
            if g in med and b in med:
                print(f"{g} / {b}: {med[g] / med[b]:.2f}x")


def main():
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    p.add_argument("what", choices=["play", "startup"])
    p.add_argument("--game", action="append", required=True, help="NAME=EXE of a game build")
    p.add_argument("--bare", action="append", required=True, help="the bare window (play: EXE; startup: NAME=EXE)")
    p.add_argument("--levels", default="0,1,2,3,4,5,6,7,8,9,10")
    p.add_argument("--frames", type=int, default=3900)
    p.add_argument("--skip", type=float, default=12.0, help="seconds before the processor time is counted")
    p.add_argument("--runs", type=int, default=15)
    p.add_argument("--cpus", default="0-7")
    p.add_argument("--show", default="drawMsP95,presentMsP95,layerComposes,fillPerFrame",
                   help="summary fields printed beside each level")
    args = p.parse_args()
    if args.what == "play":
        args.bare = args.bare[0]
        play(args)
    else:
        startup(args)


if __name__ == "__main__":
    sys.exit(main())
