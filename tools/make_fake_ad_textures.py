"""Paints the test ad network's native textures (deterministic PNGs) into assets/Velmo/AdsSystem/FakeAds/."""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "assets", "Velmo", "AdsSystem", "FakeAds")


def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            rows.extend(pixel(x, y))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def rounded(x, y, w, h, r):
    qx = abs(x + 0.5 - w / 2) - (w / 2 - r)
    qy = abs(y + 0.5 - h / 2) - (h / 2 - r)
    out = math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return max(0.0, min(1.0, 0.5 - out))


def main_icon(x, y, s=256):
    a = rounded(x, y, s, s, 56)
    t = y / s
    r, g, b = int(255 - 20 * t), int(190 - 70 * t), int(40 + 10 * t)
    # A white play triangle in the middle.
    px, py = x - s * 0.38, abs(y - s / 2)
    if 0 <= px <= s * 0.34 and py <= (s * 0.34 - px) * 0.62:
        r, g, b = 255, 255, 255
    return (r, g, b, int(a * 255))


def choices_icon(x, y, s=64):
    d = math.hypot(x + 0.5 - s / 2, y + 0.5 - s / 2)
    a = max(0.0, min(1.0, s / 2 - 1 - d))
    r, g, b = 40, 120, 220
    if abs(x + 0.5 - s / 2) < 4 and (s * 0.42 < y < s * 0.78 or s * 0.22 < y < s * 0.32):
        r, g, b = 255, 255, 255
    return (r, g, b, int(a * 255))


def image_1(x, y, w=1200, h=628):
    t = y / h
    r, g, b = int(120 + 60 * t), int(200 + 30 * t), 250
    colours = [(230, 60, 60), (250, 200, 40), (60, 150, 230), (120, 210, 80)]
    for i, c in enumerate(colours):
        cx, cy = 240 + i * 240, 380
        if rounded(x - cx + 90, y - cy + 90, 180, 180, 30) > 0.5:
            return (*c, 255)
    return (r, g, b, 255)


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    png(os.path.join(OUT, "fake ads native main icon.png"), 256, 256, main_icon)
    png(os.path.join(OUT, "fake ads native choices icon.png"), 64, 64, choices_icon)
    png(os.path.join(OUT, "fake ads native image 1.png"), 1200, 628, image_1)
