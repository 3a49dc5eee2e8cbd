#!/usr/bin/env python3
"""Writes the game's sound clips (16-bit mono WAV) into game/assets/Sound/.

Everything is synthesised from sine waves and a seeded noise source, so the files come out the same on
every run. Run from anywhere: python3 tools/sounds/make_sounds.py
"""
import math
import os
import random
import struct
import wave

RATE = 22050
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "game", "assets", "Sound")


def note(name):
    """Frequency of a note such as 'C4' or 'F#3'."""
    names = {"C": 0, "C#": 1, "D": 2, "D#": 3, "E": 4, "F": 5, "F#": 6, "G": 7, "G#": 8, "A": 9, "A#": 10, "B": 11}
    pitch, octave = name[:-1], int(name[-1])
    midi = 12 * (octave + 1) + names[pitch]
    return 440.0 * 2 ** ((midi - 69) / 12)


def write(name, samples, peak=0.8):
    top = max(1e-9, max(abs(s) for s in samples))
    scale = peak / top
    frames = b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s * scale)) * 32767)) for s in samples)
    path = os.path.join(OUT, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)
    print(f"{path}: {len(samples) / RATE:.2f} s")


def fade(samples, fade_in=0.001, fade_out=0.006):
    """Short ramps at both ends, so a one-shot neither starts nor stops with a pop."""
    n_in, n_out = int(fade_in * RATE), int(fade_out * RATE)
    out = list(samples)
    for i in range(min(n_in, len(out))):
        out[i] *= i / n_in
    for i in range(min(n_out, len(out))):
        out[-1 - i] *= i / n_out
    return out


def add(buf, start, voice, wrap=False):
    """Mixes voice into buf from sample start; with wrap, what runs past the end comes in at the start."""
    n = len(buf)
    for i, v in enumerate(voice):
        j = start + i
        if j >= n:
            if not wrap:
                break
            j %= n
        buf[j] += v


def pluck(freq, seconds, decay, harmonics=((1, 1.0), (2, 0.35), (3, 0.12))):
    out = []
    attack = int(0.004 * RATE)
    for i in range(int(seconds * RATE)):
        t = i / RATE
        env = math.exp(-t / decay) * (min(1.0, i / attack) if attack else 1.0)
        out.append(env * sum(a * math.sin(2 * math.pi * freq * k * t) for k, a in harmonics))
    return out


def pad(freqs, seconds, attack=0.35, release=0.5):
    out = []
    n = int(seconds * RATE)
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / attack) * min(1.0, (seconds - t) / release) if seconds > t else 0.0
        s = 0.0
        for f in freqs:
            # Two slightly detuned sines make the chord breathe.
            s += math.sin(2 * math.pi * f * t) + 0.6 * math.sin(2 * math.pi * f * 1.004 * t + 0.7)
        out.append(env * s / len(freqs))
    return out


def click():
    rnd = random.Random(1)
    out = []
    for i in range(int(0.045 * RATE)):
        t = i / RATE
        tone = math.sin(2 * math.pi * 1500 * t) * math.exp(-t / 0.007)
        tick = (rnd.random() * 2 - 1) * math.exp(-t / 0.002) * 0.35
        out.append(tone + tick)
    return out


def carry():
    out = []
    seconds = 0.12
    phase = 0.0
    for i in range(int(seconds * RATE)):
        t = i / RATE
        freq = 520 + (880 - 520) * (t / seconds) ** 0.6
        phase += 2 * math.pi * freq / RATE
        env = min(1.0, t / 0.006) * math.exp(-t / 0.05)
        out.append(env * (math.sin(phase) + 0.25 * math.sin(2 * phase)))
    return out


def cost():
    buf = [0.0] * int(0.8 * RATE)
    # A small bell: inharmonic partials that fade faster the higher they are.
    def bell(freq, seconds):
        partials = ((1.0, 1.0, 0.35), (2.76, 0.45, 0.12), (5.4, 0.2, 0.05), (2.0, 0.3, 0.2))
        res = []
        for i in range(int(seconds * RATE)):
            t = i / RATE
            env = min(1.0, t / 0.002)
            res.append(env * sum(a * math.exp(-t / d) * math.sin(2 * math.pi * freq * r * t) for r, a, d in partials))
        return res
    add(buf, 0, bell(note("B5"), 0.7))
    add(buf, int(0.085 * RATE), bell(note("E6"), 0.7))
    return buf


def bgm():
    bpm = 96
    beat = 60 / bpm
    bars = [("C3", ["C4", "E4", "G4"]), ("A2", ["A3", "C4", "E4"]), ("F2", ["F3", "A3", "C4"]), ("G2", ["G3", "B3", "D4"])]
    total = int(len(bars) * 4 * beat * RATE)
    buf = [0.0] * total
    arp_pattern = [0, 1, 2, 1, 0, 2, 1, 2]
    rnd = random.Random(7)
    for b, (bass, chord) in enumerate(bars):
        bar_start = int(b * 4 * beat * RATE)
        add(buf, bar_start, [0.22 * v for v in pad([note(n) for n in chord], 4 * beat + 0.4)], wrap=True)
        for k in (0, 2):
            add(buf, bar_start + int(k * beat * RATE), [0.5 * v for v in pluck(note(bass), 1.4, 0.45, ((1, 1.0), (2, 0.2)))], wrap=True)
        up = [n[:-1] + str(int(n[-1]) + 1) for n in chord]
        for step, idx in enumerate(arp_pattern):
            start = bar_start + int(step * beat / 2 * RATE)
            add(buf, start, [0.28 * v for v in pluck(note(up[idx]), 0.9, 0.22)], wrap=True)
        for step in range(8):
            if step % 2 == 1:
                start = bar_start + int(step * beat / 2 * RATE)
                shaker = [(rnd.random() * 2 - 1) * math.exp(-(i / RATE) / 0.018) * 0.05 for i in range(int(0.08 * RATE))]
                add(buf, start, shaker, wrap=True)
    return buf


def main():
    os.makedirs(OUT, exist_ok=True)
    write("Click", fade(click()), peak=0.55)
    write("Carry", fade(carry()), peak=0.6)
    write("Cost", fade(cost()), peak=0.7)
    write("BGM", bgm(), peak=0.75)


if __name__ == "__main__":
    main()
