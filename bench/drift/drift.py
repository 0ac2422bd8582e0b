#!/usr/bin/env python3
"""The gap between a long song's falling notes and its music, in the window, two builds side by side.

    python3 bench/drift/drift.py --old REF [--old REF2] [--minutes 10] [--displays 105 106 107]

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
          "presented_within_step", "presented_looks", "step_ms", "music_drift_ms", "music_drift_ms_p99", "audio_underruns", "audio_period_frames",
          "dropped_steps", "draws"]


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
    ap.add_argument("--old", metavar="REF", required=True, action="append",
                    help="the git revision to compare with (or a folder of sources); may be given twice")
    ap.add_argument("--minutes", type=float, default=10)
    ap.add_argument("--displays", type=int, nargs="+", default=[105, 106, 107], metavar="N")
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
        olds = ["old" if i == 0 else f"old{i + 1}" for i in range(len(a.old))]
        games = [(name, build_ref(root, ref, os.path.join(work, name + "-tree"))) for name, ref in zip(olds, a.old)] + [("new", build(root))]
        if len(a.displays) < len(games):
            sys.exit(f"drift: needs {len(games)} displays")
        sides = [Side(name, game, display, work) for (name, game), display in zip(games, a.displays)]
        for s in sides:
            s.start()
        seconds = a.minutes * 60 + 12
        for s in sides:
            s.run(song, seconds)
        results = {s.name: s.result() for s in sides}
        print(f"song: {a.minutes:g} minutes, hard, autoplay; " + ", ".join(f"{n} = {os.path.basename(r.rstrip('/'))}" for n, r in zip(olds, a.old))
              + f", new = this tree; all at once; load average {os.getloadavg()[0]:.1f}")
        print(f"{'':28}" + "".join(f"{n:>12}" for n in olds) + f"{'new':>12}" + "".join(f"{'new/' + n:>12}" for n in olds))
        for field in FIELDS:
            vals = [results[n][0].get(field) for n in olds]
            nv = results["new"][0].get(field)
            ratios = [f"{nv / o:.2f}" if isinstance(o, (int, float)) and isinstance(nv, (int, float)) and o else "" for o in vals]
            print(f"{field:28}" + "".join(f"{str(v):>12}" for v in vals) + f"{str(nv):>12}" + "".join(f"{r:>12}" for r in ratios))
        print(f"{'server_underruns':28}" + "".join(f"{results[n][1]:>12}" for n in olds) + f"{results['new'][1]:>12}")
        for name in olds + ["new"]:
            for line in results[name][2]:
                print(f"{name}: {line}")
    finally:
        for s in sides:
            s.stop()
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
