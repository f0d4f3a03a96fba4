#!/usr/bin/env python3
"""Synthesises the slot game's sounds into Content/Sound/Slot (standard library only).

    python3 samples/SlotGame/make_sounds.py
"""
import math
import os
import struct
import wave

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "Content", "Sound", "Slot")
RATE = 22050


def write(name, samples):
    os.makedirs(OUT, exist_ok=True)
    with wave.open(os.path.join(OUT, name + ".wav"), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32000)) for s in samples))


def tone(freq, seconds, volume=0.5, attack=0.005, decay=None, shape="sine"):
    n = int(RATE * seconds)
    out = []
    for i in range(n):
        t = i / RATE
        if shape == "square":
            v = 1.0 if math.sin(2 * math.pi * freq * t) >= 0 else -1.0
            v *= 0.5
        else:
            v = math.sin(2 * math.pi * freq * t) + 0.3 * math.sin(4 * math.pi * freq * t)
        env = min(1.0, t / attack) if attack > 0 else 1.0
        if decay:
            env *= math.exp(-t / decay)
        else:
            env *= min(1.0, (seconds - t) / 0.02)
        out.append(v * env * volume)
    return out


def notes(seq, length, **kw):
    out = []
    for f in seq:
        out += tone(f, length, **kw) if f else [0.0] * int(RATE * length)
    return out


def main():
    write("Click", tone(1200, 0.05, 0.5, decay=0.015))
    write("Stop", [a + b for a, b in zip(tone(140, 0.12, 0.7, decay=0.04), tone(90, 0.12, 0.5, decay=0.05))])
    c, e, g, c2, e2, g2 = 523.25, 659.25, 783.99, 1046.5, 1318.5, 1568.0
    write("Win", notes([c, e, g, c2, e2, g2, c2 * 2], 0.09, volume=0.35, decay=0.12))
    bass = [130.8, 130.8, 174.6, 174.6, 196.0, 196.0, 130.8, 196.0]
    melody = [c, e, g, e, 698.5, g, e, None, g, e, c, e, 587.3, 698.5, g, None]
    m = notes(melody, 0.25, volume=0.18, decay=0.2)
    b = notes(bass, 0.5, volume=0.22, decay=0.4)
    write("Music", [x + y for x, y in zip(m, b)])


if __name__ == "__main__":
    main()
