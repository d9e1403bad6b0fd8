#!/usr/bin/env python3
"""The reference game server under load, next to a trivial relay and an echo on the same machine.

Builds moonshell-devserver and moonshell-gamebench in Release, then for each client count runs,
interleaved, each as its own process on 127.0.0.1:

  game     moonshell-devserver --game-port 0 (the reference game server with the demo world)
  relay    moonshell-gamebench relay (no world, no lock: every message to every connection at once)
  echo     moonshell-gamebench echo (every message back to its sender)

each driven by the load generator in another process (moonshell-devserver --load N --load-port P:
join, a move every 200 ms, a chat every 2 s, a heartbeat every second). Prints per count and server
the min and median of the heartbeat round trip (average of the run) and of the messages delivered
per second, and the game server's ratios to the relay.

  bench/game-server-load.py [--runs N] [--clients 200,1000] [--seconds S] [--servers game,relay,echo] [--game-dll DLL]
"""

import argparse
import os
import re
import statistics
import subprocess
import sys
import time

REPO = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
DEVSERVER = os.path.join(REPO, "tools/Moonshell.DevServer/bin/Release/net10.0/moonshell-devserver.dll")
GAMEBENCH = os.path.join(REPO, "bench/Moonshell.GameBench/bin/Release/net10.0/moonshell-gamebench.dll")
REPORT = re.compile(r"clients (\d+): joined (\d+), failed (\d+), dropped (\d+); sent \d+ \((\d+)/s\), received \d+ \((\d+)/s\), "
                    r"malformed (\d+); heartbeats (\d+), round trip avg ([\d.]+) ms, max ([\d.]+) ms")
SERVERS = ("game", "relay", "echo")


def build():
    for project in ("tools/Moonshell.DevServer", "bench/Moonshell.GameBench"):
        subprocess.run(["dotnet", "build", "-c", "Release", "-v", "q", "--nologo", os.path.join(REPO, project)],
                       check=True, stdout=subprocess.DEVNULL)


def start(server, game_dll):
    if server == "game":
        cmd = ["dotnet", game_dll, "--port", "0", "--game-port", "0"]
        pattern = re.compile(r"game server: [\d.]+:(\d+)")
    else:
        cmd = ["dotnet", GAMEBENCH, server]
        pattern = re.compile(r"listening on [\d.]+:(\d+)")
    proc = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    deadline = time.time() + 30
    while time.time() < deadline:
        line = proc.stdout.readline()
        if not line:
            break
        m = pattern.search(line)
        if m:
            # The server's own log lines are not wanted; keep its pipe drained.
            subprocess.Popen(["cat"], stdin=proc.stdout, stdout=subprocess.DEVNULL)
            return proc, int(m.group(1))
    proc.kill()
    raise RuntimeError(f"{server} did not start")


def run_once(server, clients, seconds, game_dll):
    proc, port = start(server, game_dll)
    try:
        out = subprocess.run(["dotnet", DEVSERVER, "--load", str(clients), "--load-port", str(port), "--load-seconds", str(seconds)],
                             capture_output=True, text=True, timeout=seconds + 120).stdout
    finally:
        proc.terminate()
        try:
            proc.wait(10)
        except subprocess.TimeoutExpired:
            proc.kill()
    m = REPORT.search(out)
    if not m:
        raise RuntimeError(f"no report from the load generator against {server}: {out[-500:]}")
    joined, failed, dropped = int(m.group(2)), int(m.group(3)), int(m.group(4))
    return {"joined": joined, "failed": failed, "dropped": dropped, "sent": int(m.group(5)), "delivered": int(m.group(6)),
            "malformed": int(m.group(7)), "rtt": float(m.group(9)), "rtt_max": float(m.group(10))}


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--runs", type=int, default=3)
    parser.add_argument("--clients", default="200,1000")
    parser.add_argument("--seconds", type=int, default=10)
    parser.add_argument("--servers", default=",".join(SERVERS))
    parser.add_argument("--game-dll", default=DEVSERVER, help="the game server build to measure (another checkout's, for a before/after)")
    args = parser.parse_args()
    build()
    counts = [int(c) for c in args.clients.split(",")]
    servers = args.servers.split(",")
    results = {(n, s): [] for n in counts for s in servers}
    for r in range(args.runs):
        for n in counts:
            for s in (servers if r % 2 == 0 else list(reversed(servers))):
                res = run_once(s, n, args.seconds, args.game_dll)
                results[(n, s)].append(res)
                print(f"run {r + 1} {s:5} {n:5} clients: round trip {res['rtt']:8.2f} ms (max {res['rtt_max']:.0f}), "
                      f"delivered {res['delivered']:9,}/s, sent {res['sent']:,}/s, joined {res['joined']}, "
                      f"dropped {res['dropped']}, failed {res['failed']}, malformed {res['malformed']}", file=sys.stderr, flush=True)
    print()
    print("| Clients | Server | Round trip min / median (ms) | Delivered min / median (msg/s) | Round trip ÷ relay (min / median) | Delivered ÷ relay (min / median) |")
    print("|---|---|---|---|---|---|")
    for n in counts:
        relay = results.get((n, "relay"))
        for s in servers:
            rs = results[(n, s)]
            rtt = [x["rtt"] for x in rs]
            dl = [x["delivered"] for x in rs]
            ratio = "—", "—"
            if relay and s != "relay":
                rr = [x["rtt"] for x in relay]
                rd = [x["delivered"] for x in relay]
                ratio = (f"{min(rtt) / max(min(rr), 1e-9):.2f} / {statistics.median(rtt) / max(statistics.median(rr), 1e-9):.2f}",
                         f"{min(dl) / max(min(rd), 1):.2f} / {statistics.median(dl) / max(statistics.median(rd), 1):.2f}")
            print(f"| {n:,} | {s} | {min(rtt):.2f} / {statistics.median(rtt):.2f} | {min(dl):,} / {statistics.median(dl):,.0f} | {ratio[0]} | {ratio[1]} |")


if __name__ == "__main__":
    main()
