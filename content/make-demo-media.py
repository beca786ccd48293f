#!/usr/bin/env python3
"""Writes the demo's effect images and sounds under Assets/Res; the outputs are committed, so builds need none of this.

Images, the click and the coin's chime are plain Python; the ambience is encoded with oggenc (Debian: vorbis-tools).
Run from anywhere: python3 content/make-demo-media.py
"""
import math
import os
import struct
import subprocess
import tempfile
import wave
import zlib

RES = os.path.join(os.path.dirname(os.path.abspath(__file__)), "Assets", "Res")
RATE = 22050


def write_png(path, size, pixel):
    """pixel(x, y) -> (r, g, b, a) bytes, with y = 0 the top row."""
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(size)) for y in range(size))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))


def spark(x, y, size=32):
    r = math.hypot(x + 0.5 - size / 2, y + 0.5 - size / 2) / (size / 2)
    alpha = max(0.0, 1.0 - r) ** 2
    return (255, 255, 255, round(alpha * 255))


def coin(frame, size=64):
    """A gold coin turning about its vertical axis: four widths of the same disc, its back darker."""
    width = [1.0, 0.55, 0.12, 0.55][frame]
    back = frame == 3

    def pixel(x, y):
        dx = (x + 0.5 - size / 2) / (size / 2 - 2)
        dy = (y + 0.5 - size / 2) / (size / 2 - 2)
        if width <= 0 or (dx / width) ** 2 + dy ** 2 > 1:
            return (0, 0, 0, 0)
        rim = (dx / width) ** 2 + dy ** 2 > 0.72
        shade = 0.75 if back else 1.0
        r, g, b = (200, 140, 20) if rim else (255, 205, 60)
        return (round(r * shade), round(g * shade), round(b * shade), 255)

    return pixel


def dissolve(x, y, size=64):
    """The greenman's second look: gold, with a smooth noise in alpha that a rising cut-off eats away patch by patch."""
    def lattice(ix, iy):
        n = ((ix % 8) * 374761393 + (iy % 8) * 668265263) & 0xFFFFFFFF
        n = ((n ^ (n >> 13)) * 1274126177) & 0xFFFFFFFF
        return (n & 0xFF) / 255.0

    def smooth(t):
        return t * t * (3 - 2 * t)

    fx, fy = x / (size / 8), y / (size / 8)
    ix, iy = int(fx), int(fy)
    tx, ty = smooth(fx - ix), smooth(fy - iy)
    top = lattice(ix, iy) * (1 - tx) + lattice(ix + 1, iy) * tx
    bottom = lattice(ix, iy + 1) * (1 - tx) + lattice(ix + 1, iy + 1) * tx
    value = top * (1 - ty) + bottom * ty
    glow = 0.8 + 0.2 * value
    return (round(255 * glow), round(196 * glow), round(70 * glow), round(255 * (0.04 + 0.92 * value)))


def cloud(x, y, size=64):
    """A few soft puffs of white over a clear sky, seamless along y, for the strip of clouds that drifts over the world."""
    puffs = [(0.3, 0.25, 0.2), (0.42, 0.32, 0.16), (0.72, 0.7, 0.22), (0.6, 0.78, 0.14), (0.2, 0.8, 0.1)]
    u, v = (x + 0.5) / size, (y + 0.5) / size
    density = 0.0
    for cx, cy, r in puffs:
        for wrap in (-1, 0, 1):
            d = math.hypot(u - cx, v - cy - wrap) / r
            density = max(density, 1 - d * d)
    return (255, 255, 255, round(255 * 0.3 * max(0.0, density)))


def write_wav(path, samples):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", max(-32767, min(32767, round(s * 32767)))) for s in samples))


def click():
    n = int(RATE * 0.06)
    seed = 12345
    out = []
    for i in range(n):
        seed = (seed * 1103515245 + 12345) & 0x7FFFFFFF
        noise = seed / 0x3FFFFFFF - 1.0
        t = i / RATE
        out.append(math.exp(-t * 90) * (0.6 * math.sin(2 * math.pi * 1800 * t) + 0.25 * noise))
    return out


def pickup():
    """A coin's chime: two bright tones a fifth apart, the second a moment after the first."""
    n = int(RATE * 0.35)
    out = []
    for i in range(n):
        t = i / RATE
        first = math.exp(-t * 12) * math.sin(2 * math.pi * 988 * t)
        late = max(0.0, t - 0.07)
        second = math.exp(-late * 10) * math.sin(2 * math.pi * 1480 * late) if t >= 0.07 else 0.0
        out.append(0.35 * first + 0.3 * second)
    return out


def ambience():
    """Four seconds that loop without a seam: every frequency makes whole cycles in four seconds."""
    n = RATE * 4
    out = []
    for i in range(n):
        t = i / RATE
        swell = 0.6 + 0.4 * math.sin(2 * math.pi * 0.25 * t)
        tone = math.sin(2 * math.pi * 110 * t) + 0.6 * math.sin(2 * math.pi * 165 * t) + 0.4 * math.sin(2 * math.pi * 220 * t + 1.0)
        out.append(0.18 * swell * tone)
    return out


def main():
    for folder in ("Effects", "Sounds", "Actors", "Scenery"):
        os.makedirs(os.path.join(RES, folder), exist_ok=True)
    write_png(os.path.join(RES, "Effects", "spark.png"), 32, spark)
    for frame in range(4):
        write_png(os.path.join(RES, "Effects", f"coin_{frame}.png"), 64, coin(frame))
    write_png(os.path.join(RES, "Actors", "dissolve.png"), 64, dissolve)
    write_png(os.path.join(RES, "Scenery", "cloud.png"), 64, cloud)
    write_wav(os.path.join(RES, "Sounds", "click.wav"), click())
    write_wav(os.path.join(RES, "Sounds", "pickup.wav"), pickup())
    with tempfile.TemporaryDirectory() as temp:
        source = os.path.join(temp, "ambience.wav")
        write_wav(source, ambience())
        subprocess.run(["oggenc", "-Q", "-q", "1", "--serial", "1", "-o", os.path.join(RES, "Sounds", "ambience.ogg"), source], check=True)


if __name__ == "__main__":
    main()
