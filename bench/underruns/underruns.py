#!/usr/bin/env python3
"""Underruns of a 60-second song under load, heard at the sound server.

Starts a PulseAudio of its own with a null sink, keeps the machine's cores busy (one spinning
process each, or --load N), and plays a one-minute MIDI song (a band in four parts and drums,
written here) in the window under Xvfb with autoplay. It prints what the game counted (its
underruns, whether it grew its period, the worst gap between the steps and the music) and what
the server received: the share of the song's time that came as zero-filled gaps of 32 samples
or more, the crackle a player hears. Needs pulseaudio, pulseaudio-utils and xvfb.
"""
import argparse, json, os, random, shutil, signal, struct, subprocess, sys, tempfile, time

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

def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument('--load', type=int, default=os.cpu_count(), help='spinning processes beside the game (default: one a core)')
    ap.add_argument('--seconds', type=float, default=60)
    a = ap.parse_args()
    for tool in ('pulseaudio', 'parec', 'xvfb-run', 'dotnet'):
        if not shutil.which(tool): sys.exit(f'needs {tool}')
    root = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
    subprocess.run(['dotnet', 'build', '-c', 'Release', os.path.join(root, 'src', 'Lanebeat')], check=True, stdout=subprocess.DEVNULL)
    game = os.path.join(root, 'src', 'Lanebeat', 'bin', 'Release', 'net10.0', 'Lanebeat.dll')
    work = tempfile.mkdtemp(prefix='lanebeat-underruns-')
    song = os.path.join(work, 'band.mid'); midi(song, beats=int(a.seconds * 2))
    sock = os.path.join(work, 'native')
    env = dict(os.environ, HOME=work, XDG_RUNTIME_DIR=work, PULSE_SERVER='unix:' + sock)
    pulse = subprocess.Popen(['pulseaudio', '-n', '--daemonize=no', '--exit-idle-time=-1', '--use-pid-file=no',
                              '-L', 'module-null-sink sink_name=lanebeat_underruns',
                              '-L', f'module-native-protocol-unix socket={sock} auth-anonymous=1'],
                             env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, start_new_session=True)
    load = []
    try:
        for _ in range(60):
            if subprocess.run(['pactl', 'info'], env=env, capture_output=True).returncode == 0: break
            time.sleep(0.2)
        load = [subprocess.Popen([sys.executable, '-c', 'while True: pass'], start_new_session=True) for _ in range(a.load)]
        rec_path = os.path.join(work, 'sink.raw')
        rec = subprocess.Popen(['parec', '-d', 'lanebeat_underruns.monitor', '--format=s16le', '--rate=48000', '--channels=2', rec_path],
                               env=env, start_new_session=True)
        run = subprocess.run(['xvfb-run', '-a', '-s', '-screen 0 1280x720x24', 'dotnet', game, '--song', song, '--difficulty', 'hard',
                              '--autoplay', '--seconds', str(a.seconds), '--stats', '--settings', os.path.join(work, 'settings.json')],
                             env=env, capture_output=True, text=True)
        time.sleep(0.5)
        rec.send_signal(signal.SIGINT); rec.wait()
        summary = json.loads(run.stdout.strip().splitlines()[-1])
        window = summary['stats']['window']
        share, count = gaps(open(rec_path, 'rb').read())
        grew = [l for l in run.stderr.splitlines() if 'period grows' in l]
        print(f'song: {a.seconds:.0f} s, {a.load} spinning processes beside the game')
        print(f'underruns the game counted: {window.get("audio_underruns")}')
        print(f'period grown: {grew[0] if grew else "no"}')
        print(f'gap between steps and music: worst {window.get("music_drift_ms")} ms, 99% under {window.get("music_drift_ms_p99")} ms')
        print(f'zero-filled gaps of 32+ samples at the server: {count}, {share * 100:.2f}% of the song\'s time')
    finally:
        for p in load: p.kill()
        pulse.terminate(); pulse.wait()
        shutil.rmtree(work, ignore_errors=True)

if __name__ == '__main__':
    main()
