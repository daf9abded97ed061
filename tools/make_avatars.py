#!/usr/bin/env python3
"""Draws the profile avatars (assets/Profile/Avatar_N.png): round faces in the game's colours, 256 px, no libraries."""
import math, os, struct, zlib

SIZE = 256
# background, face, hair, eyes; one row per avatar
AVATARS = [
    ("#4D96FF", "#FFD7B5", "#5D3A1A", "#2B2B2B"),
    ("#FF6B6B", "#F1C27D", "#2B1B0E", "#2B2B2B"),
    ("#6BCB77", "#FFE0BD", "#E6B422", "#1E3A8A"),
    ("#FFB84C", "#C68642", "#1B1B1B", "#2B2B2B"),
    ("#9D7BFF", "#FFD7B5", "#B7410E", "#14532D"),
    ("#3EC1D3", "#8D5524", "#111111", "#2B2B2B"),
    ("#FF8FB1", "#FFE0BD", "#7B3F00", "#5B21B6"),
    ("#FFD93D", "#F1C27D", "#9CA3AF", "#2B2B2B"),
]

def hexc(h):
    return tuple(int(h[i:i + 2], 16) for i in (1, 3, 5))

def png(path, px):
    raw = b"".join(b"\x00" + bytes(px[y * SIZE * 4:(y + 1) * SIZE * 4]) for y in range(SIZE))
    def chunk(t, d):
        c = struct.pack(">I", len(d)) + t + d
        return c + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)

def cover(d):
    return max(0.0, min(1.0, 0.5 - d))

def draw(bg, face, hair, eyes, smile_wide):
    px = bytearray(SIZE * SIZE * 4)
    c = SIZE / 2
    for y in range(SIZE):
        for x in range(SIZE):
            fx, fy = x + 0.5, y + 0.5
            layers = []
            layers.append((bg, cover(math.hypot(fx - c, fy - c) - 124)))
            layers.append((tuple(int(v * 0.8) for v in bg), cover(abs(math.hypot(fx - c, fy - c) - 120) - 4)))
            # shoulders
            layers.append((tuple(int(v * 0.75) for v in bg), cover(math.hypot((fx - c) / 1.6, fy - 250) - 62) * cover(math.hypot(fx - c, fy - c) - 120)))
            # hair behind, face, fringe
            layers.append((hair, cover(math.hypot(fx - c, fy - 112) - 74)))
            layers.append((face, cover(math.hypot((fx - c) / 0.92, fy - 128) - 62)))
            layers.append((hair, cover(math.hypot((fx - c) / 1.1, fy - 78) - 44) * (1.0 if fy < 92 else 0.0)))
            for ex in (c - 24, c + 24):
                layers.append((eyes, cover(math.hypot(fx - ex, fy - 128) - 9)))
                layers.append(((255, 255, 255), cover(math.hypot(fx - ex + 3, fy - 124) - 3)))
            # cheeks and smile
            for ex in (c - 40, c + 40):
                layers.append(((255, 140, 150), 0.45 * cover(math.hypot(fx - ex, fy - 150) - 10)))
            d = abs(math.hypot(fx - c, fy - 140) - smile_wide) - 3
            layers.append(((150, 50, 50), cover(d) * (1.0 if fy > 150 else 0.0)))
            r = g = b = a = 0.0
            for col, alpha in layers:
                if alpha <= 0:
                    continue
                r = r * (1 - alpha) + col[0] * alpha
                g = g * (1 - alpha) + col[1] * alpha
                b = b * (1 - alpha) + col[2] * alpha
                a = a * (1 - alpha) + alpha
            o = (y * SIZE + x) * 4
            if a > 0:
                px[o:o + 4] = bytes((int(min(255, r / a)), int(min(255, g / a)), int(min(255, b / a)), int(a * 255)))
    return px

def main():
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets", "Profile")
    os.makedirs(root, exist_ok=True)
    for i, (bg, face, hair, eyes) in enumerate(AVATARS, start=1):
        png(os.path.join(root, f"Avatar_{i}.png"), draw(hexc(bg), hexc(face), hexc(hair), hexc(eyes), 18 + (i % 3) * 4))

if __name__ == "__main__":
    main()
