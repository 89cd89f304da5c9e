#!/usr/bin/python3
"""Draws the game's pictures into assets/ (cards, labels, badges, avatars, backgrounds, icons).

Everything is drawn large and downsampled for antialiasing, from fixed seeds, so a rerun gives the same files.
Usage: tools/make-art.py [all|cards|labels|badges|avatars|ui|sheet] ...   (default: all)
Needs python3-pil; pngquant (optional) shrinks the files.
"""
import math
import os
import random
import shutil
import subprocess
import sys

from PIL import Image, ImageChops, ImageDraw, ImageFilter, ImageFont

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
ASSETS = os.path.join(ROOT, "assets")
FONT_DIR = "/usr/share/fonts/truetype/dejavu"
SANS = os.path.join(FONT_DIR, "DejaVuSans.ttf")
BOLD = os.path.join(FONT_DIR, "DejaVuSans-Bold.ttf")
COND_BOLD = os.path.join(FONT_DIR, "DejaVuSansCondensed-Bold.ttf")
SERIF_BOLD = os.path.join(FONT_DIR, "DejaVuSerif-Bold.ttf")

_fonts = {}


def font(path, size):
    key = (path, int(size))
    if key not in _fonts:
        _fonts[key] = ImageFont.truetype(path, int(size))
    return _fonts[key]


def out(rel):
    path = os.path.join(ASSETS, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    return path


def save(img, rel, colors=256, quality="70-95"):
    """Writes a PNG, then lets pngquant turn it into a palette PNG when that is available."""
    path = out(rel)
    img.save(path, optimize=True)
    if colors and shutil.which("pngquant"):
        subprocess.run(["pngquant", "--force", "--skip-if-larger", "--strip", "--quality", quality,
                        "--speed", "1", str(colors), "--output", path, path],
                       check=False, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    return path


def down(img, size):
    return img.resize(size, Image.LANCZOS)


def hexc(s, a=255):
    s = s.lstrip("#")
    return (int(s[0:2], 16), int(s[2:4], 16), int(s[4:6], 16), a)


def mix(c1, c2, t):
    return tuple(int(round(c1[i] + (c2[i] - c1[i]) * t)) for i in range(len(c1)))


def glyph(text, path, size, fill, stroke=0, stroke_fill=None):
    """The text drawn alone on a transparent image cropped to its ink."""
    f = font(path, size)
    l, t, r, b = f.getbbox(text, stroke_width=stroke)
    img = Image.new("RGBA", (r - l + 4, b - t + 4), (0, 0, 0, 0))
    ImageDraw.Draw(img).text((2 - l, 2 - t), text, font=f, fill=fill, stroke_width=stroke,
                             stroke_fill=stroke_fill)
    return img.crop(img.getbbox()) if img.getbbox() else img


def paste_center(dst, src, cx, cy):
    dst.alpha_composite(src, (int(round(cx - src.width / 2)), int(round(cy - src.height / 2))))


def fit_glyph(text, path, box_w, box_h, fill, **kw):
    """The largest glyph image of `text` that fits in box_w x box_h."""
    size = box_h * 1.4
    g = glyph(text, path, size, fill, **kw)
    scale = min(box_w / g.width, box_h / g.height)
    return glyph(text, path, size * scale, fill, **kw)


def vgradient(w, h, stops):
    """A vertical gradient through [(t, rgba), ...]."""
    col = Image.new("RGBA", (1, h))
    px = col.load()
    for y in range(h):
        t = y / max(1, h - 1)
        for i in range(len(stops) - 1):
            t0, c0 = stops[i]
            t1, c1 = stops[i + 1]
            if t0 <= t <= t1:
                px[0, y] = mix(c0, c1, (t - t0) / max(1e-9, t1 - t0))
                break
    return col.resize((w, h))


def radial(w, h, inner, outer, power=1.6, cx=0.5, cy=0.5):
    """A radial blend from `inner` at the centre to `outer` at the corners, drawn small and scaled."""
    sw, sh = max(2, w // 8), max(2, h // 8)
    img = Image.new("RGBA", (sw, sh))
    px = img.load()
    md = math.hypot(max(cx, 1 - cx), max(cy, 1 - cy))
    for y in range(sh):
        for x in range(sw):
            d = math.hypot(x / (sw - 1) - cx, (y / (sh - 1) - cy) * h / w) / md
            px[x, y] = mix(inner, outer, min(1.0, d ** power))
    return img.resize((w, h), Image.BICUBIC)


def rounded_mask(w, h, r):
    m = Image.new("L", (w, h), 0)
    ImageDraw.Draw(m).rounded_rectangle((0, 0, w - 1, h - 1), r, fill=255)
    return m


def shadow(img, offset=(0, 6), blur=10, opacity=140):
    """The picture over a soft drop shadow of its own alpha, on a canvas grown to hold the blur."""
    pad = blur * 2 + max(abs(offset[0]), abs(offset[1]))
    w, h = img.width + pad * 2, img.height + pad * 2
    a = Image.new("L", (w, h), 0)
    a.paste(img.getchannel("A"), (pad + offset[0], pad + offset[1]))
    a = a.filter(ImageFilter.GaussianBlur(blur)).point(lambda v: v * opacity // 255)
    res = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    res.putalpha(a)
    res.alpha_composite(img, (pad, pad))
    return res.crop(res.getbbox())


# ---------------------------------------------------------------------------------------------------------------
# Cards
# ---------------------------------------------------------------------------------------------------------------

CARD_W, CARD_H = 240, 336          # the saved size (drawn at 2x the size they are shown)
SS = 3                             # supersampling factor
RANKS = ["2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K", "A"]
# Suit by card Type: 0 and 1 black, 2 and 3 red.
SUITS = ["\u2660", "\u2663", "\u2666", "\u2665"]      # spades, clubs, diamonds, hearts
SUIT_NAMES = ["spades", "clubs", "diamonds", "hearts"]
RED = hexc("#c8102e")
BLACK = hexc("#1b1b22")
GOLD = hexc("#d9a521")
GOLD_LIGHT = hexc("#ffe07a")
GOLD_DARK = hexc("#8a5a00")


def suit_color(t):
    return RED if t >= 2 else BLACK


def card_base(W, H):
    """White rounded card with a thin grey border and a faint warm paper tone."""
    r = int(W * 0.075)
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    paper = vgradient(W, H, [(0, hexc("#ffffff")), (1, hexc("#f4f1e8"))])
    img.paste(paper, (0, 0), rounded_mask(W, H, r))
    d = ImageDraw.Draw(img)
    bw = max(2, W // 160)
    d.rounded_rectangle((bw // 2, bw // 2, W - 1 - bw // 2, H - 1 - bw // 2), r, outline=hexc("#9a9aa2"), width=bw)
    return img


def corner_index(W, H, rank, t):
    """Rank over a small suit, for the top-left corner (the bottom-right is this turned round)."""
    col = suit_color(t)
    rh = H * 0.105
    rank_img = glyph(rank, COND_BOLD if rank == "10" else BOLD, rh * 1.36, col)
    s = rank_img.height / rh
    if s > 1.01 or s < 0.99:
        rank_img = rank_img.resize((max(1, int(rank_img.width / s)), int(rh)), Image.LANCZOS)
    if rank_img.width > W * 0.15:
        rank_img = rank_img.resize((int(W * 0.15), rank_img.height), Image.LANCZOS)
    suit_img = fit_glyph(SUITS[t], SANS, W * 0.11, H * 0.07, col)
    cw = max(rank_img.width, suit_img.width)
    gap = int(H * 0.012)
    img = Image.new("RGBA", (cw, rank_img.height + gap + suit_img.height), (0, 0, 0, 0))
    img.alpha_composite(rank_img, ((cw - rank_img.width) // 2, 0))
    img.alpha_composite(suit_img, ((cw - suit_img.width) // 2, rank_img.height + gap))
    return img


def place_corners(img, rank, t):
    W, H = img.size
    idx = corner_index(W, H, rank, t)
    cx, top = W * 0.105, H * 0.035
    img.alpha_composite(idx, (int(cx - idx.width / 2), int(top)))
    rot = idx.rotate(180)
    img.alpha_composite(rot, (int(W - cx - rot.width / 2), int(H - top - rot.height)))


PIP_LAYOUTS = {
    # (column, row) with columns -1/0/1 and rows 0..1 over the pip area
    2: [(0, 0), (0, 1)],
    3: [(0, 0), (0, 0.5), (0, 1)],
    4: [(-1, 0), (1, 0), (-1, 1), (1, 1)],
    5: [(-1, 0), (1, 0), (0, 0.5), (-1, 1), (1, 1)],
    6: [(-1, 0), (1, 0), (-1, 0.5), (1, 0.5), (-1, 1), (1, 1)],
    7: [(-1, 0), (1, 0), (0, 0.25), (-1, 0.5), (1, 0.5), (-1, 1), (1, 1)],
    8: [(-1, 0), (1, 0), (0, 0.25), (-1, 0.5), (1, 0.5), (0, 0.75), (-1, 1), (1, 1)],
    9: [(-1, 0), (1, 0), (-1, 1 / 3), (1, 1 / 3), (0, 0.5), (-1, 2 / 3), (1, 2 / 3), (-1, 1), (1, 1)],
    10: [(-1, 0), (1, 0), (0, 1 / 6), (-1, 1 / 3), (1, 1 / 3), (-1, 2 / 3), (1, 2 / 3), (0, 5 / 6),
         (-1, 1), (1, 1)],
}


def draw_pips(img, n, t):
    W, H = img.size
    col = suit_color(t)
    pip = fit_glyph(SUITS[t], SANS, W * 0.19, H * 0.125, col)
    flipped = pip.rotate(180)
    left, right = W * 0.335, W * 0.665
    top, bottom = H * 0.2, H * 0.8
    for c, r in PIP_LAYOUTS[n]:
        x = {-1: left, 0: W / 2, 1: right}[c]
        y = top + (bottom - top) * r
        paste_center(img, flipped if r > 0.5 else pip, x, y)


def draw_ace(img, t):
    W, H = img.size
    col = suit_color(t)
    if t == 0:
        # the ace of spades gets the traditional ornate pip: a ring, a big spade and a gold rim
        d = ImageDraw.Draw(img)
        r = W * 0.33
        d.ellipse((W / 2 - r, H / 2 - r, W / 2 + r, H / 2 + r), outline=GOLD, width=int(W * 0.012))
        r2 = r - W * 0.03
        d.ellipse((W / 2 - r2, H / 2 - r2, W / 2 + r2, H / 2 + r2), outline=col, width=int(W * 0.006))
        big = fit_glyph(SUITS[t], SANS, W * 0.44, H * 0.36, col, stroke=int(W * 0.008), stroke_fill=GOLD)
    else:
        big = fit_glyph(SUITS[t], SANS, W * 0.42, H * 0.32, col)
    paste_center(img, big, W / 2, H / 2)


COURT = {
    # rank: (panel light, panel dark, robe accent, title)
    "J": (hexc("#e8f1ff"), hexc("#2d5fa8"), hexc("#3fa36b"), "JACK"),
    "Q": (hexc("#fff0f3"), hexc("#b3264a"), hexc("#e3a12b"), "QUEEN"),
    "K": (hexc("#fff6e0"), hexc("#6b2a8c"), hexc("#c8102e"), "KING"),
}


def crown(d, cx, base_y, w, h, kind, fill, outline, jewel):
    """A crown (K), a tiara (Q) or a plumed cap (J), its base centred at (cx, base_y)."""
    lw = max(2, int(w * 0.04))
    if kind == "K":
        pts = [(cx - w / 2, base_y), (cx - w / 2, base_y - h * 0.55), (cx - w * 0.3, base_y - h * 0.3),
               (cx - w * 0.16, base_y - h * 0.95), (cx, base_y - h * 0.4), (cx + w * 0.16, base_y - h * 0.95),
               (cx + w * 0.3, base_y - h * 0.3), (cx + w / 2, base_y - h * 0.55), (cx + w / 2, base_y)]
        d.polygon(pts, fill=fill, outline=outline, width=lw)
        for px, py in [(cx - w * 0.16, base_y - h * 0.95), (cx + w * 0.16, base_y - h * 0.95),
                       (cx - w / 2, base_y - h * 0.55), (cx + w / 2, base_y - h * 0.55)]:
            rr = w * 0.055
            d.ellipse((px - rr, py - rr, px + rr, py + rr), fill=jewel, outline=outline, width=max(1, lw // 2))
        d.rectangle((cx - w / 2, base_y - h * 0.16, cx + w / 2, base_y), fill=fill, outline=outline, width=lw)
        rr = w * 0.06
        d.ellipse((cx - rr, base_y - h * 0.08 - rr, cx + rr, base_y - h * 0.08 + rr), fill=jewel)
    elif kind == "Q":
        pts = [(cx - w * 0.45, base_y)]
        for i in range(9):
            a = math.pi * (i / 8)
            rr = h * (0.95 if i % 2 == 0 else 0.55)
            pts.append((cx - math.cos(a) * w * 0.45, base_y - math.sin(a) * rr))
        pts.append((cx + w * 0.45, base_y))
        d.polygon(pts, fill=fill, outline=outline, width=lw)
        rr = w * 0.08
        d.ellipse((cx - rr, base_y - h * 0.55 - rr, cx + rr, base_y - h * 0.55 + rr), fill=jewel,
                  outline=outline, width=max(1, lw // 2))
        d.rectangle((cx - w * 0.45, base_y - h * 0.12, cx + w * 0.45, base_y), fill=fill, outline=outline,
                    width=lw)
    else:
        # a soft cap with a feather
        d.chord((cx - w * 0.45, base_y - h * 1.1, cx + w * 0.45, base_y + h * 0.3), 180, 360, fill=jewel,
                outline=outline, width=lw)
        d.rectangle((cx - w * 0.5, base_y - h * 0.18, cx + w * 0.5, base_y + h * 0.02), fill=fill,
                    outline=outline, width=lw)
        feather = [(cx + w * 0.25, base_y - h * 0.5), (cx + w * 0.75, base_y - h * 1.25),
                   (cx + w * 0.55, base_y - h * 0.45)]
        d.polygon(feather, fill=fill, outline=outline, width=lw)


def draw_court(img, rank, t):
    W, H = img.size
    light, dark, accent, title = COURT[rank]
    col = suit_color(t)
    # the framed panel
    x0, y0, x1, y1 = int(W * 0.2), int(H * 0.135), int(W * 0.8), int(H * 0.865)
    pw, ph = x1 - x0, y1 - y0
    half = Image.new("RGBA", (pw, ph // 2 + 2), (0, 0, 0, 0))
    hd = ImageDraw.Draw(half)
    bg = vgradient(pw, ph // 2 + 2, [(0, mix(light, dark, 0.55)), (1, light)])
    half.paste(bg, (0, 0))
    # diagonal hatch in the panel's dark colour, like the print of a court card
    step = max(6, pw // 14)
    for k in range(-ph, pw + ph, step):
        hd.line((k, 0, k - ph // 2, ph // 2), fill=mix(light, dark, 0.18), width=max(1, W // 240))
    # the suit pip beside the letter
    pip = fit_glyph(SUITS[t], SANS, pw * 0.2, ph * 0.1, col)
    half.alpha_composite(pip, (int(pw * 0.08), int(ph * 0.06)))
    # crown and big letter
    letter = fit_glyph(rank, SERIF_BOLD, pw * 0.5, ph * 0.24, dark, stroke=max(2, W // 120), stroke_fill=GOLD)
    lx, ly = pw / 2 + pw * 0.06, ph * 0.5 * 0.62
    crown(hd, lx, ly - letter.height / 2 - ph * 0.012, pw * 0.46, ph * 0.1, rank, GOLD, GOLD_DARK, accent)
    paste_center(half, letter, lx, ly)
    # gold sash at the fold
    hd.rectangle((0, ph // 2 - int(ph * 0.03), pw, ph // 2 + 2), fill=accent)
    hd.line((0, ph // 2 - int(ph * 0.03), pw, ph // 2 - int(ph * 0.03)), fill=GOLD, width=max(2, W // 120))
    panel = Image.new("RGBA", (pw, ph), (0, 0, 0, 0))
    panel.alpha_composite(half, (0, 0))
    panel.alpha_composite(half.rotate(180), (0, ph - half.height))
    # small title plate across the middle
    pd = ImageDraw.Draw(panel)
    tf = glyph(title, BOLD, ph * 0.035, GOLD_LIGHT)
    pr = (pw / 2 - tf.width / 2 - pw * 0.06, ph / 2 - tf.height / 2 - ph * 0.012,
          pw / 2 + tf.width / 2 + pw * 0.06, ph / 2 + tf.height / 2 + ph * 0.012)
    pd.rounded_rectangle(pr, int(ph * 0.015), fill=dark, outline=GOLD, width=max(2, W // 160))
    paste_center(panel, tf, pw / 2, ph / 2)
    mask = rounded_mask(pw, ph, int(W * 0.025))
    img.paste(panel, (x0, y0), mask)
    d = ImageDraw.Draw(img)
    fw = max(3, W // 90)
    d.rounded_rectangle((x0, y0, x1, y1), int(W * 0.025), outline=dark, width=fw)
    d.rounded_rectangle((x0 + fw * 2, y0 + fw * 2, x1 - fw * 2, y1 - fw * 2), int(W * 0.018), outline=GOLD,
                        width=max(2, fw // 2))


def make_card(value, t):
    W, H = CARD_W * SS, CARD_H * SS
    img = card_base(W, H)
    rank = RANKS[value]
    if value <= 8:
        draw_pips(img, value + 2, t)
    elif value == 12:
        draw_ace(img, t)
    else:
        draw_court(img, rank, t)
    place_corners(img, rank, t)
    return down(img, (CARD_W, CARD_H))


def make_back():
    W, H = CARD_W * SS, CARD_H * SS
    r = int(W * 0.075)
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    img.paste(hexc("#fbfaf6"), (0, 0, W, H), rounded_mask(W, H, r))
    m = int(W * 0.055)
    iw, ih = W - 2 * m, H - 2 * m
    inner = vgradient(iw, ih, [(0, hexc("#9e1426")), (0.5, hexc("#7a0d1c")), (1, hexc("#5c0814"))])
    d = ImageDraw.Draw(inner)
    # diamond lattice with small dots at the crossings
    step = iw / 9
    lw = max(2, W // 200)
    line = hexc("#c9414f", 200)
    for i in range(-12, 24):
        x = i * step
        d.line((x, 0, x + ih, ih), fill=line, width=lw)
        d.line((x, 0, x - ih, ih), fill=line, width=lw)
    for i in range(-12, 24):
        for j in range(0, int(ih / step) + 2):
            x, y = i * step + (j % 2) * step / 2, j * step / 2
            rr = lw * 1.4
            d.ellipse((x - rr, y - rr, x + rr, y + rr), fill=hexc("#e9b44c", 220))
    # gold frame lines
    d.rounded_rectangle((lw * 3, lw * 3, iw - 1 - lw * 3, ih - 1 - lw * 3), int(W * 0.03), outline=GOLD,
                        width=lw * 2)
    d.rounded_rectangle((lw * 7, lw * 7, iw - 1 - lw * 7, ih - 1 - lw * 7), int(W * 0.02),
                        outline=hexc("#e9b44c", 160), width=lw)
    # central medallion with the monogram
    cx, cy = iw / 2, ih / 2
    rx, ry = iw * 0.3, iw * 0.3
    d.ellipse((cx - rx - lw * 4, cy - ry - lw * 4, cx + rx + lw * 4, cy + ry + lw * 4), fill=hexc("#5c0814"))
    d.ellipse((cx - rx, cy - ry, cx + rx, cy + ry), fill=hexc("#1f2a6b"), outline=GOLD, width=lw * 3)
    d.ellipse((cx - rx * 0.86, cy - ry * 0.86, cx + rx * 0.86, cy + ry * 0.86), outline=hexc("#e9b44c", 170),
              width=lw)
    q = fit_glyph("Q", SERIF_BOLD, rx * 1.2, ry * 1.25, GOLD_LIGHT, stroke=lw * 2, stroke_fill=GOLD_DARK)
    paste_center(inner, q, cx, cy + ry * 0.04)
    for k in range(4):
        a = math.pi / 2 * k
        px, py = cx + math.cos(a) * (rx + lw * 9), cy + math.sin(a) * (ry + lw * 9)
        s = lw * 4
        d.polygon([(px, py - s), (px + s, py), (px, py + s), (px - s, py)], fill=GOLD)
    img.paste(inner, (m, m), rounded_mask(iw, ih, int(W * 0.04)))
    ImageDraw.Draw(img).rounded_rectangle((1, 1, W - 2, H - 2), r, outline=hexc("#9a9aa2"), width=max(2, W // 160))
    return down(img, (CARD_W, CARD_H))


def cid(value, t):
    return f"normal_{value}_{t}"


def make_cards():
    for t in range(4):
        for v in range(13):
            save(make_card(v, t), f"cards/{cid(v, t)}.png")
    save(make_back(), "cards/back.png")


def make_sheet():
    """All 52 faces and the back on one picture, to look them over (docs/cards-sheet.png)."""
    cw, ch, gap = CARD_W // 2, CARD_H // 2, 8
    sheet = Image.new("RGBA", (13 * (cw + gap) + gap, 5 * (ch + gap) + gap), hexc("#1d5c36"))
    for t in range(4):
        for v in range(13):
            c = Image.open(os.path.join(ASSETS, "cards", cid(v, t) + ".png")).convert("RGBA")
            sheet.alpha_composite(down(c, (cw, ch)), (gap + v * (cw + gap), gap + t * (ch + gap)))
    b = Image.open(os.path.join(ASSETS, "cards", "back.png")).convert("RGBA")
    sheet.alpha_composite(down(b, (cw, ch)), (gap, gap + 4 * (ch + gap)))
    path = os.path.join(ROOT, "docs", "cards-sheet.png")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    sheet.convert("RGB").save(path, optimize=True)


def copy_fonts():
    os.makedirs(os.path.join(ASSETS, "fonts"), exist_ok=True)
    for name in ("DejaVuSans.ttf", "DejaVuSans-Bold.ttf"):
        shutil.copyfile(os.path.join(FONT_DIR, name), os.path.join(ASSETS, "fonts", name))
    lic = "/usr/share/doc/fonts-dejavu-core/copyright"
    if os.path.exists(lic):
        shutil.copyfile(lic, os.path.join(ASSETS, "fonts", "LICENSE-DejaVu.txt"))


STEPS = {
    "cards": make_cards,
    "fonts": copy_fonts,
    "sheet": make_sheet,
}


def main(argv):
    steps = argv or ["all"]
    order = list(STEPS)
    if "all" in steps:
        steps = order
    for s in steps:
        if s not in STEPS:
            sys.exit(f"unknown step {s}; known: all {' '.join(order)}")
        random.seed(s)
        STEPS[s]()
        print("made", s)


if __name__ == "__main__":
    main(sys.argv[1:])
