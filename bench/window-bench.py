#!/usr/bin/env python3
"""Start-up and frame cost of the game's window against a bare Raylib-cs window of the same size and flags.

Runs the two side by side in pairs (the order inside a pair alternates) and prints, per figure, the median
of each side and the median of the per-pair ratios. The machine is shared: only ratios of a pair mean much.

Figures:
  first-frame  exec -> first frame presented (game: a first start in an empty data folder)
  screenshot   exec -> --screenshot saved (game: the first screen complete; bare: its one frame)
  frame-cpu    main-thread CPU per drawn frame (game: the main screen, drawn every frame; bare: a few lines of text)
  idle-cores   whole-process CPU in cores (game: the main screen left alone; bare: drawing its text)
  still-cores  whole-process CPU in cores (game: its first screen left alone, where nothing moves; bare: drawing its text)
  peak-rss     peak resident memory of the screenshot run (game minus bare, MB)

Usage (run by bench/window-bench.sh, which builds and provides a display):
  window-bench.py --game EXE --probe EXE --bare EXE [--pairs 7] [--frames 300] [--size 540x1000] [--only a,b]
                  [--cpus 0-3] [--parts]

--cpus runs both programs of every pair on the same cores (taskset), so a busy machine takes from both
alike. Each figure's line ends with the machine's load average (1 minute) before and after its pairs.
--parts runs the game's frame probe with SLIDEMERGE_FRAME_PARTS=1 and prints where its frame goes.
"""
import argparse
import os
import shutil
import signal
import statistics
import subprocess
import sys
import tempfile
import time

TIMEOUT = 90  # seconds for any one run; every run stops by itself well before
PIN = []  # taskset's prefix when --cpus is given; the same for the game and the bare window


def marks_of(text):
    """The 'timing NAME VALUE ...' lines of a run's standard error."""
    found = {}
    for line in text.splitlines():
        parts = line.split()
        if len(parts) >= 3 and parts[0] == "timing":
            found[parts[1]] = parts[2:]
    return found


def run(cmd, stop_at=None, env_extra=None):
    """Starts cmd, returns (ns from exec to each mark, marks, peak RSS in MB).

    With stop_at the process gets SIGTERM as soon as that mark appears (the game ends like a closed window)."""
    env = dict(os.environ, SLIDEMERGE_TIMINGS="1", **(env_extra or {}))
    t0 = time.monotonic_ns()
    p = subprocess.Popen(PIN + cmd, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, env=env, text=True)
    err = []
    deadline = time.monotonic() + TIMEOUT
    for line in p.stderr:
        err.append(line)
        if stop_at and line.startswith("timing " + stop_at + " "):
            p.send_signal(signal.SIGTERM)
        if time.monotonic() > deadline:
            p.kill()
            break
    _, status, usage = os.wait4(p.pid, 0)
    p.returncode = os.waitstatus_to_exitcode(status)
    marks = marks_of("".join(err))
    since = {k: (int(v[0]) - t0) / 1e6 for k, v in marks.items() if v[0].isdigit()}
    since["exit"] = (time.monotonic_ns() - t0) / 1e6
    if "first-frame" not in marks and "frame-cpu-us" not in marks:
        sys.stderr.write("".join(err[-20:]))
        raise SystemExit(f"window-bench: {cmd[0]} gave no figures (exit {p.returncode})")
    return since, marks, usage.ru_maxrss / 1024


def pairs(n, game, bare):
    """n interleaved pairs; the side that starts a pair alternates, so neither always runs on a cooler machine."""
    out = []
    for i in range(n):
        if i % 2 == 0:
            g = game()
            b = bare()
        else:
            b = bare()
            g = game()
        out.append((g, b))
    return out


def load():
    return os.getloadavg()[0]


LOAD_AT_START = [0.0]


def row(name, unit, results, fmt="{:.1f}"):
    g = [x for x, _ in results]
    b = [y for _, y in results]
    ratios = [x / y for x, y in results if y]
    print(f"{name:<12} game {fmt.format(statistics.median(g)):>9} {unit:<5} bare {fmt.format(statistics.median(b)):>9} {unit:<5} "
          f"ratio {statistics.median(ratios):.2f}x  (pairs: {' '.join(f'{r:.2f}' for r in ratios)})  "
          f"load {LOAD_AT_START[0]:.1f}-{load():.1f}", flush=True)
    LOAD_AT_START[0] = load()


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--game", required=True)
    ap.add_argument("--probe", required=True)
    ap.add_argument("--bare", required=True)
    ap.add_argument("--pairs", type=int, default=7)
    ap.add_argument("--frames", type=int, default=300)
    ap.add_argument("--size", default="540x1000")
    ap.add_argument("--only", default="first-frame,screenshot,frame-cpu,idle-cores,still-cores")
    ap.add_argument("--cpus", default="", help="taskset core list for both sides, e.g. 0-3")
    ap.add_argument("--parts", action="store_true", help="also the game's frame part by part (its own clock reads cost a little)")
    a = ap.parse_args()
    only = a.only.split(",")
    if a.cpus:
        if not shutil.which("taskset"):
            raise SystemExit("window-bench: --cpus needs taskset (util-linux)")
        PIN[:] = ["taskset", "-c", a.cpus]
    print(f"{a.pairs} interleaved pairs, window {a.size}; game {a.game}; "
          f"cores {a.cpus or 'any'} of {os.cpu_count()}; load {load():.1f}", flush=True)
    LOAD_AT_START[0] = load()
    tmp = tempfile.mkdtemp(prefix="slidemerge-windowbench-")
    try:
        def fresh():
            return tempfile.mkdtemp(dir=tmp)

        if "first-frame" in only:
            res = pairs(a.pairs,
                        lambda: run([a.game, "--data", fresh(), "--size", a.size], stop_at="first-frame")[0]["first-frame"],
                        lambda: run([a.bare, "--size", a.size])[0]["first-frame"])
            row("first-frame", "ms", res, "{:.0f}")
        if "screenshot" in only:
            rss_game, rss_bare = [], []

            def game_shot():
                since, _, peak = run([a.game, "--data", fresh(), "--size", a.size, "--screenshot", os.path.join(tmp, "game.png")])
                rss_game.append(peak)
                return since["screenshot"]

            def bare_shot():
                since, _, peak = run([a.bare, "--size", a.size, "--screenshot", os.path.join(tmp, "bare.png")])
                rss_bare.append(peak)
                return since["screenshot"]

            res = pairs(a.pairs, game_shot, bare_shot)
            row("screenshot", "ms", res, "{:.0f}")
            gm, bm = statistics.median(rss_game), statistics.median(rss_bare)
            print(f"{'peak-rss':<12} game {gm:>9.0f} MB    bare {bm:>9.0f} MB    difference +{gm - bm:.0f} MB", flush=True)
        if "frame-cpu" in only or "idle-cores" in only:
            def probe(mode):
                return run([a.probe, mode, str(a.frames), "--size", a.size],
                           env_extra={"SLIDEMERGE_FRAME_PARTS": "1"} if a.parts else None)[1]

            def bare_frames():
                return run([a.bare, "--size", a.size, "--frames", str(a.frames)])[1]

            def fig(marks, key):
                v = marks["frame-cpu-us"]
                return float(v[0]) if key == "cpu" else float(v[v.index("process-cores") + 1])

            if "frame-cpu" in only:
                res = pairs(a.pairs, lambda: probe("frames"), bare_frames)
                row("frame-cpu", "us", [(fig(g, "cpu"), fig(b, "cpu")) for g, b in res], "{:.0f}")
                if a.parts:
                    print_parts([g["frame-parts-us"] for g, _ in res if "frame-parts-us" in g])
            if "idle-cores" in only:
                res = pairs(a.pairs, lambda: probe("idle"), bare_frames)
                row("idle-cores", "cores", [(fig(g, "cores"), fig(b, "cores")) for g, b in res], "{:.2f}")
        if "still-cores" in only:
            res = pairs(a.pairs, lambda: still_cores([a.game, "--data", fresh(), "--size", a.size]),
                        lambda: fig_cores(run([a.bare, "--size", a.size, "--frames", str(a.frames)])[1]))
            row("still-cores", "cores", res, "{:.2f}")
    finally:
        shutil.rmtree(tmp, ignore_errors=True)


def print_parts(runs):
    """The medians of the game's 'frame-parts-us NAME VALUE ...' lines: where its frame's main-thread CPU goes."""
    if not runs:
        return
    names = runs[0][0::2]
    medians = [statistics.median(float(r[i * 2 + 1]) for r in runs) for i in range(len(names))]
    print(f"{'  parts':<12} " + " ".join(f"{n} {v:.0f}" for n, v in zip(names, medians)) + "  (game, us or bytes per frame)", flush=True)


def fig_cores(marks):
    v = marks["frame-cpu-us"]
    return float(v[v.index("process-cores") + 1])


def cpu_seconds(pid):
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / os.sysconf("SC_CLK_TCK")


def still_cores(cmd, settle=3.0, span=4.0):
    """Whole-process CPU of a window left alone: from settle seconds after exec, for span seconds."""
    p = subprocess.Popen(PIN + cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        time.sleep(settle)
        c0, t0 = cpu_seconds(p.pid), time.monotonic()
        time.sleep(span)
        c1, t1 = cpu_seconds(p.pid), time.monotonic()
    finally:
        p.send_signal(signal.SIGTERM)
        try:
            p.wait(timeout=TIMEOUT)
        except subprocess.TimeoutExpired:
            p.kill()
            p.wait()
    return (c1 - c0) / (t1 - t0)


if __name__ == "__main__":
    main()
