#!/usr/bin/env python3
"""The player's part against the backing, beat by beat, live in the window against its render.

    python3 bench/sync/sync.py --old REF [--load N] [--display 136]

Writes a song of its own: a hi-hat on every beat as the backing and a marimba tune on the same
beats as the charted part. For each build (this tree, and git REF's with --old) it renders the
song with autoplay, then plays it in a window under autoplay (its own Xvfb display and its own
PulseAudio with a null sink), recording the sink. In both it finds, for every beat, the hi-hat's
onset (the sound above 6 kHz) and the tune's (below 2 kHz), and prints how far the tune sits after
the hi-hat, live minus render per beat: median, p99, worst, spread, and the largest jump from one
beat to the next. With --load N it runs N busy processes beside the game. Needs pulseaudio,
pulseaudio-utils, xvfb, xdotool.
"""
import argparse, array, math, os, shutil, statistics, subprocess, sys, tempfile, time, wave

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, os.path.join(HERE, "..", "latency"))
import latency  # noqa: E402  (its build, display and sound server)
import benchkit  # noqa: E402  (on the path latency sets)

RATE = 48000
BEAT = 0.75
BEATS = 40


def write_song(path):
    """Two tracks: the hi-hat on the drums' channel, the tune on a marimba, the same beats."""
    tempo = [(0, b"\xff\x51\x03" + int(BEAT * 1e6).to_bytes(3, "big"))]
    hat, tune = [], [(0, bytes([0xC0, 12]))]
    pitches = [72, 76, 79, 84, 79, 76, 74, 77]
    for i in range(BEATS):
        at = 480 * (i + 2)
        hat += [(at, bytes([0x99, 42, 110])), (at + 60, bytes([0x89, 42, 0]))]
        p = pitches[i % len(pitches)]
        tune += [(at, bytes([0x90, p, 110])), (at + 60, bytes([0x80, p, 0]))]
    benchkit.write_midi(path, [tempo, hat, tune])


def mono(frames):
    return [(frames[i] + frames[i + 1]) * 0.5 for i in range(0, len(frames) - 1, 2)]


def envelopes(x):
    """The sound above about 6 kHz (the hi-hat) and below about 2 kHz (the tune), each as a fast envelope."""
    a_hi = math.exp(-2 * math.pi * 6000 / RATE)
    a_lo = math.exp(-2 * math.pi * 2000 / RATE)
    lo = lo2 = prev = hi = 0.0
    high, low = [], []
    for v in x:
        # A high-pass: the input less its low-passed self, twice over.
        lo = a_hi * lo + (1 - a_hi) * v
        h = v - lo
        hi = a_hi * hi + (1 - a_hi) * h
        high.append(abs(h - hi))
        lo2 = a_lo * lo2 + (1 - a_lo) * v
        prev = a_lo * prev + (1 - a_lo) * lo2
        low.append(abs(prev))
    return high, low


def onsets(env, quiet=0.08):
    """
    Where the envelope first rises past a twentieth of its loudest after a quiet while (and goes on
    to a fifth of it within 20 ms), in seconds.
    """
    top = max(env) or 1.0
    on, off = top * 0.2, top * 0.05
    found, still, need, rise = [], 0, int(quiet * RATE), int(0.02 * RATE)
    i = 0
    while i < len(env):
        if env[i] < off:
            still += 1
            i += 1
            continue
        if still >= need and max(env[i:i + rise]) >= on:
            found.append(i / RATE)
        still = 0
        i += 1
    return found


def tune_after_hat(samples):
    """For every beat: seconds from the hi-hat's onset to the tune's, or None where one is not found."""
    high, low = envelopes(mono(samples))
    hats, tunes = onsets(high), onsets(low)
    gaps = []
    for h in hats:
        near = [t - h for t in tunes if -0.05 <= t - h <= 0.15]
        gaps.append(min(near, key=abs) if near else None)
    return gaps


def read_wav(path):
    w = wave.open(path)
    return [v / 32768 for v in array.array("h", w.readframes(w.getnframes()))]


def render(game, song, work, name):
    out = os.path.join(work, f"{name}.wav")
    subprocess.run([*game, "render", song, "--difficulty", "hard", "--autoplay", "--out", out], check=True,
                   stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    return read_wav(out)


def live(game, song, env, work, name):
    raw = os.path.join(work, f"{name}-live.raw")
    with open(raw, "wb") as f:
        rec = subprocess.Popen(["parec", "-d", "bench.monitor", "--format=float32le", f"--rate={RATE}", "--channels=2",
                                "--latency-msec=5", "--raw"], env=env, stdout=f)
        time.sleep(0.3)
        settings = os.path.join(work, f"{name}-settings.json")
        with open(settings, "w") as s:
            s.write('{"opt.seen_howto": 1}')
        out = open(os.path.join(work, f"{name}-live.out"), "w")
        proc = subprocess.Popen([*game, "--song", song, "--difficulty", "hard", "--autoplay", "--seconds", str(BEATS * BEAT + 4),
                                 "--stats", "--settings", settings], env=env, stdout=out, stderr=subprocess.DEVNULL)
        proc.wait(BEATS * BEAT + 90)
        out.close()
        time.sleep(0.3)
        rec.terminate()
        rec.wait()
    data = open(raw, "rb").read()
    return list(array.array("f", data[: len(data) // 8 * 8]))


def figures(gaps):
    s = sorted(gaps)
    p99 = s[min(len(s) - 1, round(0.99 * (len(s) - 1)))]
    return statistics.median(gaps), p99, max(abs(g) for g in gaps), max(gaps) - min(gaps)


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--old", metavar="REF", action="append", default=[],
                    help="also measure this git revision's build (or a folder of sources); may be given twice")
    ap.add_argument("--display", type=int, default=136)
    ap.add_argument("--load", type=int, default=0, help="busy processes beside the game")
    args = ap.parse_args()
    latency.ensure_tools(False)
    repo = os.path.abspath(os.path.join(HERE, "..", ".."))
    work = tempfile.mkdtemp(prefix="lanebeat-sync-")
    builds = [("new", latency.build(repo))]
    for i, ref in enumerate(args.old):
        name = "old" if i == 0 else f"old{i + 1}"
        tree = os.path.join(work, name)
        os.makedirs(tree)
        builds.append((name, latency.build_ref(repo, ref, tree)))
    song = os.path.join(work, "sync.mid")
    write_song(song)
    load = [subprocess.Popen([sys.executable, "-c", "while True: pass"]) for _ in range(args.load)]
    results = {}
    try:
        for name, game in builds:
            services = latency.Services(args.display, os.path.join(work, name + "-services"))
            services.start()
            try:
                rendered = tune_after_hat(render(game, song, work, name))
                heard = tune_after_hat(live(game, song, services.env, work, name))
            finally:
                services.stop()
            pairs = [(h - r) for h, r in zip(heard, rendered) if h is not None and r is not None]
            results[name] = (rendered, heard, pairs)
    finally:
        for p in load:
            p.kill()
            p.wait()
        shutil.rmtree(work, ignore_errors=True)

    print(f"Load: {args.load} busy processes beside the game; the machine's load average {os.getloadavg()[0]:.1f}")
    for i, ref in enumerate(args.old):
        print(f"  {'old' if i == 0 else f'old{i + 1}'}: {os.path.basename(ref.rstrip('/'))}")
    print("The tune after the hi-hat, per beat (ms): render, live; live minus render: median, p99, worst, spread, largest jump beat to beat")
    for name, (rendered, heard, pairs) in results.items():
        r = [g * 1000 for g in rendered if g is not None]
        h = [g * 1000 for g in heard if g is not None]
        if not pairs:
            print(f"  {name}: no beat found in both ({len(r)} rendered, {len(h)} live)")
            continue
        d = [p * 1000 for p in pairs]
        m, p99, worst, spread = figures(d)
        jump = max((abs(b - a) for a, b in zip(h, h[1:])), default=0)
        print(f"  {name}: render {min(r):.1f} to {max(r):.1f}; live {min(h):.1f} to {max(h):.1f}; "
              f"live - render median {m:+.1f}, p99 {p99:+.1f}, worst {worst:.1f}, spread {spread:.1f}, jump {jump:.1f} over {len(d)} beats")
    for old in [k for k in results if k.startswith("old")]:
        if not (results[old][2] and results["new"][2]):
            continue
        n = figures([p * 1000 for p in results["new"][2]])
        o = figures([p * 1000 for p in results[old][2]])
        print(f"  new / {old}: |median| {abs(n[0]) / max(abs(o[0]), 1e-9):.2f}, p99 {abs(n[1]) / max(abs(o[1]), 1e-9):.2f}, "
              f"worst {n[2] / max(o[2], 1e-9):.2f}, spread {n[3] / max(o[3], 1e-9):.2f}")
    print("  goal: live minus render median within 2 ms, p99 within 5 ms")


if __name__ == "__main__":
    main()
