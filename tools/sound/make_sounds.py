#!/usr/bin/python3
"""Makes the game's sound effects and its music loop, all synthesised here, into content/Sound/ as WAV files.

Run from anywhere: /usr/bin/python3 tools/sound/make_sounds.py  (standard library only).
Everything it writes is committed; the game and its tests never run this. The output is the same on every run."""
import math
import os
import random
import struct
import wave

REPO = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
OUT = os.path.join(REPO, "content", "Sound")
RATE = 22050
TAU = 2 * math.pi

# Peak level every clip is scaled to (about -4 dBFS), so no clip ever clips and all sit at one loudness range.
PEAK = 0.63


def buf(seconds):
    return [0.0] * int(round(seconds * RATE))


def env_ad(i, n, attack, decay_rate):
    """Attack ramp (samples), then exponential decay; a short fade to zero at the very end so clips end silent."""
    a = min(1.0, i / attack) if attack > 0 else 1.0
    d = math.exp(-decay_rate * i / RATE)
    tail = min(1.0, (n - 1 - i) / (0.01 * RATE))
    return a * d * max(0.0, tail)


def tone(out, start, seconds, f0, f1=None, amp=1.0, decay=8.0, attack=0.004, partials=((1, 1.0),), offset=0.0):
    """Adds a tone gliding from f0 to f1 (exponentially) with the given partials, starting at start seconds."""
    f1 = f1 or f0
    n = int(seconds * RATE)
    s0 = int(start * RATE)
    phase = offset
    att = attack * RATE
    for i in range(n):
        k = s0 + i
        if k >= len(out):
            break
        t = i / max(1, n - 1)
        f = f0 * (f1 / f0) ** t
        phase += TAU * f / RATE
        v = 0.0
        for mul, a in partials:
            v += a * math.sin(phase * mul)
        out[k] += amp * v * env_ad(i, n, att, decay)


def noise(out, start, seconds, amp, decay, lowpass=0.2, seed=1, attack=0.003):
    rnd = random.Random(seed)
    n = int(seconds * RATE)
    s0 = int(start * RATE)
    y = 0.0
    for i in range(n):
        k = s0 + i
        if k >= len(out):
            break
        y += lowpass * (rnd.uniform(-1, 1) - y)
        out[k] += amp * y * env_ad(i, n, attack * RATE, decay)


def normalise(x, peak=PEAK):
    m = max(abs(v) for v in x) or 1.0
    return [v * peak / m for v in x]


def write(name, x, peak=PEAK, fade=True):
    x = normalise(x, peak)
    if fade:
        # Every effect ends at rest, whatever its last note was doing.
        m = int(0.012 * RATE)
        for i in range(m):
            x[len(x) - 1 - i] *= i / m
    os.makedirs(OUT, exist_ok=True)
    path = os.path.join(OUT, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(round(max(-1.0, min(1.0, v)) * 32767))) for v in x))
    print("wrote", os.path.relpath(path, REPO), "%.2f s" % (len(x) / RATE))


def note(midi):
    return 440.0 * 2 ** ((midi - 69) / 12)


BELL = ((1, 1.0), (2.0, 0.35), (3.01, 0.12), (4.2, 0.05))
PLUCK = ((1, 1.0), (2, 0.4), (3, 0.15), (4, 0.06))
SOFT = ((1, 1.0), (2, 0.15))


def egg_laid():
    # A soft, low "plop": a falling sine with a touch of warmth.
    x = buf(0.16)
    tone(x, 0, 0.16, 620, 330, amp=1.0, decay=22, attack=0.006, partials=SOFT)
    write("egg_laid", x, peak=0.45)


def egg_pickup():
    # A bubbly pop gliding upward; the game raises its pitch with every egg on the stack.
    x = buf(0.1)
    tone(x, 0, 0.1, 480, 900, amp=1.0, decay=30, attack=0.002, partials=((1, 1.0), (2, 0.2)))
    write("egg_pickup", x)


def coin():
    # A bright metallic clink: inharmonic high partials ringing briefly.
    x = buf(0.22)
    tone(x, 0, 0.22, 2093, amp=0.7, decay=18, attack=0.001, partials=((1, 1.0), (1.5, 0.5), (2.76, 0.25)))
    tone(x, 0.03, 0.19, 2637, amp=0.5, decay=20, attack=0.001, partials=((1, 1.0), (2.1, 0.3)))
    write("coin", x, peak=0.5)


def payout():
    # A little cascade of coins and a bright chord: the sale pays.
    x = buf(0.6)
    for j, m in enumerate((84, 88, 91, 96)):
        tone(x, j * 0.06, 0.5 - j * 0.06, note(m), amp=0.6, decay=7, attack=0.002, partials=BELL)
    for j in range(5):
        tone(x, 0.02 + j * 0.045, 0.12, 2400 + 180 * j, amp=0.2, decay=25, attack=0.001, partials=((1, 1.0), (1.5, 0.4)))
    write("payout", x)


def purchase():
    # Something new is bought: a warm rising arpeggio.
    x = buf(0.7)
    for j, m in enumerate((72, 76, 79, 84)):
        tone(x, j * 0.08, 0.62 - j * 0.08, note(m), amp=0.7, decay=5, attack=0.004, partials=PLUCK)
    write("purchase", x)


def level_up():
    # A level gained: two quick steps up and a held, shining top note.
    x = buf(0.8)
    for j, m in enumerate((79, 84, 88)):
        tone(x, j * 0.07, 0.75 - j * 0.07, note(m), amp=0.6, decay=4.5, attack=0.003, partials=BELL)
    tone(x, 0.14, 0.6, note(100), amp=0.12, decay=6, attack=0.01, partials=((1, 1.0),))
    write("level_up", x)


def button():
    # A short, soft click.
    x = buf(0.06)
    tone(x, 0, 0.06, 1250, 900, amp=1.0, decay=60, attack=0.001, partials=((1, 1.0), (2, 0.2)))
    noise(x, 0, 0.02, 0.3, 120, lowpass=0.5, seed=3)
    write("button", x, peak=0.5)


def window_open():
    # A gentle upward swish with a soft pluck on top.
    x = buf(0.3)
    noise(x, 0, 0.25, 0.4, 6, lowpass=0.08, seed=5, attack=0.08)
    tone(x, 0.06, 0.24, 660, 990, amp=0.6, decay=12, attack=0.01, partials=SOFT)
    write("window_open", x, peak=0.5)


def truck():
    # An engine pulling away (a low throb that fades) and two short toots of the horn.
    n = int(1.2 * RATE)
    x = [0.0] * n
    rnd = random.Random(7)
    ph = 0.0
    y = 0.0
    for i in range(n):
        t = i / RATE
        f = 55 + 25 * t
        ph += TAU * f / RATE
        y += 0.05 * (rnd.uniform(-1, 1) - y)
        throb = 0.6 + 0.4 * math.sin(TAU * 9 * t)
        fade = min(1.0, t / 0.05) * max(0.0, 1 - t / 1.2)
        x[i] += fade * throb * (0.5 * math.sin(ph) + 0.25 * math.sin(2 * ph) + 1.2 * y)
    for s in (0.05, 0.25):
        tone(x, s, 0.14, 392, amp=0.35, decay=3, attack=0.01, partials=((1, 1.0), (2, 0.5), (3, 0.3)))
        tone(x, s, 0.14, 494, amp=0.3, decay=3, attack=0.01, partials=((1, 1.0), (2, 0.5), (3, 0.3)))
    write("truck", x)


def cart_ride():
    # The cart rolls off: wheels clattering over the rails, speeding up, under a rising whistle.
    n = int(1.5 * RATE)
    x = [0.0] * n
    t_click = 0.0
    gap = 0.18
    j = 0
    while t_click < 1.4:
        noise(x, t_click, 0.04, 0.5, 60, lowpass=0.3, seed=11 + j)
        tone(x, t_click, 0.05, 180, 140, amp=0.4, decay=50, attack=0.001)
        t_click += gap
        gap = max(0.07, gap * 0.9)
        j += 1
    tone(x, 0.2, 1.25, 700, 1400, amp=0.25, decay=1.2, attack=0.3, partials=((1, 1.0),))
    write("cart_ride", x)


def boost_start():
    # Power on: a rising sweep with sparkles.
    x = buf(0.8)
    tone(x, 0, 0.6, 300, 1200, amp=0.6, decay=2.5, attack=0.02, partials=((1, 1.0), (2, 0.3), (3, 0.1)))
    for j, m in enumerate((84, 88, 91, 96, 100)):
        tone(x, 0.2 + j * 0.07, 0.3, note(m), amp=0.25, decay=12, attack=0.002, partials=BELL)
    write("boost_start", x)


def boost_end():
    # The boost runs out: a soft falling sweep.
    x = buf(0.55)
    tone(x, 0, 0.55, 900, 260, amp=0.6, decay=3.5, attack=0.01, partials=((1, 1.0), (2, 0.25)))
    tone(x, 0.1, 0.4, note(76), note(72), amp=0.2, decay=6, attack=0.005, partials=BELL)
    write("boost_end", x, peak=0.5)


def spin_tick():
    # One tick of the lucky wheel passing a peg.
    x = buf(0.035)
    tone(x, 0, 0.035, 1800, 1500, amp=1.0, decay=120, attack=0.0005, partials=((1, 1.0), (2.3, 0.3)))
    write("spin_tick", x, peak=0.45)


def spin_win():
    # The wheel stops on a prize: a short fanfare.
    x = buf(1.1)
    for s, m in ((0.0, 72), (0.12, 76), (0.24, 79)):
        tone(x, s, 0.2, note(m), amp=0.5, decay=8, attack=0.003, partials=PLUCK)
    for m in (72, 76, 79, 84):
        tone(x, 0.36, 0.72, note(m), amp=0.35, decay=3.5, attack=0.004, partials=BELL)
    write("spin_win", x)


def reward_break():
    # The reward break is over: a calm two-note chime.
    x = buf(1.0)
    tone(x, 0, 0.9, note(84), amp=0.6, decay=4, attack=0.003, partials=BELL)
    tone(x, 0.18, 0.8, note(91), amp=0.5, decay=4, attack=0.003, partials=BELL)
    write("reward_break", x, peak=0.5)


def music():
    """A calm loop: 16 bars at 80 beats a minute (48 s), a theme and an answer to it. Every note is added around a ring
    buffer, so the tails that pass the end carry on at the start: the loop is one continuous wave with no seam to
    click at."""
    bpm = 80.0
    beat = 60.0 / bpm
    bars = 16
    n = int(round(bars * 4 * beat * RATE))
    ring = [0.0] * n

    def add(start, seconds, f, amp, decay, attack, partials):
        m = int(seconds * RATE)
        s0 = int(round(start * RATE))
        att = attack * RATE
        w = [TAU * f * mul / RATE for mul, _ in partials]
        amps = [a for _, a in partials]
        for i in range(m):
            e = amp * min(1.0, i / att) * math.exp(-decay * i / RATE) * min(1.0, (m - 1 - i) / (0.05 * RATE))
            v = 0.0
            for k in range(len(w)):
                v += amps[k] * math.sin(w[k] * i)
            ring[(s0 + i) % n] += e * v

    # Two bars each. The theme: C, A minor, F, G. The answer: F, C, D minor, G, whose G leads back to the C.
    C, Am, F, G, Dm = (48, (60, 64, 67)), (45, (57, 60, 64)), (41, (57, 60, 65)), (43, (55, 59, 62)), (50, (57, 62, 65))
    chords = [C, Am, F, G, F, C, Dm, G]
    arp = [0, 1, 2, 1, 0, 2, 1, 2]
    for bar in range(bars):
        root, tri = chords[bar // 2]
        t0 = bar * 4 * beat
        # A soft bass note on beats 1 and 3.
        for b in (0, 2):
            add(t0 + b * beat, 2.2 * beat, note(root), 0.30, 1.2, 0.02, ((1, 1.0), (2, 0.2)))
        # Plucked eighth-note arpeggio, like a kalimba.
        for e in range(8):
            m = tri[arp[e]] + (12 if e in (3, 7) else 0)
            add(t0 + e * beat / 2, 1.6, note(m), 0.12, 3.0, 0.004, PLUCK)
        # A quiet pad holding the chord under it.
        for m in tri:
            add(t0, 4 * beat + 0.6, note(m), 0.045, 0.25, 0.5, ((1, 1.0), (2, 0.08)))
    # A sparse melody over the second bar of each chord: the theme, then its answer.
    melody = [(4, 76, 1.5), (5.5, 74, 0.5), (6, 72, 2), (12, 72, 1), (13, 74, 1), (14, 71, 2),
              (20, 79, 1.5), (21.5, 77, 0.5), (22, 76, 2), (28, 74, 1), (29, 72, 1), (30, 71, 1), (31, 74, 1),
              (36, 77, 1.5), (37.5, 76, 0.5), (38, 72, 2), (44, 76, 1), (45, 79, 1), (46, 76, 2),
              (52, 74, 1.5), (53.5, 72, 0.5), (54, 69, 2), (60, 71, 1), (61, 74, 1), (62, 79, 2)]
    for b, m, d in melody:
        add(b * beat, d * beat + 1.2, note(m), 0.16, 1.6, 0.01, BELL)
    write("music_farm", ring, peak=0.5, fade=False)


def licence():
    text = """Sounds of Cluckworks

Every file in this folder is made by tools/sound/make_sounds.py, which synthesises each one from sine waves and
noise; no recording or sample of anyone else's is used. They are the Cluckworks developers' own work and are
dedicated to the public domain under CC0 1.0 Universal
(https://creativecommons.org/publicdomain/zero/1.0/): copy, change and ship them freely.

Format: WAV, mono, 16-bit, 22050 Hz. music_farm.wav is a seamless loop (48 s).
"""
    with open(os.path.join(OUT, "LICENSE.txt"), "w") as f:
        f.write(text)


def main():
    for make in (egg_laid, egg_pickup, coin, payout, purchase, level_up, button, window_open, truck, cart_ride,
                 boost_start, boost_end, spin_tick, spin_win, reward_break, music):
        make()
    licence()


if __name__ == "__main__":
    main()
