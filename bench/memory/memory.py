#!/usr/bin/env python3
"""How much memory a level holds in the window, this tree beside git REF's build.

    python3 bench/memory/memory.py --old REF [--scene Level_6] [--seconds 20] [--rounds 3] [--display 137]

Plays SCENE under autoplay in a window on a display of its own (Xvfb, and a PulseAudio of its own
with a null sink, so the sound device is opened as on a desk), the two builds in turn, ROUNDS times.
Prints each build's resident memory at its peak and three seconds before the end, and where it sits
then (the C heap, anonymous maps such as the managed heap and threads' arenas, and mapped code),
with the steps' and frames' timing from --stats, so a cut in memory is seen not to cost frames.
Needs pulseaudio, xvfb, xdotool.
"""
import argparse, collections, json, os, re, shutil, statistics, subprocess, sys, tempfile, time

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, ".."))
import benchkit  # noqa: E402

TREE = os.path.abspath(os.path.join(HERE, "..", ".."))


def resident_mb(pid):
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            if line.startswith("VmRSS"):
                return int(line.split()[1]) / 1024
    return 0.0


def where(pid):
    """Resident kB by kind of mapping: the C heap, anonymous maps, and each file mapped."""
    kinds, name = collections.Counter(), None
    with open(f"/proc/{pid}/smaps") as f:
        for line in f:
            if re.match(r"^[0-9a-f]+-[0-9a-f]+ ", line):
                parts = line.split(None, 5)
                name = parts[5].strip() if len(parts) > 5 else "[anon]"
            elif line.startswith("Rss:"):
                kb = int(line.split()[1])
                if name == "[heap]":
                    kinds["C heap"] += kb
                elif name.startswith("[") or name == "":
                    kinds["anonymous"] += kb
                else:
                    kinds["files"] += kb
    return {k: v / 1024 for k, v in kinds.items()}


def play(stage, dll, scene, seconds, folder):
    settings = os.path.join(folder, f"settings-{time.monotonic_ns()}.json")
    p = subprocess.Popen(["dotnet", dll, "--scene", scene, "--autoplay", "--seconds", str(seconds), "--stats",
                          "--settings", settings], env=stage.env, stdout=subprocess.PIPE, stderr=subprocess.STDOUT)
    peak, late, kinds, start = 0.0, None, {}, time.monotonic()
    while p.poll() is None:
        try:
            r = resident_mb(p.pid)
            peak = max(peak, r)
            if late is None and time.monotonic() - start >= seconds - 3:
                late, kinds = r, where(p.pid)
        except (FileNotFoundError, ProcessLookupError):
            break
        time.sleep(0.2)
    out = p.stdout.read().decode(errors="replace").strip().splitlines()
    stats = {}
    try:
        summary = json.loads(out[-1])
        s = summary.get("stats", {})
        w = s.get("window", {})
        stats = {"step_mean_us": s.get("step_mean_us"), "draw_p99_ms": w.get("draw_interval_ms_p99")}
    except (IndexError, json.JSONDecodeError):
        pass
    return {"peak": peak, "late": late or 0.0, "kinds": kinds, **stats}


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--old", required=True, help="git revision to compare with")
    ap.add_argument("--scene", default="Level_6")
    ap.add_argument("--seconds", type=int, default=20)
    ap.add_argument("--rounds", type=int, default=3)
    ap.add_argument("--display", type=int, default=137)
    a = ap.parse_args()
    folder = tempfile.mkdtemp(prefix="lanebeat-memory-")
    try:
        builds = {"old": benchkit.build_ref(TREE, a.old, os.path.join(folder, "old")), "new": benchkit.build(TREE)}
        stage = benchkit.Stage("memory", a.display, folder, "memory")
        stage.start(wait_for_display=True)
        runs = collections.defaultdict(list)
        try:
            for _ in range(a.rounds):
                for name, dll in builds.items():
                    runs[name].append(play(stage, dll, a.scene, a.seconds, folder))
        finally:
            stage.stop()
        print(f"{a.scene} in the window, {a.rounds} rounds of {a.seconds} s, resident MB (median)")
        print(f"{'build':6} {'peak':>7} {'late':>7} {'C heap':>7} {'anon':>7} {'files':>7} {'step us':>8} {'draw p99':>9}")
        med = {}
        for name, rs in runs.items():
            m = lambda f: statistics.median(f(r) or 0 for r in rs)
            med[name] = m(lambda r: r["peak"])
            print(f"{name:6} {med[name]:7.1f} {m(lambda r: r['late']):7.1f} {m(lambda r: r['kinds'].get('C heap')):7.1f}"
                  f" {m(lambda r: r['kinds'].get('anonymous')):7.1f} {m(lambda r: r['kinds'].get('files')):7.1f}"
                  f" {m(lambda r: r.get('step_mean_us')):8.2f} {m(lambda r: r.get('draw_p99_ms')):9.2f}")
        print(f"new/old peak: {med['new'] / med['old']:.3f}")
    finally:
        shutil.rmtree(folder, ignore_errors=True)


if __name__ == "__main__":
    main()
