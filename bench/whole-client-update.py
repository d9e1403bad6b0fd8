#!/usr/bin/env python3
"""The whole client's start-up update as a user meets it, next to curl and wget2.

Publishes the client as it ships (Release, linux-x64, ReadyToRun), builds the pack tool, builds the demo release with the pack tool, adds a
resource version with one of three shapes of extra files (2,000 x 50 KB, 20,000 x 4 KB, 20 x 50 MB),
serves it with nginx on 127.0.0.1, and runs, interleaved and each from a fresh data folder:

  client-headless   moonshell --headless --until-started (start files, lists, downloads, apply, Lua)
  client-window     the same in a window on a private Xvfb display
  client-uptodate   headless again on a data folder the update already filled: the start-up floor
                    (process start, start files, version check, hand-over) with nothing to fetch
  before-headless,  with --compare TREE: the client built from TREE (an older commit), headless and
  before-window     in a window, in the same rotation, for before/after figures of one run
  curl-5            curl --parallel --parallel-max 5, the same URLs into files
  curl-50           curl --parallel --parallel-max 50
  wget2-5           wget2 --max-threads 5

and prints, per shape and tool, min and median wall time, their ratio to the best peer's min and
median, peak RSS and CPU time (user + system). Two end points for the client: "applied", when its
update is in place and the game can start (the line "download all done.", timed as it arrives), and
"exit", when the process ended after its scripts started (--until-started); a peer is done at exit. Missing curl, wget2, nginx or Xvfb are installed from
Debian's packages when the script runs as root.

  bench/whole-client-update.py [--runs N] [--shapes 2000x50K,20000x4K,20x50M] [--tools ...] [--keep DIR]
"""

import argparse
import os
import zipfile
import random
import shutil
import signal
import socket
import statistics
import subprocess
import sys
import tempfile
import threading
import time

REPO = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
SHAPES = {"2000x50K": (2000, 50 * 1024), "20000x4K": (20000, 4 * 1024), "20x50M": (20, 50 * 1024 * 1024)}
TOOLS = ["client-headless", "client-window", "client-uptodate", "curl-5", "curl-50", "wget2-5"]
BEFORE_TOOLS = ["before-headless", "before-window"]
PEERS = ("curl-5", "curl-50", "wget2-5")
VERSION = "2.0.0"
# The client's line once every file is in the writable folder and its list is in place: the update is
# applied and the game can start (the scripts' own start and the process exit follow it).
APPLIED = b"download all done."


def log(*parts):
    print(*parts, file=sys.stderr, flush=True)


def ensure_packages():
    need = {"curl": "curl", "wget2": "wget2", "nginx": "nginx", "Xvfb": "xvfb"}
    missing = [pkg for exe, pkg in need.items() if shutil.which(exe) is None and not os.path.exists("/usr/sbin/" + exe)]
    if not missing:
        return
    if os.geteuid() != 0:
        sys.exit("missing: " + " ".join(missing) + " (apt-get install them, or run as root)")
    log("installing", *missing)
    subprocess.run(["apt-get", "update", "-qq"], check=True)
    subprocess.run(["apt-get", "install", "-y", "-qq", *missing], check=True)


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def build(work, source, ready_to_run, name="client"):
    """The client as it ships (published for linux-x64, ReadyToRun unless turned off) and the pack tool."""
    client = os.path.join(work, name)
    pack = os.path.join(work, "pack-" + name)
    log("publishing src/Moonshell.App (Release, linux-x64%s)" % (", ReadyToRun" if ready_to_run else ""))
    # The project decides how it ships (self-contained, composite ahead-of-time code); an older tree
    # is published the way it shipped then.
    flags = [] if ready_to_run else ["-p:PublishReadyToRun=false", "-p:PublishReadyToRunComposite=false"]
    subprocess.run(["dotnet", "publish", "-c", "Release", "-r", "linux-x64", *flags, "-v", "q", "-nologo",
                    os.path.join(source, "src/Moonshell.App"), "-o", client], check=True, stdout=subprocess.DEVNULL)
    log("building tools/Moonshell.Pack (Release)")
    subprocess.run(["dotnet", "build", "-c", "Release", "-v", "q", "-nologo", os.path.join(source, "tools/Moonshell.Pack"), "-o", pack],
                   check=True, stdout=subprocess.DEVNULL)
    return os.path.join(client, "Moonshell.App"), os.path.join(pack, "moonshell-pack")


def read_list(path):
    entries = {}
    with open(path, encoding="utf-8") as f:
        for line in f:
            parts = line.rstrip("\n").split("\t")
            if len(parts) >= 2 and parts[0]:
                entries[parts[0]] = parts[1]
    return entries


def without_movie(package):
    """The package with its opening movie turned off (isPlayMovie=0): the update is what is measured."""
    patched = package + ".new"
    with zipfile.ZipFile(package) as src, zipfile.ZipFile(patched, "w") as dst:
        for item in src.infolist():
            data = src.read(item)
            if item.filename == "assets/gameDefine.txt":
                data = data.replace(b"isPlayMovie=1", b"isPlayMovie=0")
            dst.writestr(item, data)
    os.replace(patched, package)


def make_shape(work, pack, port, shape, movie):
    """The demo release plus a version VERSION with the shape's extra files; the URLs a client fetches."""
    count, size = SHAPES[shape]
    root = os.path.join(work, "release-" + shape)
    log("release", shape, "->", root)
    shutil.rmtree(root, ignore_errors=True)
    update_url = "http://127.0.0.1:%d/update/" % port
    subprocess.run([pack, "demo", "--out", root, "--update-url", update_url], check=True, stdout=subprocess.DEVNULL)
    update = os.path.join(root, "update")
    # The demo's current bundle sources (1.0.0 with 1.0.1's changes laid over), built, plus the extra files.
    source = os.path.join(root, "bundle-source")
    shutil.copytree(os.path.join(REPO, "demo", "bundles"), source)
    shutil.copytree(os.path.join(REPO, "demo", "release", "server", "bundles"), source, dirs_exist_ok=True)
    os.makedirs(os.path.join(source, "lib", "ttffont", "gamefont"), exist_ok=True)
    shutil.copy(os.path.join(REPO, "demo", "fonts", "wqy-microhei.ttf"), os.path.join(source, "lib", "ttffont", "gamefont", "gamefont.ttf"))
    bundles = os.path.join(root, "bundles")
    subprocess.run([pack, "bundles", "--source", source, "--out", bundles], check=True, stdout=subprocess.DEVNULL)
    shutil.rmtree(source)
    rng = random.Random(count * 31 + size)
    bench = os.path.join(bundles, "Android", "bench")
    os.makedirs(bench)
    for i in range(count):
        with open(os.path.join(bench, "f%05d.ab" % i), "wb") as f:
            f.write(rng.randbytes(size))
    subprocess.run([pack, "server-version", "--root", update, "--version", VERSION, "--bundles", bundles,
                    "--settings", os.path.join(REPO, "demo", "package", "assets", "settings.json")], check=True,
                   stdout=subprocess.DEVNULL)
    shutil.rmtree(bundles)
    # What the client fetches: every base-list file the package does not have with the same CRC.
    package = read_list(os.path.join(update, "1.0.0", "filelist.txt"))
    wanted = [p for p, crc in read_list(os.path.join(update, VERSION, "basefilelist.txt")).items() if package.get(p) != crc]
    urls = [update_url + VERSION + "/" + p for p in wanted]
    package_path = os.path.join(root, "moonshell.pkg")
    if not movie:
        without_movie(package_path)
    return package_path, update, urls


def start_nginx(work, root, port):
    conf_dir = os.path.join(work, "nginx")
    os.makedirs(conf_dir, exist_ok=True)
    user = "user root;\n" if os.geteuid() == 0 else ""
    conf = os.path.join(conf_dir, "nginx.conf")
    with open(conf, "w") as f:
        f.write(f"""{user}worker_processes 1;
daemon off;
pid {conf_dir}/nginx.pid;
error_log {conf_dir}/error.log warn;
events {{ worker_connections 1024; }}
http {{
  access_log off;
  client_body_temp_path {conf_dir}/body;
  proxy_temp_path {conf_dir}/proxy;
  fastcgi_temp_path {conf_dir}/fastcgi;
  uwsgi_temp_path {conf_dir}/uwsgi;
  scgi_temp_path {conf_dir}/scgi;
  types {{ text/plain txt sig; }}
  default_type application/octet-stream;
  sendfile on;
  tcp_nopush on;
  keepalive_timeout 65;
  keepalive_requests 100000;
  server {{
    listen 127.0.0.1:{port};
    location /update/ {{ alias {root.rstrip('/')}/; }}
  }}
}}
""")
    nginx = shutil.which("nginx") or "/usr/sbin/nginx"
    proc = subprocess.Popen([nginx, "-p", conf_dir + "/", "-e", conf_dir + "/error.log", "-c", conf])
    for _ in range(100):
        try:
            with socket.create_connection(("127.0.0.1", port), timeout=0.2):
                return proc
        except OSError:
            time.sleep(0.05)
    proc.kill()
    sys.exit("nginx did not start; see " + conf_dir + "/error.log")


def start_xvfb():
    for display in range(90, 120):
        if os.path.exists("/tmp/.X11-unix/X%d" % display) or os.path.exists("/tmp/.X%d-lock" % display):
            continue
        proc = subprocess.Popen(["Xvfb", ":%d" % display, "-screen", "0", "1280x720x24", "-nolisten", "tcp"],
                                stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        for _ in range(100):
            if os.path.exists("/tmp/.X11-unix/X%d" % display):
                return proc, ":%d" % display
            if proc.poll() is not None:
                break
            time.sleep(0.05)
        proc.kill()
    sys.exit("no Xvfb display could be started")


def peak_rss_kib(pid):
    # VmHWM, not the rusage maximum: that one starts from the forking Python's own size.
    try:
        with open("/proc/%d/status" % pid) as f:
            for line in f:
                if line.startswith("VmHWM:"):
                    return int(line.split()[1])
    except (OSError, ValueError):
        pass
    return 0


def timed(argv, env=None, cwd=None, timeout=900, mark=None):
    """Wall seconds, peak RSS MiB, CPU seconds, exit code, output tail of one process, and the seconds
    from its start to the first output line holding MARK (None without MARK or when it never came)."""
    started = time.perf_counter()
    proc = subprocess.Popen(argv, env=env, cwd=cwd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT)
    output = []
    marked = [None]

    def read():
        # Lines are timed as they arrive: the client writes them unbuffered, as they happen.
        for line in proc.stdout:
            if mark is not None and marked[0] is None and mark in line:
                marked[0] = time.perf_counter() - started
            output.append(line)

    reader = threading.Thread(target=read, daemon=True)
    reader.start()
    deadline = started + timeout
    peak = 0
    while True:
        peak = max(peak, peak_rss_kib(proc.pid))
        pid, status, usage = os.wait4(proc.pid, os.WNOHANG)
        if pid:
            break
        if time.perf_counter() > deadline:
            proc.kill()
            pid, status, usage = os.wait4(proc.pid, 0)
            break
        time.sleep(0.005)
    wall = time.perf_counter() - started
    reader.join(timeout=10)
    proc.returncode = os.waitstatus_to_exitcode(status)
    tail = b"".join(output)[-2000:].decode("utf-8", "replace")
    return wall, peak / 1024.0, usage.ru_utime + usage.ru_stime, proc.returncode, tail, marked[0]


_DEV_SERVER_FLAGS = {}


def no_dev_servers(client):
    """Older clients (a --compare tree) started development servers unless told not to; the shipped one has none."""
    if client not in _DEV_SERVER_FLAGS:
        usage = subprocess.run([client, "--help"], capture_output=True, text=True).stdout
        _DEV_SERVER_FLAGS[client] = ["--no-dev-servers"] if "--no-dev-servers" in usage else []
    return _DEV_SERVER_FLAGS[client]


def count_files(folder):
    return sum(len(files) for _, _, files in os.walk(folder))


def run_tool(tool, shape_ctx, scratch, display):
    package, update, urls, client = shape_ctx["package"], shape_ctx["update"], shape_ctx["urls"], shape_ctx["client"]
    if tool.startswith("before-"):
        client = shape_ctx["client_before"]
        tool = "client-" + tool.split("-", 1)[1]
    target = os.path.join(scratch, tool)
    os.makedirs(target)
    env = dict(os.environ)
    if tool.startswith("client"):
        argv = [client, "--package", package, "--data-dir", target, *no_dev_servers(client), "--until-started", "--network", "lan"]
        if tool == "client-window":
            env["DISPLAY"] = display
        else:
            argv.append("--headless")
            env.pop("DISPLAY", None)
        if tool == "client-uptodate":
            wall, rss, cpu, code, tail, _ = timed(argv, env=env)
            if code != 0:
                sys.exit(f"{tool} (filling run) failed ({code}):\n{tail}")
        wall, rss, cpu, code, tail, applied = timed(argv, env=env, mark=APPLIED)
        if code != 0 or "start-up LuaRunning" not in tail or applied is None:
            sys.exit(f"{tool} failed ({code}):\n{tail}")
    elif tool.startswith("curl"):
        parallel = tool.split("-")[1]
        config = os.path.join(scratch, tool + ".txt")
        with open(config, "w") as f:
            for url in urls:
                f.write('url = "%s"\noutput = "%s"\n' % (url, os.path.join(target, url.split("/update/", 1)[1])))
        wall, rss, cpu, code, tail, _ = timed(["curl", "--parallel", "--parallel-max", parallel, "--create-dirs", "--fail",
                                            "--silent", "--show-error", "--config", config])
        if code != 0 or count_files(target) != len(urls):
            sys.exit(f"{tool} failed ({code}):\n{tail}")
    else:
        listing = os.path.join(scratch, tool + ".txt")
        with open(listing, "w") as f:
            f.write("\n".join(urls) + "\n")
        wall, rss, cpu, code, tail, _ = timed(["wget2", "--max-threads", "5", "--quiet", "--force-directories",
                                            "--no-host-directories", "--no-robots", "--directory-prefix", target,
                                            "--input-file", listing])
        if code != 0 or count_files(target) != len(urls):
            sys.exit(f"{tool} failed ({code}, {count_files(target)} of {len(urls)} files):\n{tail}")
    shutil.rmtree(target, ignore_errors=True)
    # A peer's files are in place when it exits; the client's update is applied at its APPLIED line.
    return wall, rss, cpu, applied if tool.startswith("client") else wall


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("--runs", type=int, default=5)
    parser.add_argument("--shapes", default=",".join(SHAPES))
    parser.add_argument("--tools", default=",".join(TOOLS))
    parser.add_argument("--keep", help="work folder to use and keep (default: a temporary one, removed)")
    parser.add_argument("--movie", action="store_true", help="keep the demo's opening movie (it plays on a fresh data folder)")
    parser.add_argument("--compare", help="also run the client built from this tree (before-headless, before-window)")
    parser.add_argument("--no-ready-to-run", action="store_true", help="publish the client without ReadyToRun code")
    parser.add_argument("--source", default=REPO, help="source tree to build the client and pack tool from (an older commit, for before/after)")
    args = parser.parse_args()
    shapes = [s for s in args.shapes.split(",") if s]
    tools = [t for t in args.tools.split(",") if t]
    for s in shapes:
        if s not in SHAPES:
            sys.exit("unknown shape " + s)
    if args.compare and "--tools" not in sys.argv:
        tools = tools[:2] + BEFORE_TOOLS + tools[2:]
    for t in tools:
        if t not in TOOLS + BEFORE_TOOLS:
            sys.exit("unknown tool " + t)
        if t in BEFORE_TOOLS and not args.compare:
            sys.exit(t + " needs --compare TREE")

    ensure_packages()
    work = args.keep or tempfile.mkdtemp(prefix="moonshell-wcu-")
    os.makedirs(work, exist_ok=True)
    client, pack = build(work, os.path.abspath(args.source), not args.no_ready_to_run)
    client_before = build(work, os.path.abspath(args.compare), not args.no_ready_to_run, "client-before")[0] if args.compare else None
    xvfb, display = start_xvfb() if "client-window" in tools else (None, None)
    results = {}
    try:
        for shape in shapes:
            port = free_port()
            package, update, urls = make_shape(work, pack, port, shape, args.movie)
            nginx = start_nginx(work, update, port)
            ctx = {"package": package, "update": update, "urls": urls, "client": client, "client_before": client_before}
            scratch = os.path.join(work, "scratch")
            try:
                for run in range(args.runs):
                    # Rotate the order so no tool always runs first (warm caches, a quieter machine).
                    order = tools[run % len(tools):] + tools[:run % len(tools)]
                    for tool in order:
                        shutil.rmtree(scratch, ignore_errors=True)
                        os.makedirs(scratch)
                        wall, rss, cpu, applied = run_tool(tool, ctx, scratch, display)
                        results.setdefault((shape, tool), []).append((wall, rss, cpu, applied))
                        log(f"{shape} run {run + 1}/{args.runs} {tool}: {wall:.2f} s (applied {applied:.2f} s), {rss:.0f} MiB, cpu {cpu:.2f} s"
                            f" (load {os.getloadavg()[0]:.1f})")
            finally:
                nginx.send_signal(signal.SIGTERM)
                nginx.wait(timeout=10)
            print_shape(shape, len(urls), tools, results)
            if not args.keep:
                shutil.rmtree(os.path.join(work, "release-" + shape), ignore_errors=True)
    finally:
        if xvfb is not None:
            xvfb.terminate()
        if not args.keep:
            shutil.rmtree(work, ignore_errors=True)


def print_shape(shape, files, tools, results):
    rows = {t: results[(shape, t)] for t in tools if (shape, t) in results}
    peers = [t for t in rows if t in PEERS]
    # The floor is not compared with the peers: it is what the client costs with nothing to fetch.
    best_min = min((min(r[0] for r in rows[t]) for t in peers), default=None)
    best_med = min((statistics.median(r[0] for r in rows[t]) for t in peers), default=None)
    load = " ".join("%.1f" % x for x in os.getloadavg())
    print(f"\n{shape}: {files} files fetched, {len(next(iter(rows.values())))} runs each (load average now {load})")
    print("applied: the client's update is in place (its 'download all done.' line); a peer's files are when it exits.")
    print("| tool | applied min / median s | ratio min / median | exit min / median s | ratio min / median | peak RSS MiB (max) | CPU s (median) |")
    print("|---|---|---|---|---|---|---|")
    for tool, runs in rows.items():
        walls = [r[0] for r in runs]
        applied = [r[3] for r in runs]
        lo, med = min(walls), statistics.median(walls)
        alo, amed = min(applied), statistics.median(applied)
        ratio = f"{lo / best_min:.2f} / {med / best_med:.2f}" if best_min else "-"
        aratio = f"{alo / best_min:.2f} / {amed / best_med:.2f}" if best_min else "-"
        print(f"| {tool} | {alo:.2f} / {amed:.2f} | {aratio} | {lo:.2f} / {med:.2f} | {ratio} | {max(r[1] for r in runs):.0f} | {statistics.median(r[2] for r in runs):.2f} |")
    sys.stdout.flush()


if __name__ == "__main__":
    main()
