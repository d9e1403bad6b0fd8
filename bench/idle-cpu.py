#!/usr/bin/env python3
"""CPU of the client's idle first screen next to a plain raylib program drawing the same frame.

Builds the client and the baseline (bench/Moonshell.IdleBaseline) in Release, then for each frame
rate runs, interleaved, several times:

  client     a development run of the demo in its window, left on the first screen
  baseline   a raylib window of the same size drawing a screenshot of that first screen every frame

and measures each process's CPU (user + system, all threads, GL rasteriser threads included) over
the same steady span after start-up, and the client's main thread on its own. Prints min and median
per rate and the client / baseline ratio. Needs a display: run it under xvfb-run or on a desktop.

  xvfb-run -a -s "-screen 0 1280x720x24" bench/idle-cpu.py [--fps 30,60] [--runs 3] [--warm 12] [--seconds 6]
"""

import argparse
import os
import shutil
import signal
import socket
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
TICK = os.sysconf("SC_CLK_TCK")


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def cpu_ticks(path):
    with open(path) as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return int(fields[11]) + int(fields[12])


def measure(proc, warm, seconds):
    """Process and main-thread CPU in % of a core over `seconds` after `warm`."""
    time.sleep(warm)
    if proc.poll() is not None:
        raise SystemExit(f"process ended early ({proc.returncode})")
    pid = proc.pid
    p0, m0, t0 = cpu_ticks(f"/proc/{pid}/stat"), cpu_ticks(f"/proc/{pid}/task/{pid}/stat"), time.monotonic()
    time.sleep(seconds)
    p1, m1, t1 = cpu_ticks(f"/proc/{pid}/stat"), cpu_ticks(f"/proc/{pid}/task/{pid}/stat"), time.monotonic()
    span = (t1 - t0) * TICK
    return 100.0 * (p1 - p0) / span, 100.0 * (m1 - m0) / span


def stop(proc):
    if proc.poll() is None:
        proc.send_signal(signal.SIGTERM)
        try:
            proc.wait(20)
        except subprocess.TimeoutExpired:
            proc.kill()
            proc.wait()


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--fps", default="30,60")
    ap.add_argument("--runs", type=int, default=3)
    ap.add_argument("--warm", type=float, default=12.0)
    ap.add_argument("--seconds", type=float, default=6.0)
    args = ap.parse_args()
    if not os.environ.get("DISPLAY"):
        raise SystemExit("no display: run under xvfb-run")
    for project in ("tools/Moonshell.DevRun", "bench/Moonshell.IdleBaseline"):
        subprocess.run(["dotnet", "build", "-c", "Release", "-v", "q", "--nologo", os.path.join(ROOT, project)], check=True, stdout=subprocess.DEVNULL)
    client = os.path.join(ROOT, "tools/Moonshell.DevRun/bin/Release/net10.0/moonshell-dev.dll")
    baseline = os.path.join(ROOT, "bench/Moonshell.IdleBaseline/bin/Release/net10.0/Moonshell.IdleBaseline.dll")
    work = tempfile.mkdtemp(prefix="moonshell-idle-cpu-")
    shutil.copytree(os.path.join(ROOT, "demo"), os.path.join(work, "demo"))
    results = {}
    try:
        for fps in [int(f) for f in args.fps.split(",")]:
            shot = os.path.join(work, f"first-screen-{fps}.png")
            for run in range(args.runs):
                data = os.path.join(work, f"data-{fps}-{run}")
                cmd = ["dotnet", client, "--demo-root", work, "--update-pace", "0", "--data-dir", data, "--dev-port", str(free_port()),
                       "--game-port", "0", "--fps", str(fps)]
                proc = subprocess.Popen(cmd, stdin=subprocess.PIPE, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, text=True)
                try:
                    cpu, main_thread = measure(proc, args.warm, args.seconds)
                    if not os.path.exists(shot):
                        proc.stdin.write(f"screenshot {shot}\n")
                        proc.stdin.flush()
                        time.sleep(1)
                finally:
                    stop(proc)
                results.setdefault((fps, "client"), []).append(cpu)
                results.setdefault((fps, "client main thread"), []).append(main_thread)
                if not os.path.exists(shot):
                    raise SystemExit("the client wrote no screenshot")
                base = subprocess.Popen(["dotnet", baseline, shot, str(fps)], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
                try:
                    cpu, main_thread = measure(base, min(args.warm, 3.0), args.seconds)
                finally:
                    stop(base)
                results.setdefault((fps, "baseline"), []).append(cpu)
                results.setdefault((fps, "baseline main thread"), []).append(main_thread)
                print(f"  {fps} fps run {run + 1}: client {results[(fps, 'client')][-1]:.0f} %, baseline {cpu:.0f} %", file=sys.stderr)
        print(f"{'fps':>4} {'process':<22} {'min %':>7} {'median %':>9} {'ratio (median)':>15}")
        for fps in [int(f) for f in args.fps.split(",")]:
            base = statistics.median(results[(fps, "baseline")])
            for what in ("client", "client main thread", "baseline", "baseline main thread"):
                values = results[(fps, what)]
                ratio = statistics.median(values) / base if base > 0 and not what.endswith("thread") else float("nan")
                print(f"{fps:>4} {what:<22} {min(values):>7.0f} {statistics.median(values):>9.0f} {ratio:>15.2f}")
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
