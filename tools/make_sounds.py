#!/usr/bin/env python3
"""Makes the game's short sound effects (mono, 22050 Hz, 16-bit WAV) into assets/Audio. Run from the repository root."""
import math, random, struct, wave, os

RATE = 22050
OUT = os.path.join("assets", "Audio")

def env(t, attack, decay):
    if t < attack: return t / attack
    return math.exp(-(t - attack) / decay)

def tone(freq, dur, attack=0.005, decay=0.1, shape="sine", vol=0.6, sweep=0.0):
    out = []
    phase = 0.0
    for i in range(int(dur * RATE)):
        t = i / RATE
        f = freq * (1 + sweep * t / dur)
        phase += 2 * math.pi * f / RATE
        if shape == "sine": s = math.sin(phase)
        elif shape == "square": s = 1.0 if math.sin(phase) >= 0 else -1.0
        elif shape == "tri": s = 2 / math.pi * math.asin(math.sin(phase))
        else: s = random.uniform(-1, 1)
        out.append(s * env(t, attack, decay) * vol)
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

random.seed(7)
os.makedirs(OUT, exist_ok=True)
save("button_click", mix((tone(1400, 0.05, 0.001, 0.012, "tri"), 0), (tone(700, 0.04, 0.001, 0.01), 0)))
save("tingting", mix((tone(1568, 0.25, 0.002, 0.08), 0), (tone(2093, 0.3, 0.002, 0.1), 0.07)))
save("coin", mix((tone(988, 0.08, 0.001, 0.04, "square", 0.3), 0), (tone(1319, 0.3, 0.001, 0.1, "square", 0.3), 0.07)))
save("pop", tone(400, 0.12, 0.002, 0.03, "sine", 0.8, sweep=1.5))
save("whoosh", tone(0, 0.35, 0.12, 0.08, "noise", 0.4))
save("box_landing", mix((tone(180, 0.15, 0.001, 0.04, "sine", 0.9, sweep=-0.5), 0), (tone(0, 0.06, 0.001, 0.015, "noise", 0.3), 0)))
save("box_complete", mix(*[(tone(f, 0.2, 0.002, 0.08, "tri"), i * 0.06) for i, f in enumerate([523, 659, 784, 1047])]))
save("customer_jump", tone(600, 0.12, 0.002, 0.05, "sine", 0.6, sweep=0.8))
save("popup_win", mix(*[(tone(f, 0.5, 0.005, 0.2, "tri"), i * 0.12) for i, f in enumerate([523, 659, 784, 1047, 1319])]))
save("popup_lose", mix(*[(tone(f, 0.5, 0.005, 0.25, "tri"), i * 0.18) for i, f in enumerate([392, 370, 349, 262])]))
save("purchase_success", mix((tone(784, 0.2, 0.002, 0.08), 0), (tone(1175, 0.4, 0.002, 0.15), 0.1), (tone(1568, 0.5, 0.002, 0.2), 0.2)))
save("spin_tick", tone(2200, 0.03, 0.001, 0.008, "square", 0.25))
notes = [262, 330, 392, 523, 392, 330, 294, 349, 440, 587, 440, 349]
save("music_loop", mix(*[(tone(f, 0.5, 0.01, 0.25, "tri", 0.35), i * 0.333) for i, f in enumerate(notes)],
                       *[(tone(f / 2, 1.4, 0.05, 0.6, "sine", 0.25), i * 1.333) for i, f in enumerate([262, 294, 349])]))
# The sound bank's extra effects, from their own seed so each group stays as it was made.
random.seed(11)
# A lid springing up, and the same shutting: a rising and a falling knock over a little noise.
save("box_open", mix((tone(320, 0.14, 0.002, 0.04, "tri", 0.7, sweep=0.9), 0), (tone(0, 0.05, 0.001, 0.012, "noise", 0.25), 0)))
save("box_close", mix((tone(420, 0.14, 0.002, 0.035, "tri", 0.7, sweep=-0.6), 0), (tone(0, 0.05, 0.001, 0.01, "noise", 0.3), 0.02)))
# A short bright third for a box leaving full.
save("tiny_win", mix((tone(880, 0.18, 0.002, 0.06, "tri"), 0), (tone(1109, 0.22, 0.002, 0.08, "tri"), 0.06)))
# The wheel stopping: a low thump then a rising chord.
save("spin_complete", mix((tone(140, 0.2, 0.002, 0.06, "sine", 0.8), 0),
                          *[(tone(f, 0.45, 0.004, 0.18, "tri", 0.5), 0.08 + i * 0.07) for i, f in enumerate([523, 659, 784, 1047])]))
