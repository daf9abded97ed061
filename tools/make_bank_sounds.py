#!/usr/bin/env python3
"""Makes the sound bank's extra effects (mono, 22050 Hz, 16-bit WAV) into assets/Audio. Run from the repository root."""
import math, random, struct, wave, os

RATE = 22050
OUT = os.path.join("assets", "Audio")

def tone(freq, dur, attack=0.004, decay=0.08, shape="sine", vol=0.6, sweep=0.0):
    out, phase = [], 0.0
    for i in range(int(dur * RATE)):
        t = i / RATE
        phase += 2 * math.pi * freq * (1 + sweep * t / dur) / RATE
        if shape == "sine": s = math.sin(phase)
        elif shape == "tri": s = 2 / math.pi * math.asin(math.sin(phase))
        elif shape == "square": s = 1.0 if math.sin(phase) >= 0 else -1.0
        else: s = random.uniform(-1, 1)
        e = t / attack if t < attack else math.exp(-(t - attack) / decay)
        out.append(s * e * vol)
    return out

def mix(*parts):
    buf = [0.0] * max(len(p) + int(o * RATE) for p, o in parts)
    for p, o in parts:
        off = int(o * RATE)
        for i, s in enumerate(p): buf[off + i] += s
    return buf

def save(name, samples):
    peak = max(1e-6, max(abs(s) for s in samples))
    k = 0.9 / peak if peak > 0.9 else 1.0
    with wave.open(os.path.join(OUT, name + ".wav"), "wb") as w:
        w.setnchannels(1); w.setsampwidth(2); w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1, min(1, s * k)) * 32767)) for s in samples))

random.seed(11)
os.makedirs(OUT, exist_ok=True)
# A lid springing up, and the same shutting: a rising and a falling knock over a little noise.
save("box_open", mix((tone(320, 0.14, 0.002, 0.04, "tri", 0.7, sweep=0.9), 0), (tone(0, 0.05, 0.001, 0.012, "noise", 0.25), 0)))
save("box_close", mix((tone(420, 0.14, 0.002, 0.035, "tri", 0.7, sweep=-0.6), 0), (tone(0, 0.05, 0.001, 0.01, "noise", 0.3), 0.02)))
# A short bright third for a box leaving full.
save("tiny_win", mix((tone(880, 0.18, 0.002, 0.06, "tri"), 0), (tone(1109, 0.22, 0.002, 0.08, "tri"), 0.06)))
# The wheel stopping: a low thump then a rising chord.
save("spin_complete", mix((tone(140, 0.2, 0.002, 0.06, "sine", 0.8), 0),
                          *[(tone(f, 0.45, 0.004, 0.18, "tri", 0.5), 0.08 + i * 0.07) for i, f in enumerate([523, 659, 784, 1047])]))
