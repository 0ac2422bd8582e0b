#!/usr/bin/env python3
"""
Lanebeat's end-to-end latency, measured from outside the game: a key press injected into the
window at a known time, the game's sound recorded from a PulseAudio null sink's monitor with
every read timestamped, and the clip's first sample found in the recording. The presses are
late ones: the note already sits in its hit zone, so the catch, and its clip, follow the press
at once, and only a press with silence in the 20 ms before it counts (the tail of an earlier clip
would date the onset before the press). Also measures how often the game reads its input in play,
how far its press stamps lie from the key events' own times, the CPU it uses idle on the main
menu, and how long a quit takes.

    python3 bench/latency/latency.py               # this tree
    python3 bench/latency/latency.py --old REF     # and git REF's build, side by side, as ratios
    python3 bench/latency/latency.py --song --old REF   # a song's notes instead of a level's clips

With --song it plays a song it writes itself (a marimba note a second, the music turned down so
only the player's part is heard) and presses each note 30 ms late, inside its window: a song's
note sounds from the press itself, where a level's catch sounds when its rules catch it, in the
step after the press. With --load N it runs N busy processes beside the game.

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

sys.path.insert(0, os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
import benchkit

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
# A press counts only with silence (every sample below the threshold) this long before it.
SILENT_BEFORE = 0.020
# Goals on key to sound at the sink, and on the input.
GOAL_MEDIAN_MS = 4.0
GOAL_P90_MS = 6.0
# A song's press is late by this much: inside its window, so the note sounds.
SONG_LATE = 0.03
# A song's widest window: the first of a run of early presses that sounds was this far before its note.
SONG_REACH = 0.150
SONG_SPAM = 0.02
SONG_NOTES = 60
GOAL_READS = 1000.0
GOAL_STAMP_MS = 0.5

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
    return ["dotnet", benchkit.build(tree)]


def build_ref(repo, ref, into):
    log(f"building {ref}")
    return ["dotnet", benchkit.build_ref(repo, ref, into)]


# --- the display, the sound server and the recorder ------------------------------------------

class Services(benchkit.Stage):
    def __init__(self, display, work):
        super().__init__("latency", display, os.path.join(work, "pulse"), "bench", rate=RATE, size="1280x800x24")

    def start(self):
        super().start(wait_for_display=True)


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

    @staticmethod
    def silent_before(t, span, taken):
        """
        True if no sample above the threshold came in the span before t. A read brings the
        samples that piled up since the one before, at the sink's steady rate, so the sample
        k places before a read's end is dated k / RATE before the read.
        """
        samples, reads = taken
        start = 0
        for end, when in reads:
            if when - (end - start) / RATE > t:
                break
            for i in range(start, min(end, len(samples))):
                at = when - (end - 1 - i) / RATE
                if t - span <= at <= t and abs(samples[i]) > THRESHOLD:
                    return False
            start = end
        return True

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

def write_song(path):
    """A MIDI song of its own: a short marimba note every second, climbing and falling, so each lane gets some."""
    events = [(0, b"\xff\x51\x03\x07\xa1\x20"), (0, bytes([0xC0, 12]))]  # 120 bpm; marimba
    pitches = [60, 64, 67, 72, 67, 64]
    for i in range(SONG_NOTES):
        at = 960 * (i + 2)
        events += [(at, bytes([0x90, pitches[i % 6], 100])), (at + 96, bytes([0x80, pitches[i % 6], 0]))]
    benchkit.write_midi(path, [events])


def play_args(args):
    # No fail: a press a busy machine made miss does not end the song.
    return ["--song", args.song_file, "--difficulty", "hard", "--mods", "nofail"] if args.song else ["--scene", args.scene]


def chart(game, what, seconds, work, song=False):
    """The lane presses a flawless player makes, from a headless autoplay run, as (touch time, button)."""
    record = os.path.join(work, "chart.replay")
    subprocess.run([*game, "--headless", *what, "--autoplay", "--seconds", str(seconds), "--record", record,
                    "--settings", os.path.join(work, "chart-settings.json")], check=True, stdout=subprocess.DEVNULL)
    notes = []
    with open(record) as f:
        for line in f:
            r = json.loads(line)
            if r.get("click") in KEYS:
                # A song's autoplay presses on the note; a level's a lead before its touch.
                at = (r["step"] + r.get("in_step", 0)) / STEP_RATE
                notes.append((at if song else at + AUTOPLAY_LEAD, r["click"]))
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


def measure(game, env, notes, what, seconds, work, name, presses_wanted, song=False):
    """Plays the level by key: every note caught, the quiet ones late, the rest on time. Returns the latencies."""
    rec = Recorder(env)
    kb = Keyboard(env["DISPLAY"])
    time.sleep(0.3)
    out_path = os.path.join(work, f"{name}-play.out")
    out = open(out_path, "w")
    settings = os.path.join(work, f"{name}-settings.json")
    # A song's backing is turned down: only the player's notes are heard.
    with open(settings, "w") as f:
        json.dump({"opt.volume.music": 0, "opt.seen_howto": 1} if song else {}, f)
    # The run's seconds count from its start, the notes from the song's: the window takes a few
    # seconds to open and to start the music, so it is given room to take the last notes too.
    proc = subprocess.Popen([*game, *what, "--seconds", str(seconds + WINDOW_ROOM), "--stats", "--settings", settings],
                            env=env, stdout=out, stderr=subprocess.DEVNULL, text=True)
    window = find_window(env, proc)
    subprocess.run(["xdotool", "windowfocus", "--sync", window], env=env, stderr=subprocess.DEVNULL)

    first_touch, first_button = notes[0]
    t_spam = time.monotonic()
    onset = None
    if song:
        # Where the song's clock stands: early presses, one every 20 ms, until one sounds. Those
        # before the first note's reach are free; the first inside it sounds, about the widest
        # window before the note.
        sent = []
        while onset is None and proc.poll() is None:
            sent.append(kb.press(KEYS[first_button]))
            time.sleep(SONG_SPAM)
            onset = rec.onset_after(t_spam, time.monotonic() - t_spam)
        if onset is not None:
            caught = max(t for t in sent if t < onset)
            t0 = caught + SONG_REACH - SONG_SPAM / 2 - first_touch
    else:
        # Where the game's clock stands: keep the first note's lane open until its clip sounds. It is
        # caught the step it touches, so its onset is that touch plus one latency.
        while onset is None and proc.poll() is None:
            kb.press(KEYS[first_button])
            time.sleep(0.1)
            onset = rec.onset_after(t_spam, time.monotonic() - t_spam)
        if onset is not None:
            t0 = onset - first_touch - 0.02
    if onset is None:
        raise SystemExit(f"latency: {name}: no sound came (is the game's audio reaching the null sink?)")

    # Quiet notes are pressed late and measured; the others on time, so that every note is caught.
    touches = [t for t, _ in notes]
    plan = []
    quiet_before = 0.9 if song else QUIET_BEFORE
    for k, (touch, button) in enumerate(notes[1:], start=1):
        quiet = all(not (touch - quiet_before <= other <= touch + QUIET_AFTER) for j, other in enumerate(touches) if j != k)
        at = t0 + touch + ((SONG_LATE if song else LATE) if quiet else (0 if song else -AUTOPLAY_LEAD))
        plan.append((at, KEYS[button], quiet))
    plan.sort()
    pressed = []
    every = []  # every press made, for the stamps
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
        every.append(t)
        if quiet:
            pressed.append(t)
            if len(device) < 5:
                d = sink_latency(env)
                if d is not None:
                    device.append(d)
    proc.wait(seconds + WINDOW_ROOM + 30)
    out.close()
    time.sleep(0.3)
    latencies = []
    dropped = 0
    taken = rec.samples()
    for t in pressed:
        if not Recorder.silent_before(t, SILENT_BEFORE, taken):
            dropped += 1
            continue
        o = rec.onset_after(t, 0.2, taken)
        if o is not None:
            latencies.append((o - t) * 1000)
    rec.stop()
    if len(latencies) < presses_wanted:
        log(f"{name}: only {len(latencies)} late presses were heard in silence ({len(pressed)} made, {dropped} dropped)")
    reads, stamp_errors, waits = window_figures(out_path, every)
    return dict(lat=latencies, dropped=dropped, late=len(pressed), device=(statistics.median(device) / 1000 if device else None),
                reads=reads, stamps=stamp_errors, waits=waits, presses=len(every))


# Seconds the window's run goes on past the chart's: its start-up and the music's start.
WINDOW_ROOM = 15

# Says where each press without a stamp near it stands (--why-unstamped).
LOG_UNSTAMPED = False


def window_figures(out_path, presses):
    """
    From the game's --stats summary: input reads a second in play, and each press stamp's
    distance from the key event it belongs to (ms; positive: the stamp is later).
    """
    summary = None
    with open(out_path) as f:
        for line in f:
            line = line.strip()
            if line.startswith("{"):
                try:
                    summary = json.loads(line)
                except ValueError:
                    pass
    if not summary or "stats" not in summary or "window" not in summary["stats"]:
        return None, None, None
    stats, window = summary["stats"], summary["stats"]["window"]
    if LOG_UNSTAMPED:
        log("  the run: " + ", ".join(f"{k} {summary.get(k)}" for k in ("scene", "frames", "caught", "missed", "score", "won", "lost"))
            + f", wall {stats.get('wall_seconds')} s")
    # A build with an input thread counts that thread's reads; an older one its loop's looks.
    reads = window.get("input_thread_reads", window.get("input_reads"))
    reads_per_s = reads / stats["wall_seconds"] if reads is not None and stats.get("wall_seconds") else None
    waits = None
    if "press_wait_ms_p50" in window:
        waits = (window["press_wait_ms_p50"], window["press_wait_ms_p90"], window["press_wait_ms_max"])
    stamps = window.get("press_stamps_s")
    if stamps is None:
        return reads_per_s, None, waits
    errors = []
    j = 0
    stamps = sorted(stamps)
    for t in presses:
        # The stamp of this press: the first one at or after the key went out (a stamp is never early).
        while j < len(stamps) and stamps[j] < t - 0.0005:
            j += 1
        if j < len(stamps) and stamps[j] - t < 0.05:
            errors.append((stamps[j] - t) * 1000)
            j += 1
        elif LOG_UNSTAMPED:
            near = min(stamps, key=lambda x: abs(x - t), default=None)
            log(f"  press at {t:.3f} has no stamp within 50 ms; the nearest is "
                + (f"{(near - t) * 1000:+.1f} ms from it" if near is not None else "none") + f" ({len(stamps)} stamps in all)")
    return reads_per_s, errors, waits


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
        # A player who has seen how to play: the game opens on the main menu, where Escape quits.
        settings = os.path.join(work, f"{name}-idle-{i}.json")
        with open(settings, "w") as f:
            json.dump({"opt.seen_howto": 1}, f)
        proc = subprocess.Popen([*game, "--settings", settings], env=env,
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
        # A build that asks once on the main menu quits on the second Escape: time that one.
        asked = t + 1.0
        while proc.poll() is None and time.monotonic() < asked:
            time.sleep(0.0005)
        if proc.poll() is None:
            t = kb.press("Escape")
        deadline = t + 10
        while proc.poll() is None and time.monotonic() < deadline:
            time.sleep(0.0005)
        if proc.poll() is None:
            proc.kill()
            proc.wait()
            raise SystemExit(f"latency: {name}: Escape twice on the main menu did not quit the game within 10 s")
        quits.append((time.monotonic() - t) * 1000)
    return cpu, main, quits


# --- figures ---------------------------------------------------------------------------------

def pct(values, p):
    s = sorted(values)
    return s[min(len(s) - 1, max(0, round(p / 100 * (len(s) - 1))))]


def summary(values):
    return statistics.median(values), pct(values, 90), pct(values, 99), max(values)


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--old", metavar="REF", action="append", default=[],
                    help="also measure this git revision's build (or a folder of sources), for the ratios; may be given twice")
    ap.add_argument("--game", metavar="CMD", help="the game to run, as one command line (default: build this tree)")
    ap.add_argument("--display", type=int, default=97, help="the Xvfb display number to use (default 97)")
    ap.add_argument("--scene", default="Level_3", help="the level to play (default Level_3: many notes with room around them)")
    ap.add_argument("--seconds", type=float, default=80)
    ap.add_argument("--presses", type=int, default=30, help="late presses wanted at least (default 30)")
    ap.add_argument("--idle-runs", type=int, default=3)
    ap.add_argument("--song", action="store_true", help="play a song of its own by key instead of a level")
    ap.add_argument("--load", type=int, default=0, help="busy processes to run beside the game (default none)")
    ap.add_argument("--no-install", action="store_true", help="say what is missing instead of installing it")
    ap.add_argument("--why-unstamped", action="store_true", help="say where each press with no stamp near it stands")
    args = ap.parse_args()
    global LOG_UNSTAMPED
    LOG_UNSTAMPED = args.why_unstamped
    if args.song and args.seconds == 80:
        args.seconds = SONG_NOTES + 4

    ensure_tools(not args.no_install)
    repo = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
    work = tempfile.mkdtemp(prefix="lanebeat-latency-")
    builds = [("new", args.game.split() if args.game else build(repo))]
    for i, ref in enumerate(args.old):
        name = "old" if i == 0 else f"old{i + 1}"
        old_tree = os.path.join(work, name)
        os.makedirs(old_tree)
        builds.append((name, build_ref(repo, ref, old_tree)))

    services = Services(args.display, work)
    services.start()
    results = {}
    load = [subprocess.Popen([sys.executable, "-c", "while True: pass"]) for _ in range(args.load)]
    if args.song:
        args.song_file = os.path.join(work, "sparse.mid")
        write_song(args.song_file)
    what = play_args(args)
    played_what = "a song's notes" if args.song else args.scene
    try:
        notes = chart(builds[0][1], what, args.seconds, work, args.song)
        for name, game in builds:
            log(f"{name}: playing {played_what} by key")
            played = measure(game, services.env, notes, what, args.seconds, work, name, args.presses, args.song)
            log(f"{name}: idle on the main menu, then a quit")
            cpu, main_cpu, quits = idle_and_quit(game, services.env, work, name, args.idle_runs)
            results[name] = dict(played, cpu=cpu, main=main_cpu, quits=quits)
    finally:
        for p in load:
            p.kill()
            p.wait()
        services.stop()
        shutil.rmtree(work, ignore_errors=True)

    print(f"Load: {args.load} busy processes beside the game; the machine's load average {os.getloadavg()[0]:.1f}")
    for i, ref in enumerate(args.old):
        print(f"  {'old' if i == 0 else f'old{i + 1}'}: {os.path.basename(ref.rstrip('/'))}")
    print(f"Key to sound, late presses in {played_what} with {SILENT_BEFORE * 1000:.0f} ms of silence before them (ms): median, p90, p99, worst over n")
    for name, r in results.items():
        if r["lat"]:
            m, p, p99, x = summary(r["lat"])
            print(f"  {name}: {m:.1f}, {p:.1f}, {p99:.1f}, {x:.1f} over {len(r['lat'])} ({r['dropped']} of {r['late']} late presses dropped: sound before them)")
        else:
            print(f"  {name}: no press was heard ({r['dropped']} of {r['late']} late presses dropped: sound before them)")
    olds = [k for k in results if k.startswith("old")]
    for old in olds:
        if not (results[old]["lat"] and results["new"]["lat"]):
            continue
        (m1, p1, q1, x1), (m0, p0, q0, x0) = summary(results["new"]["lat"]), summary(results[old]["lat"])
        print(f"  new / {old}: median {m1 / m0:.2f}, p90 {p1 / p0:.2f}, p99 {q1 / q0:.2f}, worst {x1 / x0:.2f}")
    print("What the sound server holds of the game's stream (ms, median of five reads in play; part of the figures above)")
    for name, r in results.items():
        print(f"  {name}: " + (f"{r['device']:.1f}" if r["device"] is not None else "not reported"))
    print("Input in play: reads a second; press stamps against the key events' own times (ms: median, worst of |error|, over n)")
    for name, r in results.items():
        reads = f"{r['reads']:.0f} reads a second" if r["reads"] is not None else "reads not reported"
        if r["stamps"]:
            a = [abs(e) for e in r["stamps"]]
            stamps = f"stamp error {statistics.median(a):.3f}, p90 {pct(a, 90):.3f}, {max(a):.3f} over {len(a)} of {r['presses']} presses"
        else:
            stamps = "no press stamps (judged at the step)"
        print(f"  {name}: {reads}; {stamps}")
        if r.get("waits"):
            w = r["waits"]
            print(f"    from a press's stamp to its step running (ms): median {w[0]:.1f}, p90 {w[1]:.1f}, worst {w[2]:.1f}")
    new = results["new"]
    if new["lat"]:
        m, p, _, _ = summary(new["lat"])
        print(f"  goal key to sound median <= {GOAL_MEDIAN_MS:.0f} ms and p90 <= {GOAL_P90_MS:.0f} ms: {'met' if m <= GOAL_MEDIAN_MS and p <= GOAL_P90_MS else 'missed'}")
    if new["reads"] is not None:
        print(f"  goal input reads >= {GOAL_READS:.0f} a second in play: {'met' if new['reads'] >= GOAL_READS else 'missed'}")
    if new["stamps"]:
        worst = max(abs(e) for e in new["stamps"])
        print(f"  goal stamp error under {GOAL_STAMP_MS} ms: {'met' if worst < GOAL_STAMP_MS else 'missed'} (worst {worst:.3f})")
    print("Idle on the main menu (% of one core, median of runs): whole process, main thread; quit, Escape to exit (ms)")
    for name, r in results.items():
        print(f"  {name}: {statistics.median(r['cpu']):.0f}%, {statistics.median(r['main']):.0f}%; quit {statistics.median(r['quits']):.0f} ms (max {max(r['quits']):.0f})")
    for old in olds:
        n, o = results["new"], results[old]
        print(f"  new / {old}: idle CPU {statistics.median(n['cpu']) / statistics.median(o['cpu']):.2f}, "
              f"quit {statistics.median(n['quits']) / statistics.median(o['quits']):.2f}")


if __name__ == "__main__":
    signal.signal(signal.SIGINT, signal.default_int_handler)
    main()
