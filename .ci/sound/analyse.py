# analyse.py RAW TSV [rate]: a recording of the window's sound, read with the game's sound log: per-second RMS/peak, clipping, each logged cue found in the capture, siren band.
import sys, math, array
raw, tsv = sys.argv[1], sys.argv[2]
rate = int(sys.argv[3]) if len(sys.argv) > 3 else 48000
LOOK = 48
a = array.array('f')
with open(raw, 'rb') as f:
    a.frombytes(f.read())
left, right = a[0::2], a[1::2]
n = len(left)
print(f"capture: {n} frames, {n / rate:.1f} s, stereo float at {rate} Hz; channels identical: {left[::997] == right[::997]}")

def db(x):
    return 20 * math.log10(x) if x > 1e-9 else -180.0

peak_all = max(max(left), -min(left))
over = sum(1 for v in left if abs(v) > 0.8913 + 1e-4)
full = sum(1 for v in left if abs(v) >= 0.9999)
print(f"peak {db(peak_all):.2f} dBFS ({peak_all:.4f}); samples over -1 dBFS: {over}; at full scale: {full}")

rows = []
for line in open(tsv).read().splitlines()[1:]:
    fr, gt, kind, clip, samp, _ = line.split('\t')
    rows.append((int(fr), float(gt), kind, clip, int(samp)))

first_nz = next(i for i, v in enumerate(left) if v != 0.0)
first_play = next(r for r in rows if r[2] == 'play')
offset = first_nz - first_play[4] - LOOK
print(f"stream sample 0 is capture sample {offset} ({offset / rate * 1000:.1f} ms); first sound '{first_play[3]}' at frame {first_play[0]}")

print("\nsecond  RMS dBFS  peak dBFS")
secs = []
for s in range(n // rate):
    seg = left[s * rate:(s + 1) * rate]
    rms = math.sqrt(sum(v * v for v in seg) / rate)
    pk = max(max(seg), -min(seg))
    secs.append((s, db(rms), db(pk)))
    print(f"{s:5d}   {db(rms):7.1f}   {db(pk):7.1f}")

def goertzel(seg, f):
    w = 2 * math.pi * f / rate
    c = 2 * math.cos(w)
    s1 = s2 = 0.0
    for v in seg:
        s0 = v + c * s1 - s2
        s2, s1 = s1, s0
    p = s1 * s1 + s2 * s2 - c * s1 * s2
    return math.sqrt(max(p, 0)) * 2 / len(seg)

hop = rate // 400  # 2.5 ms
def energy(i):
    seg = left[max(0, i):max(0, i + hop)]
    return sum(v * v for v in seg) / max(1, len(seg)) + 1e-12

SIGNATURE = {'caught': 420.0, 'escape': 523.25}
print("\ncue        frame  game s  capture s  onset +ms  rise dB")
found = 0
cues = [r for r in rows if r[2] == 'play' and not r[3].startswith('level-') and r[3] != 'tension']
for fr, gt, kind, clip, samp in cues:
    p = samp + offset + LOOK
    base = sum(energy(p - k * hop) for k in range(3, 12)) / 9
    best, onset = 0.0, None
    for k in range(-2, 16):
        e = energy(p + k * hop)
        if onset is None and e > base * 2.0:
            onset = k * hop
        best = max(best, e)
    rise = 10 * math.log10(best / base)
    ok = onset is not None and rise >= 3.0
    if not ok and clip in SIGNATURE:
        # Masked in the total (it starts as the siren fades): look in its own band instead.
        f0 = SIGNATURE[clip]
        w = rate // 50
        before = goertzel(left[p - 2 * w:p - w], f0)
        after = goertzel(left[p + LOOK:p + LOOK + w], f0)
        band = db(after) - db(before)
        if band >= 6.0:
            ok, onset, rise = True, 0, band
            clip = clip + ' (band)'
    found += ok
    if clip != 'step' or not ok:
        print(f"{clip:17s} {fr:5d}  {gt:6.2f}  {p / rate:8.3f}  {'-' if onset is None else f'{onset / rate * 1000:+6.1f}':>8s}  {rise:6.1f}{'' if ok else '  NOT FOUND'}")
steps = [r for r in cues if r[3] == 'step']
print(f"... and {len(steps)} steps, all listed above when not found")
print(f"cues found at their logged sample: {found} of {len(cues)}")

alerts = [(r[0], r[4], r[2]) for r in rows if r[3] == 'alert']
if alerts:
    print("\nsiren: " + ", ".join(f"{k} at frame {fr} (capture {(s + offset) / rate:.2f} s)" for fr, s, k in alerts))
    start = alerts[0][1] + offset
    end = (alerts[-1][1] + offset) if alerts[-1][2] == 'stop' else n
    win = rate // 20
    for t0 in range(start - rate, min(n, end + 2 * rate), rate // 4):
        seg = left[t0:t0 + win]
        if len(seg) < win:
            break
        lvl = db(max(goertzel(seg, 880.0), goertzel(seg, 660.0)))
        tag = 'before' if t0 < start else ('siren' if t0 < end else 'after')
        print(f"  {t0 / rate:7.2f} s  880/660 Hz band {lvl:6.1f} dB  {tag}")
quiet = [s for s in secs if s[1] < -60]
print(f"\nseconds under -60 dBFS RMS: {[s[0] for s in quiet]}")
