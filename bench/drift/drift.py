#!/usr/bin/env python3
"""The gap between a long song's falling notes and its music, in the window, two builds side by side.

    python3 bench/drift/drift.py --old REF [--minutes 10] [--displays 105 106]

Writes the benchmarks' long band (10 minutes, 27,000 notes) as a MIDI file, builds this tree and
git REF, and plays the song in both at once with autoplay at hard, each in a window of its own
(an Xvfb display each) into a PulseAudio null sink of its own (a server each), through the
system's SoundFont. It prints each build's `--stats`: for every presented frame, how far the song
time its notes were drawn at stood from the music the card had played when the frame was shown
(median, 99th percentile, worst, mean), the step's length, the gap the steps kept to the music,
the underruns the game counted, and those the sound server itself reported for the stream (its
"underrun" log lines). Needs pulseaudio, pulseaudio-utils, xvfb.
"""
import argparse, json, os, shutil, subprocess, sys, tempfile, time

sys.path.insert(0, os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
import benchkit
from benchkit import build, build_ref

FIELDS = ["presented_drift_ms_p50", "presented_drift_ms_p99", "presented_drift_ms_max", "presented_drift_ms_mean",
          "presented_within_step", "presented_looks", "step_ms", "music_drift_ms", "music_drift_ms_p99", "audio_underruns", "dropped_steps", "draws"]


class Side:
    """One build's display, sound server and run."""

    def __init__(self, name, game, display, work):
        self.name, self.game, self.display = name, game, display
        self.dir = os.path.join(work, name)
        os.makedirs(self.dir)
        self.log = os.path.join(self.dir, "pulse.log")
        # Debug level: the server logs each underrun of a stream.
        self.stage = benchkit.Stage("drift", display, self.dir, name, log=self.log, home=True)
        self.env = self.stage.env

    def start(self):
        self.stage.start()

    def run(self, song, seconds):
        args = ["dotnet", self.game, "--song", song, "--difficulty", "hard", "--autoplay", "--seconds", str(seconds),
                "--stats", "--settings", os.path.join(self.dir, "settings.json")]
        self.out = open(os.path.join(self.dir, "out.txt"), "w")
        self.err = open(os.path.join(self.dir, "err.txt"), "w")
        self.proc = subprocess.Popen(args, env=self.env, stdout=self.out, stderr=self.err)

    def result(self):
        self.proc.wait()
        self.out.close()
        self.err.close()
        text = open(os.path.join(self.dir, "out.txt")).read().strip().splitlines()
        window = json.loads(text[-1])["stats"]["window"] if text else {}
        with open(self.log, "rb") as f:
            server = sum(1 for line in f if b"nderrun of" in line)
        grew = [l.strip() for l in open(os.path.join(self.dir, "err.txt")) if "period grows" in l]
        return window, server, grew

    def stop(self):
        self.stage.stop()


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--old", metavar="REF", required=True, help="the git revision to compare with")
    ap.add_argument("--minutes", type=float, default=10)
    ap.add_argument("--displays", type=int, nargs=2, default=[105, 106], metavar="N")
    a = ap.parse_args()
    for tool in ("pulseaudio", "pactl", "Xvfb", "dotnet"):
        if not shutil.which(tool):
            sys.exit(f"drift: needs {tool}")
    root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
    work = tempfile.mkdtemp(prefix="lanebeat-drift-")
    sides = []
    try:
        song = os.path.join(work, "band.mid")
        subprocess.run(["dotnet", "run", "-c", "Release", "--project", os.path.join(root, "bench"), "--", "band", song,
                        str(int(a.minutes)), str(int(2700 * a.minutes))], check=True, stdout=subprocess.DEVNULL)
        games = [("old", build_ref(root, a.old, os.path.join(work, "old-tree"))), ("new", build(root))]
        sides = [Side(name, game, display, work) for (name, game), display in zip(games, a.displays)]
        for s in sides:
            s.start()
        seconds = a.minutes * 60 + 12
        for s in sides:
            s.run(song, seconds)
        results = {s.name: s.result() for s in sides}
        print(f"song: {a.minutes:g} minutes, hard, autoplay; old = {a.old}, new = this tree; both at once")
        print(f"{'':28}{'old':>12}{'new':>12}{'new/old':>10}")
        for field in FIELDS:
            o, n = results["old"][0].get(field), results["new"][0].get(field)
            ratio = f"{n / o:.2f}" if isinstance(o, (int, float)) and isinstance(n, (int, float)) and o else ""
            print(f"{field:28}{str(o):>12}{str(n):>12}{ratio:>10}")
        print(f"{'server_underruns':28}{results['old'][1]:>12}{results['new'][1]:>12}")
        for name in ("old", "new"):
            for line in results[name][2]:
                print(f"{name}: {line}")
    finally:
        for s in sides:
            s.stop()
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
