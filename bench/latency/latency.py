#!/usr/bin/env python3
"""
Lanebeat's end-to-end latency, measured from outside the game: a key press injected into the
window at a known time, the game's sound recorded from a PulseAudio null sink's monitor with
every read timestamped, and the clip's first sample found in the recording. The presses are
late ones: the note already sits in its hit zone, so the catch, and its clip, follow the press
at once. Also measures the CPU the game uses idle on the main menu, and how long a quit takes.

    python3 bench/latency/latency.py               # this tree
    python3 bench/latency/latency.py --old REF     # and git REF's build, side by side, as ratios

It starts its own Xvfb display and its own PulseAudio with one null sink, so it needs neither a
sound card nor a desktop. What it needs (pulseaudio, pulseaudio-utils, xvfb, xdotool, libxtst6)
it installs with apt-get when run as root, or says how.
"""

import argparse
import ctypes
import json
import os
import shutil
import signal
import statistics
import struct
import subprocess
import sys
import tempfile
import threading
import time

RATE = 48000
KEYS = {"StarButton": "a", "ShurikenButton": "s", "SunButton": "d"}
STEP_RATE = 240
# Autoplay presses this long before a note touches its zone: its lead, plus two steps.
AUTOPLAY_LEAD = 0.1 + 2.0 / STEP_RATE
# A late press comes this long after the note first touched its zone (it stays in for 0.28 s).
LATE = 0.1
# Clips ring for at most 0.55 s: a measured onset has no other clip sounding 0.5 s before it.
QUIET_BEFORE = 0.5
QUIET_AFTER = 0.25
THRESHOLD = 0.002  # of full scale; the null sink is exactly silent between clips

TOOLS = {"pulseaudio": "pulseaudio", "parec": "pulseaudio-utils", "pactl": "pulseaudio-utils",
         "Xvfb": "xvfb", "xdotool": "xdotool"}


def log(*a):
    print(*a, file=sys.stderr, flush=True)


def ensure_tools(install):
    missing = sorted({pkg for tool, pkg in TOOLS.items() if shutil.which(tool) is None})
    try:
        ctypes.cdll.LoadLibrary("libXtst.so.6")
    except OSError:
        missing.append("libxtst6")
    if not missing:
        return
    if install and os.geteuid() == 0 and shutil.which("apt-get"):
        log("installing: " + " ".join(missing))
        env = dict(os.environ, DEBIAN_FRONTEND="noninteractive")
        subprocess.run(["apt-get", "update", "-qq"], check=True, env=env)
        subprocess.run(["apt-get", "install", "-y", "-qq", *missing], check=True, env=env, stdout=subprocess.DEVNULL)
        return
    sys.exit("latency: needs " + " ".join(missing) + "; install them with: sudo apt-get install " + " ".join(missing))


# --- the game builds -------------------------------------------------------------------------

def build(tree):
    log(f"building {tree}")
    subprocess.run(["dotnet", "build", "-c", "Release", "-v", "q", "-nologo", os.path.join(tree, "src", "Lanebeat")],
                   check=True, stdout=subprocess.DEVNULL)
    return ["dotnet", os.path.join(tree, "src", "Lanebeat", "bin", "Release", "net10.0", "Lanebeat.dll")]


def build_ref(repo, ref, into):
    archive = subprocess.run(["git", "-C", repo, "archive", ref], check=True, stdout=subprocess.PIPE).stdout
    subprocess.run(["tar", "-x", "-C", into], input=archive, check=True)
    return build(into)


# --- the display, the sound server and the recorder ------------------------------------------

class Services:
    def __init__(self, display, work):
        self.display = f":{display}"
        self.runtime = os.path.join(work, "pulse-runtime")
        os.makedirs(self.runtime, mode=0o700)
        self.env = dict(os.environ, DISPLAY=self.display, XDG_RUNTIME_DIR=self.runtime,
                        PULSE_RUNTIME_PATH=os.path.join(self.runtime, "pulse"))
        self.env.pop("PULSE_SERVER", None)
        self.procs = []

    def start(self):
        self.procs.append(subprocess.Popen(["Xvfb", self.display, "-screen", "0", "1280x800x24", "-nolisten", "tcp"],
                                           stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL))
        self.procs.append(subprocess.Popen(
            ["pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--log-target=stderr",
             "--load=module-native-protocol-unix", f"--load=module-null-sink sink_name=bench rate={RATE}"],
            env=self.env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL))
        deadline = time.monotonic() + 15
        while time.monotonic() < deadline:
            x_up = subprocess.run(["xdotool", "getdisplaygeometry"], env=self.env, stdout=subprocess.DEVNULL,
                                  stderr=subprocess.DEVNULL).returncode == 0
            pa_up = subprocess.run(["pactl", "info"], env=self.env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL).returncode == 0
            if x_up and pa_up:
                return
            time.sleep(0.1)
        raise SystemExit("latency: Xvfb or PulseAudio did not start")

    def stop(self):
        for p in reversed(self.procs):
            p.terminate()
            try:
                p.wait(5)
            except subprocess.TimeoutExpired:
                p.kill()


class Recorder:
    """
    The sink's monitor as float samples, each read stamped with the monotonic clock. The null
    sink takes the game's sound in blocks, each at once, so a sample left the game no later than
    the read that brought it: that read's time is the sample's (late by the read's own delay, a
    millisecond or so, never early).
    """

    def __init__(self, env):
        self.proc = subprocess.Popen(["parec", "-d", "bench.monitor", "--format=float32le", f"--rate={RATE}",
                                      "--channels=1", "--latency-msec=1", "--raw"], env=env, stdout=subprocess.PIPE)
        self.data = bytearray()
        self.reads = []  # (samples so far, monotonic time) after each read
        self.lock = threading.Lock()
        self.thread = threading.Thread(target=self.read, daemon=True)
        self.thread.start()

    def read(self):
        fd = self.proc.stdout.fileno()
        while True:
            chunk = os.read(fd, 1 << 16)
            now = time.monotonic()
            if not chunk:
                return
            with self.lock:
                self.data += chunk
                self.reads.append((len(self.data) // 4, now))

    def samples(self):
        with self.lock:
            n = len(self.data) // 4
            return struct.unpack_from(f"<{n}f", self.data), list(self.reads)

    def onset_after(self, t, within, taken=None):
        """Time of the read that brought the first sample above the threshold that came in (t, t + within], or None."""
        samples, reads = taken or self.samples()
        # The first read after t, and everything from it on.
        lo, hi = 0, len(reads)
        while lo < hi:
            mid = (lo + hi) // 2
            if reads[mid][1] <= t:
                lo = mid + 1
            else:
                hi = mid
        start = reads[lo - 1][0] if lo > 0 else 0
        for k in range(lo, len(reads)):
            end, when = reads[k]
            if when > t + within:
                return None
            for i in range(start, min(end, len(samples))):
                if abs(samples[i]) > THRESHOLD:
                    return when
            start = end
        return None

    def stop(self):
        self.proc.terminate()
        self.proc.wait()


class Keyboard:
    """Key events through the X test extension: no process started per press, the time known to a few µs."""

    def __init__(self, display):
        self.x = ctypes.cdll.LoadLibrary("libX11.so.6")
        self.t = ctypes.cdll.LoadLibrary("libXtst.so.6")
        self.x.XOpenDisplay.restype = ctypes.c_void_p
        self.x.XOpenDisplay.argtypes = [ctypes.c_char_p]
        self.x.XStringToKeysym.restype = ctypes.c_ulong
        self.x.XStringToKeysym.argtypes = [ctypes.c_char_p]
        self.x.XKeysymToKeycode.restype = ctypes.c_ubyte
        self.x.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
        self.x.XFlush.argtypes = [ctypes.c_void_p]
        self.x.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
        self.t.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
        self.dpy = self.x.XOpenDisplay(display.encode())
        if not self.dpy:
            raise SystemExit(f"latency: cannot open display {display}")

    def code(self, key):
        return self.x.XKeysymToKeycode(self.dpy, self.x.XStringToKeysym(key.encode()))

    def press(self, key):
        """Presses and releases the key; returns when the press was handed to the server."""
        code = self.code(key)
        t = time.monotonic()
        self.t.XTestFakeKeyEvent(self.dpy, code, 1, 0)
        self.x.XFlush(self.dpy)
        self.t.XTestFakeKeyEvent(self.dpy, code, 0, 0)
        self.x.XSync(self.dpy, 0)
        return t


# --- one game in the window ------------------------------------------------------------------

def chart(game, scene, seconds, work):
    """The lane presses a flawless player makes, from a headless autoplay run, as (touch time, button)."""
    record = os.path.join(work, "chart.replay")
    subprocess.run([*game, "--headless", "--scene", scene, "--autoplay", "--seconds", str(seconds), "--record", record,
                    "--settings", os.path.join(work, "chart-settings.json")], check=True, stdout=subprocess.DEVNULL)
    notes = []
    with open(record) as f:
        for line in f:
            r = json.loads(line)
            if r.get("click") in KEYS:
                notes.append((r["step"] / STEP_RATE + AUTOPLAY_LEAD, r["click"]))
    return notes


def find_window(env, proc):
    deadline = time.monotonic() + 30
    while time.monotonic() < deadline and proc.poll() is None:
        r = subprocess.run(["xdotool", "search", "--onlyvisible", "--name", "^Lanebeat$"], env=env,
                           stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
        if r.returncode == 0 and r.stdout.split():
            return r.stdout.split()[0]
        time.sleep(0.05)
    raise SystemExit("latency: the game's window did not show")


def sink_latency(env):
    """What PulseAudio says the game's stream holds (microseconds), or None."""
    r = subprocess.run(["pactl", "list", "sink-inputs"], env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
    for line in r.stdout.splitlines():
        line = line.strip()
        if line.startswith("Buffer Latency:"):
            try:
                return float(line.split(":")[1].split()[0])
            except ValueError:
                return None
    return None


def measure(game, env, notes, scene, seconds, work, name, presses_wanted):
    """Plays the level by key: every note caught, the quiet ones late, the rest on time. Returns the latencies."""
    rec = Recorder(env)
    kb = Keyboard(env["DISPLAY"])
    time.sleep(0.3)
    proc = subprocess.Popen([*game, "--scene", scene, "--seconds", str(seconds), "--settings", os.path.join(work, f"{name}-settings.json")],
                            env=env, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
    window = find_window(env, proc)
    subprocess.run(["xdotool", "windowfocus", "--sync", window], env=env, stderr=subprocess.DEVNULL)

    # Where the game's clock stands: keep the first note's lane open until its clip sounds. It is
    # caught the step it touches, so its onset is that touch plus one latency.
    first_touch, first_button = notes[0]
    t_spam = time.monotonic()
    onset = None
    while onset is None and proc.poll() is None:
        kb.press(KEYS[first_button])
        time.sleep(0.1)
        onset = rec.onset_after(t_spam, time.monotonic() - t_spam)
    if onset is None:
        raise SystemExit(f"latency: {name}: no sound came (is the game's audio reaching the null sink?)")
    t0 = onset - first_touch - 0.02

    # Quiet notes are pressed late and measured; the others on time, so that every note is caught.
    touches = [t for t, _ in notes]
    plan = []
    for k, (touch, button) in enumerate(notes[1:], start=1):
        quiet = all(not (touch - QUIET_BEFORE <= other <= touch + QUIET_AFTER) for j, other in enumerate(touches) if j != k)
        at = t0 + touch + (LATE if quiet else -AUTOPLAY_LEAD)
        plan.append((at, KEYS[button], quiet))
    plan.sort()
    pressed = []
    device = []
    for at, key, quiet in plan:
        delay = at - time.monotonic()
        if delay < -0.01:
            continue
        if delay > 0.002:
            time.sleep(delay - 0.002)
        while time.monotonic() < at:
            pass
        t = kb.press(key)
        if quiet:
            pressed.append(t)
            if len(device) < 5:
                d = sink_latency(env)
                if d is not None:
                    device.append(d)
    proc.wait(seconds + 30)
    time.sleep(0.3)
    latencies = []
    taken = rec.samples()
    for t in pressed:
        o = rec.onset_after(t, 0.2, taken)
        if o is not None:
            latencies.append((o - t) * 1000)
    rec.stop()
    if len(latencies) < presses_wanted:
        log(f"{name}: only {len(latencies)} late presses were heard ({len(pressed)} made)")
    return latencies, (statistics.median(device) / 1000 if device else None)


def idle_and_quit(game, env, work, name, runs):
    """CPU over four seconds idle on the main menu (whole process and main thread), and Escape-to-exit time."""
    kb = Keyboard(env["DISPLAY"])
    cpu, main, quits = [], [], []
    tick = os.sysconf("SC_CLK_TCK")

    def ticks(path):
        with open(path) as f:
            fields = f.read().rsplit(")", 1)[1].split()
        return int(fields[11]) + int(fields[12])

    for i in range(runs):
        proc = subprocess.Popen([*game, "--settings", os.path.join(work, f"{name}-idle-{i}.json")], env=env,
                                stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        window = find_window(env, proc)
        subprocess.run(["xdotool", "windowfocus", "--sync", window], env=env, stderr=subprocess.DEVNULL)
        time.sleep(2)
        t1, p1, m1 = time.monotonic(), ticks(f"/proc/{proc.pid}/stat"), ticks(f"/proc/{proc.pid}/task/{proc.pid}/stat")
        time.sleep(4)
        t2, p2, m2 = time.monotonic(), ticks(f"/proc/{proc.pid}/stat"), ticks(f"/proc/{proc.pid}/task/{proc.pid}/stat")
        cpu.append((p2 - p1) / tick / (t2 - t1) * 100)
        main.append((m2 - m1) / tick / (t2 - t1) * 100)
        t = kb.press("Escape")
        while proc.poll() is None:
            time.sleep(0.0005)
        quits.append((time.monotonic() - t) * 1000)
    return cpu, main, quits


# --- figures ---------------------------------------------------------------------------------

def pct(values, p):
    s = sorted(values)
    return s[min(len(s) - 1, max(0, round(p / 100 * (len(s) - 1))))]


def summary(values):
    return statistics.median(values), pct(values, 90), max(values)


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--old", metavar="REF", help="also measure this git revision's build, for the ratios")
    ap.add_argument("--game", metavar="CMD", help="the game to run, as one command line (default: build this tree)")
    ap.add_argument("--display", type=int, default=97, help="the Xvfb display number to use (default 97)")
    ap.add_argument("--scene", default="Level_3", help="the level to play (default Level_3: many notes with room around them)")
    ap.add_argument("--seconds", type=float, default=80)
    ap.add_argument("--presses", type=int, default=30, help="late presses wanted at least (default 30)")
    ap.add_argument("--idle-runs", type=int, default=3)
    ap.add_argument("--no-install", action="store_true", help="say what is missing instead of installing it")
    args = ap.parse_args()

    ensure_tools(not args.no_install)
    repo = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
    work = tempfile.mkdtemp(prefix="lanebeat-latency-")
    builds = [("new", args.game.split() if args.game else build(repo))]
    if args.old:
        old_tree = os.path.join(work, "old")
        os.makedirs(old_tree)
        builds.append(("old", build_ref(repo, args.old, old_tree)))

    services = Services(args.display, work)
    services.start()
    results = {}
    try:
        notes = chart(builds[0][1], args.scene, args.seconds, work)
        for name, game in builds:
            log(f"{name}: playing {args.scene} by key")
            lat, device = measure(game, services.env, notes, args.scene, args.seconds, work, name, args.presses)
            log(f"{name}: idle on the main menu, then a quit")
            cpu, main_cpu, quits = idle_and_quit(game, services.env, work, name, args.idle_runs)
            results[name] = dict(lat=lat, device=device, cpu=cpu, main=main_cpu, quits=quits)
    finally:
        services.stop()
        shutil.rmtree(work, ignore_errors=True)

    print(f"Key to sound, late presses in {args.scene} (ms): median, p90, max over n")
    for name, r in results.items():
        if r["lat"]:
            m, p, x = summary(r["lat"])
            dev = f"; the sound server holds {r['device']:.1f} ms of the game's stream" if r["device"] else ""
            print(f"  {name}: {m:.1f}, {p:.1f}, {x:.1f} over {len(r['lat'])}{dev}")
        else:
            print(f"  {name}: no press was heard")
    if "old" in results and results["old"]["lat"] and results["new"]["lat"]:
        (m1, p1, x1), (m0, p0, x0) = summary(results["new"]["lat"]), summary(results["old"]["lat"])
        print(f"  new / old: median {m1 / m0:.2f}, p90 {p1 / p0:.2f}, max {x1 / x0:.2f}")
    if results["new"]["lat"]:
        m, p, _ = summary(results["new"]["lat"])
        ok = m <= 12 and p <= 16
        print(f"  goal median <= 12 ms and p90 <= 16 ms: {'met' if ok else 'missed'}")
        step = 1000 / STEP_RATE
        print("  where a press's milliseconds go (new build):")
        print(f"    input: the loop looks at the keyboard every 1 ms or less: 0.5 on average")
        print(f"    steps: the press waits for the next step (0 to {step:.1f}, {step / 2:.1f} on average); the zone arms and catches in it")
        dev = results["new"]["device"]
        rest = m - 0.5 - step / 2
        if dev:
            print(f"    device: the sound server holds {dev:.1f} ms of the game's stream")
            rest -= dev
        print(f"    mixer period, server and recording: the remaining {rest:.1f} of the median")
    print("Idle on the main menu (% of one core, median of runs): whole process, main thread; quit, Escape to exit (ms)")
    for name, r in results.items():
        print(f"  {name}: {statistics.median(r['cpu']):.0f}%, {statistics.median(r['main']):.0f}%; quit {statistics.median(r['quits']):.0f} ms (max {max(r['quits']):.0f})")
    if "old" in results:
        n, o = results["new"], results["old"]
        print(f"  new / old: idle CPU {statistics.median(n['cpu']) / statistics.median(o['cpu']):.2f}, "
              f"quit {statistics.median(n['quits']) / statistics.median(o['quits']):.2f}")


if __name__ == "__main__":
    signal.signal(signal.SIGINT, signal.default_int_handler)
    main()
