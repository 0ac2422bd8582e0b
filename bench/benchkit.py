"""What the bench scripts share: building this tree or a git revision of it, and a stage of the
game's own to play on (an Xvfb display and a PulseAudio server with one null sink), so they need
neither a desktop nor a sound card, and the small MIDI files the benches play."""
import os, struct, subprocess, time


def write_midi(path, tracks, division=480):
    """A MIDI file of TRACKS, each a list of (tick, event bytes); one track is format 0, more format 1."""
    def vlq(n):
        out = [n & 0x7F]
        n >>= 7
        while n:
            out.append(0x80 | (n & 0x7F))
            n >>= 7
        return bytes(reversed(out))

    def track(events):
        body, last = b"", 0
        for tick, data in sorted(events, key=lambda e: e[0]):
            body += vlq(tick - last) + data
            last = tick
        body += b"\x00\xff\x2f\x00"
        return b"MTrk" + struct.pack(">I", len(body)) + body

    head = struct.pack(">IHHH", 6, 0 if len(tracks) == 1 else 1, len(tracks), division)
    with open(path, "wb") as f:
        f.write(b"MThd" + head + b"".join(track(t) for t in tracks))


def build(tree):
    """Builds the game in TREE in Release; the path of its Lanebeat.dll."""
    subprocess.run(["dotnet", "build", "-c", "Release", "-v", "q", "-nologo", os.path.join(tree, "src", "Lanebeat")],
                   check=True, stdout=subprocess.DEVNULL)
    return os.path.join(tree, "src", "Lanebeat", "bin", "Release", "net10.0", "Lanebeat.dll")


def build_ref(repo, ref, into):
    """Builds git REF of REPO in the folder INTO (made here); the path of its Lanebeat.dll.

    REF may also be a folder that holds the game's sources (a revision unpacked and built
    before): it is built where it is, which costs little the second time."""
    if os.path.isdir(os.path.join(ref, "src", "Lanebeat")):
        return build(ref)
    os.makedirs(into, exist_ok=True)
    archive = subprocess.run(["git", "-C", repo, "archive", ref], check=True, stdout=subprocess.PIPE).stdout
    subprocess.run(["tar", "-x", "-C", into], input=archive, check=True)
    return build(into)


# LANEBEAT_BENCH_REALTIME=1 runs the benches' sound servers in the realtime scheduling class
# (round robin, priority 20), as desktops run theirs; the game itself keeps its own priorities.
REALTIME = os.environ.get("LANEBEAT_BENCH_REALTIME") == "1"


class Stage:
    """An Xvfb display and a PulseAudio of its own with a null sink named SINK, in FOLDER.

    With LOG the server logs at debug level to that file, where it counts each underrun of a
    stream. `env` is what the game and the recorders run with."""

    def __init__(self, who, display, folder, sink, rate=48000, size="1280x720x24", log=None, home=False):
        self.who, self.display, self.sink, self.rate, self.size, self.log = who, f":{display}", sink, rate, size, log
        self.runtime = os.path.join(folder, "runtime")
        os.makedirs(self.runtime, mode=0o700, exist_ok=True)
        self.env = dict(os.environ, DISPLAY=self.display, XDG_RUNTIME_DIR=self.runtime,
                        PULSE_RUNTIME_PATH=os.path.join(self.runtime, "pulse"))
        if home:
            self.env["HOME"] = folder
        self.env.pop("PULSE_SERVER", None)
        self.procs = []

    def start(self, wait_for_display=False):
        self.procs.append(subprocess.Popen(["Xvfb", self.display, "-screen", "0", self.size, "-nolisten", "tcp"],
                                           stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, start_new_session=True))
        logging = ["-vvvv", f"--log-target=file:{self.log}"] if self.log else ["--log-target=stderr"]
        # As a desktop runs its sound server: in the realtime scheduling class, when asked for.
        realtime = ["chrt", "-r", "20"] if REALTIME else []
        self.procs.append(subprocess.Popen(
            [*realtime, "pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", *logging,
             "--load=module-native-protocol-unix", f"--load=module-null-sink sink_name={self.sink} rate={self.rate}"],
            env=self.env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, start_new_session=True))
        deadline = time.monotonic() + 15
        while time.monotonic() < deadline:
            sound = subprocess.run(["pactl", "info"], env=self.env, capture_output=True).returncode == 0
            shown = not wait_for_display or subprocess.run(["xdotool", "getdisplaygeometry"], env=self.env,
                                                           capture_output=True).returncode == 0
            if sound and shown:
                return
            time.sleep(0.1)
        raise SystemExit(f"{self.who}: Xvfb or PulseAudio did not start")

    def stop(self):
        for p in reversed(self.procs):
            p.terminate()
            try:
                p.wait(5)
            except subprocess.TimeoutExpired:
                p.kill()
        self.procs = []
