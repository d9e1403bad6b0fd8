#!/usr/bin/env python3
"""The demo's game scene with 100 players walking and chatting, driven by the load generator.

Builds the client, the development server and the raylib baseline (bench/Moonshell.IdleBaseline)
in Release, then, for several runs:

  headless   the client without a window, unpaced (--fps 1000), logged in to its own reference game
             server while the load generator drives N bots in the same world; the console's "stats"
             line gives the frames of a steady span: mean and longest frame, bytes the main thread
             allocated per frame, the scripts' time per frame
  window     the same in its window at 60 fps: the process's CPU (all threads) over the span
  baseline   a plain raylib window at 60 fps drawing the same kind of sprites (a screen of atlas
             tiles and N walking figures with labels): its CPU over the same span

Prints min and median of each and the window / baseline CPU ratio. The window runs need a display:

  xvfb-run -a -s "-screen 0 1280x720x24" bench/game-scene.py [--bots 100] [--runs 3] [--warm 15] [--seconds 8]
"""

import argparse
import os
import re
import shutil
import signal
import socket
import statistics
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
TICK = os.sysconf("SC_CLK_TCK")


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def cpu_ticks(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return int(fields[11]) + int(fields[12])


class Client:
    """The client process with its console on a pipe and its output collected."""

    def __init__(self, cmd):
        self.lines = []
        self.proc = subprocess.Popen(cmd, stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, bufsize=1)
        threading.Thread(target=self._read, daemon=True).start()

    def _read(self):
        for line in self.proc.stdout:
            self.lines.append(line.rstrip("\n"))

    def send(self, line):
        self.proc.stdin.write(line + "\n")
        self.proc.stdin.flush()

    def wait_for(self, pattern, seconds=120):
        deadline = time.monotonic() + seconds
        while time.monotonic() < deadline:
            for line in self.lines:
                m = re.search(pattern, line)
                if m:
                    return m
            if self.proc.poll() is not None:
                raise SystemExit("the client ended:\n" + "\n".join(self.lines[-40:]))
            time.sleep(0.05)
        raise SystemExit(f"timed out waiting for {pattern}:\n" + "\n".join(self.lines[-40:]))

    def ask(self, line, pattern):
        before = len(self.lines)
        self.send(line)
        deadline = time.monotonic() + 20
        while time.monotonic() < deadline:
            for l in self.lines[before:]:
                m = re.search(pattern, l)
                if m:
                    return m
            time.sleep(0.05)
        raise SystemExit(f"no answer to {line}")

    def stop(self):
        if self.proc.poll() is None:
            self.proc.send_signal(signal.SIGTERM)
            try:
                self.proc.wait(20)
            except subprocess.TimeoutExpired:
                self.proc.kill()
                self.proc.wait()


STATS = r"stats: frames (\d+), frame ms mean ([\d.]+) max ([\d.]+), allocated B/frame (\d+), lua ms/frame ([\d.]+)"


def run(args, work, client_dll, server_dll, window, index):
    game_port = free_port()
    cmd = ["dotnet", client_dll, "--demo-root", work, "--update-pace", "0", "--data-dir", os.path.join(work, f"data-{window}-{index}"),
           "--dev-port", str(free_port()), "--game-port", str(game_port), "--player", "bench"]
    cmd += ["--fps", "60"] if window else ["--headless", "--fps", "1000"]
    client = Client(cmd)
    load = None
    try:
        client.wait_for(r"GameNet: joined")
        load = subprocess.Popen(["dotnet", server_dll, "--load", str(args.bots), "--load-port", str(game_port),
                                 "--load-seconds", str(int(args.warm + args.seconds + 10))], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        time.sleep(args.warm)
        shown = int(client.ask("lua return 'avatars=' .. DemoWorld.count", r"avatars=(\d+)").group(1))
        client.ask("stats", STATS)
        t0, c0 = time.monotonic(), cpu_ticks(client.proc.pid)
        time.sleep(args.seconds)
        c1, t1 = cpu_ticks(client.proc.pid), time.monotonic()
        m = client.ask("stats", STATS)
        shot = os.path.join(work, "game.png")
        if window and not os.path.exists(shot):
            client.send(f"screenshot {shot}")
            time.sleep(1)
        return {
            "avatars": shown,
            "frames/s": int(m.group(1)) / (t1 - t0),
            "frame ms": float(m.group(2)),
            "frame ms max": float(m.group(3)),
            "allocated B/frame": float(m.group(4)),
            "lua ms/frame": float(m.group(5)),
            "cpu %": 100.0 * (c1 - c0) / ((t1 - t0) * TICK),
        }
    finally:
        client.stop()
        if load and load.poll() is None:
            load.kill()
            load.wait()


def baseline(args, baseline_dll, atlas):
    proc = subprocess.Popen(["dotnet", baseline_dll, "--sprites", atlas, str(args.bots), "60"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        time.sleep(3)
        t0, c0 = time.monotonic(), cpu_ticks(proc.pid)
        time.sleep(args.seconds)
        c1, t1 = cpu_ticks(proc.pid), time.monotonic()
        return 100.0 * (c1 - c0) / ((t1 - t0) * TICK)
    finally:
        proc.send_signal(signal.SIGTERM)
        try:
            proc.wait(10)
        except subprocess.TimeoutExpired:
            proc.kill()


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--bots", type=int, default=100)
    ap.add_argument("--runs", type=int, default=3)
    ap.add_argument("--warm", type=float, default=15.0)
    ap.add_argument("--seconds", type=float, default=8.0)
    ap.add_argument("--no-window", action="store_true", help="headless runs only")
    args = ap.parse_args()
    window = not args.no_window
    if window and not os.environ.get("DISPLAY"):
        raise SystemExit("no display: run under xvfb-run, or give --no-window")
    for project in ("tools/Moonshell.DevRun", "tools/Moonshell.DevServer", "bench/Moonshell.IdleBaseline"):
        subprocess.run(["dotnet", "build", "-c", "Release", "-v", "q", "--nologo", os.path.join(ROOT, project)], check=True, stdout=subprocess.DEVNULL)
    client_dll = os.path.join(ROOT, "tools/Moonshell.DevRun/bin/Release/net10.0/moonshell-dev.dll")
    server_dll = os.path.join(ROOT, "tools/Moonshell.DevServer/bin/Release/net10.0/moonshell-devserver.dll")
    baseline_dll = os.path.join(ROOT, "bench/Moonshell.IdleBaseline/bin/Release/net10.0/Moonshell.IdleBaseline.dll")
    atlas = os.path.join(ROOT, "demo/release/server/bundles/lib/atlas/world/world_atlas/world.png")
    work = tempfile.mkdtemp(prefix="moonshell-game-scene-")
    shutil.copytree(os.path.join(ROOT, "demo"), os.path.join(work, "demo"))
    results = {}
    try:
        for i in range(args.runs):
            for mode in (["headless", "window"] if window else ["headless"]):
                r = run(args, work, client_dll, server_dll, mode == "window", i)
                for k, v in r.items():
                    results.setdefault((mode, k), []).append(v)
                print(f"  run {i + 1} {mode}: " + ", ".join(f"{k} {v:.2f}" for k, v in r.items()), file=sys.stderr)
            if window:
                results.setdefault(("baseline", "cpu %"), []).append(baseline(args, baseline_dll, atlas))
                print(f"  run {i + 1} baseline: cpu % {results[('baseline', 'cpu %')][-1]:.1f}", file=sys.stderr)
        print(f"{'mode':<9} {'measure':<18} {'min':>9} {'median':>9}")
        for (mode, k), values in results.items():
            print(f"{mode:<9} {k:<18} {min(values):>9.2f} {statistics.median(values):>9.2f}")
        if window:
            ratio = statistics.median(results[("window", "cpu %")]) / max(statistics.median(results[("baseline", "cpu %")]), 0.01)
            print(f"window / baseline CPU (median): {ratio:.2f}")
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
