#!/usr/bin/env python3
"""Underruns of a 60-second song under load, heard at the sound server; with --old, two builds side by side.

    python3 bench/underruns/underruns.py [--load N] [--seconds S] [--old REF] [--displays 105 106]

Keeps the machine's cores busy (one spinning process each, or --load N) and plays a one-minute
MIDI song (a band in four parts and drums, written here) in the window under Xvfb with autoplay,
into a PulseAudio of its own with a null sink; with --old, git REF's build plays the same song at
the same time beside it, in a display and a sound server of its own. For each build it prints what
the game counted (its underruns, the period it grew to, the gap between the steps and the music),
what the server itself reported (its underrun log lines for the game's stream), and what reached
it: the share of the song's time that came as zero-filled gaps of 32 samples or more, the crackle
a player hears. Needs pulseaudio, pulseaudio-utils and xvfb.
"""
import argparse, json, os, random, shutil, signal, struct, subprocess, sys, tempfile, time

sys.path.insert(0, os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
import benchkit
from benchkit import build, build_ref

def midi(path, beats=120):
    def vlq(n):
        b = [n & 0x7F]; n >>= 7
        while n: b.append((n & 0x7F) | 0x80); n >>= 7
        return bytes(reversed(b))
    def track(events):
        events.sort(key=lambda e: (e[0], e[1]))
        out, t = b'', 0
        for tick, _, data in events:
            out += vlq(tick - t) + data; t = tick
        out += vlq(0) + b'\xff\x2f\x00'
        return b'MTrk' + struct.pack('>I', len(out)) + out
    div, rnd = 480, random.Random(7)
    tracks = [track([(0, 0, b'\xff\x51\x03' + (500000).to_bytes(3, 'big')), (0, 0, b'\xff\x03\x04Band')])]
    for ch, prog, lo, hi, per in [(0, 0, 72, 84, 4), (1, 33, 36, 48, 2), (2, 48, 55, 67, 2), (3, 4, 60, 72, 2), (9, 0, 35, 46, 4)]:
        ev, step = [(0, 0, bytes([0xC0 | ch, prog]))], div // per
        for b in range(beats):
            for k in range(per):
                t = b * div + k * step
                p = rnd.randint(lo, hi) if ch != 9 else rnd.choice([36, 38, 42, 46])
                ev += [(t, 1, bytes([0x90 | ch, p, 100])), (t + step - 10, 0, bytes([0x80 | ch, p, 0]))]
        tracks.append(track(ev))
    with open(path, 'wb') as f:
        f.write(b'MThd' + struct.pack('>IHHH', 6, 1, len(tracks), div) + b''.join(tracks))

def gaps(raw, rate=48000, least=32):
    """Zero-filled runs of at least `least` frames inside the sounding span, as a share of it."""
    frames = len(raw) // 4
    silent = [raw[4 * i:4 * i + 4] == b'\0\0\0\0' for i in range(frames)]
    first = next((i for i in range(frames) if not silent[i]), frames)
    last = next((i for i in range(frames - 1, -1, -1) if not silent[i]), -1)
    if last <= first: return 0.0, 0
    total, count, run = 0, 0, 0
    for i in range(first, last + 1):
        if silent[i]: run += 1
        else:
            if run >= least: total += run; count += 1
            run = 0
    return total / (last - first + 1), count

class Side:
    """One build's display, sound server, recorder and run."""
    def __init__(self, name, game, display, work):
        self.name, self.game, self.display = name, game, display
        self.dir = os.path.join(work, name); os.makedirs(self.dir)
        self.log = os.path.join(self.dir, 'pulse.log')
        self.stage = benchkit.Stage('underruns', display, self.dir, 'lanebeat_underruns', log=self.log, home=True)
        self.env = self.stage.env

    def start(self):
        self.stage.start()

    def run(self, song, seconds):
        self.rec_path = os.path.join(self.dir, 'sink.raw')
        self.rec = subprocess.Popen(['parec', '-d', 'lanebeat_underruns.monitor', '--format=s16le', '--rate=48000', '--channels=2', self.rec_path],
                                    env=self.env, start_new_session=True)
        self.game_proc = subprocess.Popen(['dotnet', self.game, '--song', song, '--difficulty', 'hard', '--autoplay', '--seconds', str(seconds),
                                           '--stats', '--settings', os.path.join(self.dir, 'settings.json')],
                                          env=self.env, stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True)

    def result(self):
        out, err = self.game_proc.communicate()
        time.sleep(0.5)
        self.rec.send_signal(signal.SIGINT); self.rec.wait()
        window = json.loads(out.strip().splitlines()[-1])['stats']['window']
        share, count = gaps(open(self.rec_path, 'rb').read())
        with open(self.log, 'rb') as f:
            server = sum(1 for line in f if b'nderrun of' in line)
        grew = [l for l in err.splitlines() if 'period grows' in l]
        return dict(window=window, share=share, count=count, server=server, grew=grew)

    def stop(self):
        self.stage.stop()

def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument('--load', type=int, default=os.cpu_count(), help='spinning processes beside the game (default: one a core)')
    ap.add_argument('--seconds', type=float, default=60)
    ap.add_argument('--old', metavar='REF', help="also play git REF's build, at the same time")
    ap.add_argument('--displays', type=int, nargs=2, default=[105, 106], metavar='N')
    a = ap.parse_args()
    for tool in ('pulseaudio', 'parec', 'Xvfb', 'dotnet'):
        if not shutil.which(tool): sys.exit(f'needs {tool}')
    root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
    work = tempfile.mkdtemp(prefix='lanebeat-underruns-')
    sides, load = [], []
    try:
        games = [('new', build(root))]
        if a.old: games.insert(0, ('old', build_ref(root, a.old, os.path.join(work, 'old-tree'))))
        song = os.path.join(work, 'band.mid'); midi(song, beats=int(a.seconds * 2))
        sides = [Side(name, game, display, work) for (name, game), display in zip(games, a.displays)]
        for s in sides: s.start()
        load = [subprocess.Popen([sys.executable, '-c', 'while True: pass'], start_new_session=True) for _ in range(a.load)]
        for s in sides: s.run(song, a.seconds)
        results = {s.name: s.result() for s in sides}
        print(f'song: {a.seconds:.0f} s, {a.load} spinning processes beside the game' + (f'; old = {a.old}, new = this tree, both at once' if a.old else ''))
        for name, r in results.items():
            w = r['window']
            print(f'{name}:')
            print(f'  underruns the game counted: {w.get("audio_underruns")}')
            print(f'  underruns the server reported: {r["server"]}')
            print(f'  period: {w.get("audio_period_frames", "?")} frames at the end; ' + ('; '.join(r['grew']) if r['grew'] else 'not grown'))
            print(f'  gap between steps and music: worst {w.get("music_drift_ms")} ms, 99% under {w.get("music_drift_ms_p99")} ms')
            if 'presented_drift_ms_p50' in w:
                print(f'  presented frames against the music: median {w["presented_drift_ms_p50"]} ms, 99% under {w["presented_drift_ms_p99"]} ms, worst {w["presented_drift_ms_max"]} ms')
            print(f'  zero-filled gaps of 32+ samples at the server: {r["count"]}, {r["share"] * 100:.2f}% of the song\'s time')
    finally:
        for p in load: p.kill()
        for s in sides: s.stop()
        shutil.rmtree(work, ignore_errors=True)

if __name__ == '__main__':
    main()
