#!/usr/bin/env python3
"""Draws the app's interface pictures and synthesises its interface sounds.

Everything under src/App/Resources/Images/UI and src/App/Resources/AndioClips
is made here from code, so the repository carries no borrowed artwork. Run it
again after changing a shape or a sound; the output is deterministic.
Only the Python standard library is used.
"""
import math
import os
import random
import struct
import wave
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "App", "Resources")
RATE = 44100


# ---------- pictures ----------

def write_png(path, width, height, pixels):
    """pixels: list of rows, each a list of (r, g, b, a) in 0..255."""
    raw = bytearray()
    for row in pixels:
        raw.append(0)
        for r, g, b, a in row:
            raw += bytes((r, g, b, a))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9))
    png += chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


def coverage(sdf):
    """Anti-aliased coverage from a signed distance in pixels (negative inside)."""
    return max(0.0, min(1.0, 0.5 - sdf))


def rounded_rect_sdf(x, y, w, h, r):
    qx = abs(x - w / 2) - (w / 2 - r)
    qy = abs(y - h / 2) - (h / 2 - r)
    outside = math.hypot(max(qx, 0), max(qy, 0))
    return outside + min(max(qx, qy), 0) - r


def shape(size_w, size_h, alpha_at):
    rows = []
    for j in range(size_h):
        row = []
        for i in range(size_w):
            a = alpha_at(i + 0.5, j + 0.5)
            row.append((255, 255, 255, int(round(255 * max(0.0, min(1.0, a))))))
        rows.append(row)
    return rows


def draw_pictures():
    ui = os.path.join(ROOT, "Images", "UI")
    # White shapes, tinted by the theme's colours when drawn; the rounded ones
    # are drawn nine-sliced with a 24 px border, the theme's corner radius.
    write_png(os.path.join(ui, "RoundRect.png"), 64, 64,
              shape(64, 64, lambda x, y: coverage(rounded_rect_sdf(x, y, 64, 64, 24))))
    write_png(os.path.join(ui, "RoundRectOutline.png"), 64, 64,
              shape(64, 64, lambda x, y: coverage(abs(rounded_rect_sdf(x, y, 64, 64, 24) + 1.5) - 1.5)))
    # Soft shadow: the rounded rectangle blurred by a smooth fall-off over 16 px.
    write_png(os.path.join(ui, "Shadow.png"), 96, 96,
              shape(96, 96, lambda x, y: 0.45 * (1 - smooth(0, 16, rounded_rect_sdf(x, y, 96, 96, 40) + 16))))
    write_png(os.path.join(ui, "Circle.png"), 64, 64,
              shape(64, 64, lambda x, y: coverage(math.hypot(x - 32, y - 32) - 31)))
    write_png(os.path.join(ui, "Spinner.png"), 128, 128, shape(128, 128, spinner))
    write_png(os.path.join(ui, "Check.png"), 64, 64, shape(64, 64, check_mark))
    write_png(os.path.join(ui, "Close.png"), 64, 64, shape(64, 64, cross))
    write_png(os.path.join(ROOT, "Images", "Logo.png"), 256, 256, logo())


def smooth(a, b, x):
    t = max(0.0, min(1.0, (x - a) / (b - a)))
    return t * t * (3 - 2 * t)


def segment_distance(px, py, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - (ax + t * dx), py - (ay + t * dy))


def spinner(x, y):
    """A ring whose opacity fades along three quarters of a turn: it reads as motion when rotated."""
    d = math.hypot(x - 64, y - 64)
    ring = coverage(abs(d - 50) - 8)
    angle = (math.atan2(y - 64, x - 64) + math.pi) / (2 * math.pi)
    return ring * (0.15 + 0.85 * angle)


def check_mark(x, y):
    d = min(segment_distance(x, y, 14, 34, 27, 47), segment_distance(x, y, 27, 47, 50, 18))
    return coverage(d - 4)


def cross(x, y):
    d = min(segment_distance(x, y, 16, 16, 48, 48), segment_distance(x, y, 48, 16, 16, 48))
    return coverage(d - 4)


def logo():
    """A drum seen slightly from above with two crossed sticks, in the theme's accent colours."""
    w = h = 256
    accent = (255, 138, 61)
    shell = (52, 62, 84)
    head = (236, 240, 246)
    stick = (214, 170, 110)
    rows = []
    for j in range(h):
        row = []
        for i in range(w):
            x, y = i + 0.5, j + 0.5
            colour, alpha = (0, 0, 0), 0.0

            def over(c, a):
                nonlocal colour, alpha
                if a <= 0:
                    return
                out = a + alpha * (1 - a)
                colour = tuple((c[k] * a + colour[k] * alpha * (1 - a)) / out for k in range(3))
                alpha = out

            # badge
            over(accent, coverage(rounded_rect_sdf(x, y, w, h, 56)))
            # shell: a rectangle between two ellipses
            ell_top = ((x - 128) / 78) ** 2 + ((y - 112) / 26) ** 2
            ell_bottom = ((x - 128) / 78) ** 2 + ((y - 178) / 26) ** 2
            in_body = abs(x - 128) <= 78 and 112 <= y <= 178
            body = 1.0 if (in_body or ell_bottom <= 1) else 0.0
            edge = min(1.0, max(0.0, (1 - min(ell_bottom, 1e9)) * 30)) if not in_body else 1.0
            over(shell, max(body * 1.0, edge) if body else 0.0)
            # lugs
            for lx in (70, 100, 128, 156, 186):
                over(accent, coverage(segment_distance(x, y, lx, 124, lx, 172 + (8 if 90 < lx < 170 else 0)) - 3))
            # head
            over(head, min(1.0, max(0.0, (1 - ell_top) * 26)))
            # sticks
            over(stick, coverage(segment_distance(x, y, 60, 40, 150, 100) - 6))
            over(stick, coverage(segment_distance(x, y, 196, 40, 106, 100) - 6))
            row.append(tuple(int(round(c)) for c in colour) + (int(round(255 * alpha)),))
        rows.append(row)
    return rows


# ---------- sounds ----------

def write_wav(path, samples):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with wave.open(path, "wb") as f:
        f.setnchannels(1)
        f.setsampwidth(2)
        f.setframerate(RATE)
        f.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s)) * 32000)) for s in samples))


def tone(freq, seconds, decay, level=0.5, attack=0.004):
    n = int(RATE * seconds)
    out = []
    for k in range(n):
        t = k / RATE
        env = min(1.0, t / attack) * math.exp(-t / decay)
        # a little second harmonic keeps small speakers audible
        out.append(level * env * (math.sin(2 * math.pi * freq * t) + 0.25 * math.sin(4 * math.pi * freq * t)))
    return out


def mix(parts, seconds):
    out = [0.0] * int(RATE * seconds)
    for start, samples in parts:
        s0 = int(RATE * start)
        for k, v in enumerate(samples):
            if s0 + k < len(out):
                out[s0 + k] += v
    return out


def click():
    """A short wooden tick: a filtered noise burst over a fast-decaying 1.8 kHz tone."""
    rnd = random.Random(7)
    n = int(RATE * 0.045)
    out, lp = [], 0.0
    for k in range(n):
        t = k / RATE
        lp += 0.35 * (rnd.uniform(-1, 1) - lp)
        out.append(math.exp(-t / 0.006) * 0.6 * lp + 0.45 * math.exp(-t / 0.010) * math.sin(2 * math.pi * 1800 * t))
    return out


def draw_sounds():
    clips = os.path.join(ROOT, "AndioClips")
    write_wav(os.path.join(clips, "_click.wav"), click())
    # Bluetooth kit connected / removed: two notes up / down.
    write_wav(os.path.join(clips, "link.wav"),
              mix([(0, tone(659.3, 0.25, 0.09)), (0.11, tone(987.8, 0.35, 0.12))], 0.5))
    write_wav(os.path.join(clips, "dislink.wav"),
              mix([(0, tone(987.8, 0.25, 0.09)), (0.11, tone(659.3, 0.35, 0.12))], 0.5))
    # USB device attached / detached: three quick notes, so the two kinds of link differ by ear.
    write_wav(os.path.join(clips, "_link.wav"),
              mix([(0, tone(523.3, 0.2, 0.06)), (0.08, tone(659.3, 0.2, 0.06)), (0.16, tone(784.0, 0.3, 0.1))], 0.5))
    write_wav(os.path.join(clips, "_dislink.wav"),
              mix([(0, tone(784.0, 0.2, 0.06)), (0.08, tone(659.3, 0.2, 0.06)), (0.16, tone(523.3, 0.3, 0.1))], 0.5))
    # End of a run: a bright major arpeggio that rings out.
    write_wav(os.path.join(clips, "Duan.wav"),
              mix([(0.00, tone(523.3, 0.9, 0.30, 0.35)), (0.12, tone(659.3, 0.9, 0.30, 0.35)),
                   (0.24, tone(784.0, 0.9, 0.30, 0.35)), (0.36, tone(1046.5, 1.2, 0.45, 0.35))], 1.6))


# ---------- metronome clicks of the score's beat marker ----------

def metronome_tick(freq, level, decay):
    """A tick that starts at full level on its very first sample, so it sounds on the frame it is started on."""
    n = int(RATE * 0.06)
    return [level * math.exp(-(k / RATE) / decay) * math.cos(2 * math.pi * freq * k / RATE) for k in range(n)]


def draw_metronome_clicks():
    clips = os.path.join(ROOT, "AndioClips")
    # The first beat of a bar: higher and louder than the others.
    write_wav(os.path.join(clips, "metronome_accent.wav"), metronome_tick(2400, 0.9, 0.012))
    write_wav(os.path.join(clips, "metronome_click.wav"), metronome_tick(1600, 0.65, 0.009))


# ---------- practice pictures: play and pause, result grades ----------

def polyline_distance(x, y, points):
    return min(segment_distance(x, y, *points[i], *points[i + 1]) if points[i] != points[i + 1]
               else math.hypot(x - points[i][0], y - points[i][1]) for i in range(len(points) - 1))


def arc(cx, cy, rx, ry, start_deg, end_deg, steps=14):
    return [(cx + rx * math.cos(math.radians(start_deg + (end_deg - start_deg) * k / steps)),
             cy + ry * math.sin(math.radians(start_deg + (end_deg - start_deg) * k / steps))) for k in range(steps + 1)]


# Strokes of the grade letters in a 0..1 box (y down), drawn as thick lines.
GRADE_STROKES = {
    "A": [[(0.08, 1.0), (0.5, 0.0), (0.92, 1.0)], [(0.25, 0.62), (0.75, 0.62)]],
    "B": [[(0.15, 1.0), (0.15, 0.0), (0.55, 0.0)] + arc(0.55, 0.24, 0.27, 0.24, -90, 90) + [(0.15, 0.48)],
          [(0.15, 0.48), (0.6, 0.48)] + arc(0.6, 0.74, 0.28, 0.26, -90, 90) + [(0.15, 1.0)]],
    "C": [arc(0.55, 0.5, 0.42, 0.5, -50, -310, 24)],
    "D": [[(0.15, 0.0), (0.15, 1.0), (0.45, 1.0)] + arc(0.45, 0.5, 0.42, 0.5, 90, -90, 20) + [(0.15, 0.0)]],
    "S": [arc(0.52, 0.25, 0.4, 0.25, -40, -260, 16) + arc(0.48, 0.75, 0.4, 0.25, -80, 140, 16)],
}


def grade_badge(letters, colour, size=192):
    """A round badge in the grade's colour with the grade's letters cut out in white."""
    n = len(letters)
    glyph_h = 88
    glyph_w = glyph_h * (0.62 if n == 1 else 0.52 if n == 2 else 0.42)
    gap = glyph_w * 0.22
    total = n * glyph_w + (n - 1) * gap
    left, top = (size - total) / 2, (size - glyph_h) / 2
    strokes = []
    for k, letter in enumerate(letters):
        ox = left + k * (glyph_w + gap)
        for line in GRADE_STROKES[letter]:
            strokes.append([(ox + px * glyph_w, top + py * glyph_h) for px, py in line])
    width = 13 if n == 1 else 11 if n == 2 else 9
    rows = []
    for j in range(size):
        row = []
        for i in range(size):
            x, y = i + 0.5, j + 0.5
            disc = coverage(math.hypot(x - size / 2, y - size / 2) - (size / 2 - 4))
            ring = coverage(abs(math.hypot(x - size / 2, y - size / 2) - (size / 2 - 14)) - 2.5)
            ink = coverage(min(polyline_distance(x, y, s) for s in strokes) - width / 2)
            white = max(ink, ring * 0.55)
            r, g, b = (int(round(c + (255 - c) * white)) for c in colour)
            row.append((r, g, b, int(round(255 * disc))))
        rows.append(row)
    return rows


def draw_practice_pictures():
    fun = os.path.join(ROOT, "Images", "FunModeGame")
    # White on clear, tinted by the theme where drawn: the play triangle and the pause bars.
    # The triangle's distance: the larger of the left edge's and the slanted edges' distances.
    slant = math.hypot(46, 28)
    write_png(os.path.join(fun, "PlayBtn.png"), 96, 96, shape(96, 96, lambda x, y: coverage(
        max(30 - x, (abs(y - 48) * 46 - (76 - x) * 28) / slant))))
    write_png(os.path.join(fun, "PauseBtn.png"), 96, 96, shape(96, 96, lambda x, y: coverage(
        min(rounded_rect_sdf(x - 24, y - 20, 16, 56, 4), rounded_rect_sdf(x - 56, y - 20, 16, 56, 4)))))
    # The follow switch: two notes joined by a beam, in a ring when follow mode is on ("FlowBtn"),
    # bare when it is off ("FlowBtn_H").
    def beamed_notes(x, y):
        heads = min(math.hypot((x - 30) * 1.0, (y - 66) * 1.4) - 9, math.hypot((x - 62) * 1.0, (y - 60) * 1.4) - 9)
        stems = min(rounded_rect_sdf(x - 36, y - 26, 5, 40, 1), rounded_rect_sdf(x - 68, y - 20, 5, 40, 1))
        beam = segment_distance(x, y, 38, 27, 70, 21) - 4
        return min(heads, stems, beam)
    write_png(os.path.join(fun, "FlowBtn.png"), 96, 96, shape(96, 96, lambda x, y: max(
        coverage(beamed_notes(x, y)), coverage(abs(math.hypot(x - 48, y - 48) - 44) - 3))))
    write_png(os.path.join(fun, "FlowBtn_H.png"), 96, 96, shape(96, 96, lambda x, y: coverage(beamed_notes(x, y))))
    over = os.path.join(ROOT, "Images", "GameOver")
    grades = [("D", (120, 128, 146)), ("C", (77, 144, 214)), ("B", (62, 178, 130)), ("A", (238, 186, 48)),
              ("S", (255, 138, 61)), ("SS", (240, 96, 72)), ("SSS", (214, 64, 150))]
    for letters, colour in grades:
        write_png(os.path.join(over, letters + ".png"), 192, 192, grade_badge(letters, colour))


def draw_link_pictures():
    """The kit link marks: a filled dot with a check when linked, an empty ring when not; white, tinted when drawn."""
    main = os.path.join(ROOT, "Images", "Main")
    write_png(os.path.join(main, "link_on.png"), 64, 64, shape(64, 64, lambda x, y: max(0.0,
        coverage(math.hypot(x - 32, y - 32) - 30) - check_mark(x, y))))
    write_png(os.path.join(main, "link_off.png"), 64, 64, shape(64, 64, lambda x, y:
        coverage(abs(math.hypot(x - 32, y - 32) - 27) - 3)))


# ---------- song library pictures ----------

def supersampled(size_w, size_h, inside, colour=(255, 255, 255), n=4):
    """White (or one colour) coverage of a shape given by an inside test, 4 x 4 samples a pixel."""
    rows = []
    for j in range(size_h):
        row = []
        for i in range(size_w):
            hits = sum(1 for a in range(n) for b in range(n) if inside(i + (a + 0.5) / n, j + (b + 0.5) / n))
            row.append(colour + (int(round(255 * hits / (n * n))),))
        rows.append(row)
    return rows


def star_inside(cx, cy, outer, inner):
    points = []
    for k in range(10):
        r = outer if k % 2 == 0 else inner
        a = -math.pi / 2 + k * math.pi / 5
        points.append((cx + r * math.cos(a), cy + r * math.sin(a)))

    def inside(x, y):
        hit = False
        for k in range(10):
            (ax, ay), (bx, by) = points[k], points[(k + 1) % 10]
            if (ay > y) != (by > y) and x < ax + (y - ay) * (bx - ax) / (by - ay):
                hit = not hit
        return hit
    return inside


def heart_inside(cx, cy, scale, ring=0.0):
    """The heart curve (x^2 + y^2 - 1)^3 - x^2 y^3 <= 0; with ring > 0 only a band inside its edge."""
    def f(x, y):
        u, v = (x - cx) / scale, -(y - cy) / scale + 0.15
        return (u * u + v * v - 1) ** 3 - u * u * v ** 3

    def inside(x, y):
        if f(x, y) > 0:
            return False
        if ring <= 0:
            return True
        # inside the band when a point a ring's width further in leaves the heart
        return any(f(x + dx * ring, y + dy * ring) > 0 for dx, dy in ((1, 0), (-1, 0), (0, 1), (0, -1)))
    return inside


def tab_bar(raised, w=1120, h=100):
    """The tab bar: a dark rounded bar with the chosen one of its three tabs raised in the accent."""
    base, edge, accent = (30, 37, 54), (58, 68, 96), (232, 110, 44)
    rows = []
    for j in range(h):
        row = []
        for i in range(w):
            x, y = i + 0.5, j + 0.5
            bar = rounded_rect_sdf(x, y, w, h, h / 2)
            a = coverage(bar)
            c = edge if bar > -2 else base
            cx = 140 + raised * 280
            tab = coverage(rounded_rect_sdf(x - (cx - 132), y - 9, 264, h - 18, (h - 18) / 2))
            c = tuple(int(round(c[k] * (1 - tab) + accent[k] * tab)) for k in range(3))
            row.append(c + (int(round(255 * a)),))
        rows.append(row)
    return rows


def default_cover(size=300):
    """The cover of a song without one: a drum head seen from above on the theme's raised surface."""
    rows = []
    for j in range(size):
        row = []
        for i in range(size):
            x, y = i + 0.5, j + 0.5
            t = y / size
            c = [40 + 14 * t, 48 + 12 * t, 71 + 18 * t]
            d = math.hypot(x - size / 2, y - size / 2)
            for radius, colour, width in ((96, (255, 138, 61), 7), (74, (236, 240, 246), 3), (20, (236, 240, 246), 20)):
                k = coverage(abs(d - radius) - width) if width < 20 else coverage(d - radius)
                c = [c[m] * (1 - k * 0.9) + colour[m] * k * 0.9 for m in range(3)]
            row.append(tuple(int(round(v)) for v in c) + (255,))
        rows.append(row)
    return rows


def draw_library_pictures():
    main = os.path.join(ROOT, "Images", "Main")
    for k in range(3):
        write_png(os.path.join(main, "SongsWind%d.png" % (k + 1)), 1120, 100, tab_bar(k))
    write_png(os.path.join(main, "SongBtnIcn.png"), 300, 300, default_cover())
    write_png(os.path.join(main, "Star.png"), 48, 48, supersampled(48, 48, star_inside(24, 25.5, 22, 9.5)))
    write_png(os.path.join(main, "Heart.png"), 64, 64, supersampled(64, 64, heart_inside(32, 31, 22, ring=3.5)))
    write_png(os.path.join(main, "HeartFilled.png"), 64, 64, supersampled(64, 64, heart_inside(32, 31, 22)))
    badge_colours = [(62, 178, 130), (238, 166, 48), (240, 86, 80)]
    for k, colour in enumerate(badge_colours):
        write_png(os.path.join(main, "Badge%d.png" % (k + 1)), 128, 48,
                  supersampled(128, 48, lambda x, y: rounded_rect_sdf(x, y, 128, 48, 24) <= 0, colour, 2))
    write_png(os.path.join(main, "Downloaded.png"), 48, 48, downloaded_mark())


def downloaded_mark(size=48):
    rows = []
    for j in range(size):
        row = []
        for i in range(size):
            x, y = i + 0.5, j + 0.5
            disc = coverage(math.hypot(x - 24, y - 24) - 22)
            tick = coverage(min(segment_distance(x, y, 13, 25, 21, 33), segment_distance(x, y, 21, 33, 35, 16)) - 3)
            c = tuple(int(round(v * (1 - tick) + 255 * tick)) for v in (62, 178, 130))
            row.append(c + (int(round(255 * disc)),))
        rows.append(row)
    return rows

# ---------- fun-mode pictures: falling notes, lane light, judgement words ----------

# Lane colours in pad order (Crash, Hi-hat, Snare, Kick, Tom1, Tom2, Tom3, Ride), as the template tints its lanes.
FUN_LANES = [("Crash_obj", (242, 201, 76)), ("Hahit_obj", (86, 204, 242)), ("Snare_obj", (235, 87, 87)),
             ("Kick_obj", (187, 107, 217)), ("Tom1_obj", (111, 207, 151)), ("Tom2_obj", (45, 180, 160)),
             ("Tom3_obj", (91, 141, 239)), ("Ride_obj", (242, 153, 74))]

# Strokes of the judgement words' letters in a 0..1 box (y down).
WORD_STROKES = {
    "P": [[(0.1, 1.0), (0.1, 0.0), (0.62, 0.0)] + arc(0.62, 0.25, 0.28, 0.25, -90, 90) + [(0.1, 0.5)]],
    "E": [[(0.9, 0.0), (0.1, 0.0), (0.1, 1.0), (0.9, 1.0)], [(0.1, 0.5), (0.72, 0.5)]],
    "R": [[(0.1, 1.0), (0.1, 0.0), (0.62, 0.0)] + arc(0.62, 0.25, 0.28, 0.25, -90, 90) + [(0.1, 0.5)], [(0.5, 0.5), (0.92, 1.0)]],
    "F": [[(0.9, 0.0), (0.1, 0.0), (0.1, 1.0)], [(0.1, 0.5), (0.72, 0.5)]],
    "C": [arc(0.55, 0.5, 0.42, 0.5, -50, -310, 24)],
    "T": [[(0.02, 0.0), (0.98, 0.0)], [(0.5, 0.0), (0.5, 1.0)]],
    "G": [arc(0.55, 0.5, 0.42, 0.5, -50, -335, 24) + [(0.95, 0.58), (0.58, 0.58)]],
    "A": [[(0.04, 1.0), (0.5, 0.0), (0.96, 1.0)], [(0.22, 0.62), (0.78, 0.62)]],
    "O": [arc(0.5, 0.5, 0.44, 0.5, 0, 360, 28)],
    "D": [[(0.12, 0.0), (0.12, 1.0), (0.45, 1.0)] + arc(0.45, 0.5, 0.45, 0.5, 90, -90, 20) + [(0.12, 0.0)]],
    "M": [[(0.04, 1.0), (0.04, 0.0), (0.5, 0.62), (0.96, 0.0), (0.96, 1.0)]],
    "I": [[(0.5, 0.0), (0.5, 1.0)], [(0.2, 0.0), (0.8, 0.0)], [(0.2, 1.0), (0.8, 1.0)]],
    "S": [arc(0.52, 0.25, 0.4, 0.25, -40, -260, 16) + arc(0.48, 0.75, 0.4, 0.25, -80, 140, 16)],
}


def word_picture(word, colour, w=300, h=72):
    """A judgement word in thick capitals of its colour with a dark edge, so it reads over any lane."""
    glyph_h, glyph_w, gap = 46, 30, 8
    total = len(word) * glyph_w + (len(word) - 1) * gap
    left, top = (w - total) / 2, (h - glyph_h) / 2
    strokes = []
    for k, letter in enumerate(word):
        ox = left + k * (glyph_w + gap)
        for line in WORD_STROKES[letter]:
            # A slight slant forward reads as a game's shout.
            strokes.append([(ox + px * glyph_w + (0.5 - py) * 8, top + py * glyph_h) for px, py in line])
    rows = []
    for j in range(h):
        row = []
        for i in range(w):
            x, y = i + 0.5, j + 0.5
            d = min(polyline_distance(x, y, s) for s in strokes)
            ink, edge = coverage(d - 4.5), coverage(d - 8)
            r, g, b = (int(round(27 + (c - 27) * ink)) for c in colour)
            row.append((r, g, b, int(round(255 * edge))))
        rows.append(row)
    return rows


def note_picture(colour, hollow=False, lit=False, w=196, h=52):
    """A falling note: a rounded bar in its lane's colour, lighter along its top; the open hi-hat a ring of it."""
    rows = []
    for j in range(h):
        row = []
        for i in range(w):
            x, y = i + 0.5, j + 0.5
            sdf = rounded_rect_sdf(x - 2, y - 2, w - 4, h - 4, 20)
            a = coverage(sdf)
            if hollow:
                a = max(coverage(abs(sdf + 5) - 5), coverage(math.hypot(x - w / 2, y - h / 2) - 9))
            shine = 0.35 * (1 - smooth(4, h * 0.55, y))
            if lit:
                shine = 0.55 + 0.45 * shine
            r, g, b = (int(round(c + (255 - c) * shine)) for c in colour)
            row.append((r, g, b, int(round(255 * a))))
        rows.append(row)
    return rows


def draw_fun_mode_pictures():
    fun = os.path.join(ROOT, "Images", "FunModeGame")
    for name, colour in FUN_LANES:
        write_png(os.path.join(fun, name + ".png"), 196, 52, note_picture(colour))
        write_png(os.path.join(fun, name + "_S.png"), 196, 52, note_picture(colour, lit=True))
    hihat = FUN_LANES[1][1]
    write_png(os.path.join(fun, "Hahit_O_obj.png"), 196, 52, note_picture(hihat, hollow=True))
    write_png(os.path.join(fun, "Hahit_O_obj_S.png"), 196, 52, note_picture(hihat, hollow=True, lit=True))
    # The lane light: white, strongest on the hit line and fading upwards; tinted by nothing.
    write_png(os.path.join(fun, "LaneLight.png"), 52, 210, [[(255, 255, 255, int(round(150 * (j / 209.0) ** 2)))] * 52
                                                            for j in range(210)])
    # A pad's mark: a white glowing edge, nine-sliced with a 24 px border; its middle stays clear for the label.
    def pad_mark(x, y):
        sdf = rounded_rect_sdf(x, y, 64, 64, 24)
        return coverage(sdf) * max(coverage(abs(sdf + 5) - 4), 0.5 * (1 - smooth(0, 14, -sdf)))
    write_png(os.path.join(fun, "PadMark.png"), 64, 64, shape(64, 64, pad_mark))
    write_png(os.path.join(fun, "MetronomeRing.png"), 96, 96, shape(96, 96, lambda x, y:
        coverage(abs(math.hypot(x - 48, y - 48) - 42) - 3)))
    for word, colour in [("PERFECT", (255, 209, 102)), ("GREAT", (111, 207, 151)), ("GOOD", (86, 204, 242)), ("MISS", (235, 87, 87))]:
        write_png(os.path.join(fun, word.lower() + ".png"), 300, 72, word_picture(word, colour))


# ---------- metronome and mode choice pictures ----------

def dial(size=640):
    """The metronome's dial: a ring open at the bottom between -120 and -60 degrees, tick marks every
    10 beats per minute along it, longer every 30; light on clear, drawn in the page's own colours."""
    c = size / 2
    ring_r, ring_w = 250, 6
    ticks = []
    for tempo in range(30, 331, 10):
        a = math.radians((-90 if tempo < 90 else 270) - tempo)
        inner = 274 if tempo % 30 else 268
        outer = 290 if tempo % 30 else 302
        ticks.append(((c + inner * math.cos(a), c - inner * math.sin(a)), (c + outer * math.cos(a), c - outer * math.sin(a)),
                      2.0 if tempo % 30 else 3.5))
    rows = []
    for j in range(size):
        row = []
        for i in range(size):
            x, y = i + 0.5, j + 0.5
            d = math.hypot(x - c, y - c)
            ang = math.degrees(math.atan2(c - y, x - c))
            in_gap = -120 < ang < -60
            ring = 0.0 if in_gap else coverage(abs(d - ring_r) - ring_w / 2)
            face = coverage(d - 228) * 0.10
            tick = 0.0
            if 260 < d < 310:
                for (ax, ay), (bx, by), w in ticks:
                    tick = max(tick, coverage(segment_distance(x, y, ax, ay, bx, by) - w / 2))
            a = max(ring * 0.55, tick * 0.8, face)
            row.append((236, 240, 246, int(round(255 * a))))
        rows.append(row)
    return rows


def ball(size, lit):
    """A beat ball: dim grey when waiting, the accent with a soft glow when lit."""
    rows = []
    c = size / 2
    for j in range(size):
        row = []
        for i in range(size):
            x, y = i + 0.5, j + 0.5
            d = math.hypot(x - c, y - c)
            if lit:
                core = coverage(d - size * 0.36)
                glow = max(0.0, 1 - d / (size / 2)) ** 2 * 0.6
                a = max(core, glow)
                r, g, b = 255, 138 + int(60 * max(0.0, 1 - d / (size * 0.36))), 61
            else:
                a = coverage(d - size * 0.30) * 0.9
                r, g, b = 90, 100, 124
            row.append((r, g, b, int(round(255 * a))))
        rows.append(row)
    return rows


def cd_disc(size=300):
    """The preview's record: a dark disc with grooves, a label in the accent and a bright sector so its turning shows."""
    rows = []
    c = size / 2
    for j in range(size):
        row = []
        for i in range(size):
            x, y = i + 0.5, j + 0.5
            d = math.hypot(x - c, y - c)
            a = coverage(d - (c - 2))
            shade = 22 + 10 * (math.sin(d * 0.9) > 0.6)
            ang = math.degrees(math.atan2(c - y, x - c))
            if 20 < ang < 50 and d > 60:
                shade += 34
            col = [shade, shade + 4, shade + 12]
            if d < 58:
                k = coverage(d - 58)
                col = [col[m] * (1 - k) + (255, 138, 61)[m] * k for m in range(3)]
            if d < 9:
                a = coverage(7 - d) * a
            row.append(tuple(int(round(v)) for v in col) + (int(round(255 * a)),))
        rows.append(row)
    return rows


def draw_metronome_pictures():
    met = os.path.join(ROOT, "Images", "Metronome")
    write_png(os.path.join(met, "Dial.png"), 640, 640, dial())
    write_png(os.path.join(met, "Knob.png"), 128, 128, shape(128, 128, lambda x, y: coverage(math.hypot(x - 64, y - 64) - 62)))
    write_png(os.path.join(met, "Mark.png"), 40, 40, shape(40, 40, lambda x, y: coverage(math.hypot(x - 20, y - 20) - 18)))
    write_png(os.path.join(met, "Ball1.png"), 64, 64, ball(64, False))
    write_png(os.path.join(met, "Ball2.png"), 64, 64, ball(64, True))
    slant = math.hypot(46, 28)
    play = shape(96, 96, lambda x, y: coverage(max(30 - x, (abs(y - 48) * 46 - (76 - x) * 28) / slant)))
    pause = shape(96, 96, lambda x, y: coverage(
        min(rounded_rect_sdf(x - 24, y - 20, 16, 56, 4), rounded_rect_sdf(x - 56, y - 20, 16, 56, 4))))
    write_png(os.path.join(met, "StartBtn.png"), 96, 96, play)
    write_png(os.path.join(met, "PauseBtn.png"), 96, 96, pause)
    mode = os.path.join(ROOT, "Images", "ModeChoose")
    write_png(os.path.join(mode, "Play.png"), 96, 96, play)
    write_png(os.path.join(mode, "Puase.png"), 96, 96, pause)
    write_png(os.path.join(mode, "CD.png"), 300, 300, cd_disc())
    write_png(os.path.join(mode, "Level.png"), 48, 48, supersampled(48, 48, star_inside(24, 25.5, 22, 9.5)))


if __name__ == "__main__":
    draw_pictures()
    draw_link_pictures()
    draw_practice_pictures()
    draw_fun_mode_pictures()
    draw_library_pictures()
    draw_metronome_pictures()
    draw_sounds()
    draw_metronome_clicks()
