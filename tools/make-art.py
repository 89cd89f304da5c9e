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
    # rank: (robe accent, title); the panel takes the suit's colour
    "J": (hexc("#3fa36b"), "JACK"),
    "Q": (hexc("#e3a12b"), "QUEEN"),
    "K": (hexc("#2d5fa8"), "KING"),
}

# the court panel of each suit colour: (panel light, panel dark) - ink for spades and clubs, red for the others
COURT_PANEL = {
    False: (hexc("#eef0f4"), hexc("#23252d")),
    True: (hexc("#fff1f1"), hexc("#b8142c")),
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
        # orb and cross over the middle dip
        ob = w * 0.07
        oy = base_y - h * 0.48
        d.ellipse((cx - ob, oy - ob, cx + ob, oy + ob), fill=fill, outline=outline, width=max(1, lw // 2))
        d.line((cx, oy - ob, cx, oy - ob * 2.6), fill=outline, width=lw)
        d.line((cx - ob * 0.8, oy - ob * 1.9, cx + ob * 0.8, oy - ob * 1.9), fill=outline, width=lw)
    elif kind == "Q":
        # a coronet of five slim points, each tipped with a pearl, and a jewel in the band
        n = 5
        pts = [(cx - w * 0.45, base_y)]
        for i in range(n):
            x0 = cx - w * 0.45 + w * 0.9 * i / n
            x1 = cx - w * 0.45 + w * 0.9 * (i + 0.5) / n
            pts += [(x0, base_y - h * 0.35), (x1, base_y - h * (0.85 if i % 2 == 0 else 0.7))]
        pts += [(cx + w * 0.45, base_y - h * 0.35), (cx + w * 0.45, base_y)]
        d.polygon(pts, fill=fill, outline=outline, width=lw)
        for i in range(n):
            x1 = cx - w * 0.45 + w * 0.9 * (i + 0.5) / n
            y1 = base_y - h * (0.85 if i % 2 == 0 else 0.7)
            rr = w * 0.045
            d.ellipse((x1 - rr, y1 - rr * 2, x1 + rr, y1), fill=hexc("#fffaf0"), outline=outline,
                      width=max(1, lw // 2))
        d.rectangle((cx - w * 0.45, base_y - h * 0.2, cx + w * 0.45, base_y), fill=fill, outline=outline, width=lw)
        rr = w * 0.06
        d.polygon([(cx, base_y - h * 0.2 - rr * 0.3), (cx + rr, base_y - h * 0.1), (cx, base_y + rr * 0.3 - h * 0.0),
                   (cx - rr, base_y - h * 0.1)], fill=jewel, outline=outline)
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
    accent, title = COURT[rank]
    light, dark = COURT_PANEL[t >= 2]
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



# ---------------------------------------------------------------------------------------------------------------
# Text, ribbons and badges
# ---------------------------------------------------------------------------------------------------------------

def styled_text(text, path, size, top, bottom, stroke, stroke_fill, shadow_px=0):
    """Text filled with a vertical gradient over a solid outline, with an optional hard drop shadow."""
    f = font(path, size)
    l, t, r, b = f.getbbox(text, stroke_width=stroke)
    pad = stroke + shadow_px + 4
    w, h = r - l + pad * 2, b - t + pad * 2
    ox, oy = pad - l, pad - t
    outline = Image.new("L", (w, h), 0)
    ImageDraw.Draw(outline).text((ox, oy), text, font=f, fill=255, stroke_width=stroke, stroke_fill=255)
    fill = Image.new("L", (w, h), 0)
    ImageDraw.Draw(fill).text((ox, oy), text, font=f, fill=255)
    img = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    if shadow_px:
        sh = Image.new("RGBA", (w, h), (0, 0, 0, 0))
        sh.paste((0, 0, 0, 150), (0, 0, w, h), ImageChops.offset(outline, 0, shadow_px))
        img.alpha_composite(sh)
    img.paste(stroke_fill, (0, 0, w, h), outline)
    # gradient only over the ink's own height so that the whole range shows
    fb = fill.getbbox() or (0, 0, w, h)
    grad = vgradient(w, max(1, fb[3] - fb[1]), [(0, top), (1, bottom)])
    gl = Image.new("RGBA", (w, h), bottom)
    gl.paste(grad, (0, fb[1]))
    img.paste(gl, (0, 0), fill)
    return img.crop(img.getbbox())


def fit_text(text, path, max_w, height, **kw):
    """styled_text sized to `height` of ink, narrowed to max_w if needed."""
    size = height * 1.25
    img = styled_text(text, path, size, **kw)
    s = height / img.height
    img = styled_text(text, path, size * s, **kw)
    if img.width > max_w:
        img = img.resize((int(max_w), img.height), Image.LANCZOS)
    return img


GOLD_RIBBON = [(0, hexc("#fff3b0")), (0.18, hexc("#ffd54a")), (0.55, hexc("#d99a14")), (0.8, hexc("#b8780a")),
               (1, hexc("#f2c94c"))]
CRIMSON_RIBBON = [(0, hexc("#ff6b6b")), (0.2, hexc("#d91f2e")), (0.6, hexc("#9c0d1c")), (1, hexc("#d2313f"))]
GOLD_TAIL = [(0, hexc("#c98d12")), (1, hexc("#7d4d00"))]


def ribbon(text, height, min_w, special=False, subtitle=None, crimson=False):
    """A gold ribbon with folded tails and the text in cream over a dark outline."""
    S = SS
    H = height * S
    text_h = int(H * (0.38 if subtitle else 0.46))
    txt = fit_text(text, BOLD, 2000 * S, text_h, top=hexc("#ffffff" if not crimson else "#fff6c0"),
                   bottom=hexc("#ffe9a8" if not crimson else "#ffc21a"),
                   stroke=max(3, int(H * 0.045)), stroke_fill=hexc("#4a2300"), shadow_px=max(2, int(H * 0.03)))
    sub = None
    if subtitle:
        sub = fit_text(subtitle, BOLD, 2000 * S, int(H * 0.17), top=hexc("#4a2300"), bottom=hexc("#4a2300"),
                       stroke=0, stroke_fill=hexc("#4a2300"))
    body_h = int(H * 0.74)
    tail_w = int(H * 0.42)
    body_w = max(min_w * S - 2 * tail_w, txt.width + int(H * 0.9))
    W = body_w + 2 * tail_w + (int(H * 0.5) if special else 0)
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    bx0 = (W - body_w) // 2
    by0 = (H - body_h) // 2 - int(H * 0.04)
    dark = hexc("#5a3300")
    lw = max(2, int(H * 0.025))
    # tails, lower and behind the body, with a V notch
    for side in (-1, 1):
        if side < 0:
            x_in, x_out = bx0 + int(H * 0.25), bx0 - tail_w + (0 if not special else -int(H * 0.25))
        else:
            x_in, x_out = bx0 + body_w - int(H * 0.25), bx0 + body_w + tail_w + (0 if not special else int(H * 0.25))
        ty0, ty1 = by0 + int(H * 0.24), by0 + body_h + int(H * 0.12)
        notch = x_out - side * int(tail_w * 0.45)
        poly = [(x_in, ty0), (x_out, ty0), (notch, (ty0 + ty1) / 2), (x_out, ty1), (x_in, ty1)]
        tail = Image.new("RGBA", (W, H), (0, 0, 0, 0))
        m = Image.new("L", (W, H), 0)
        ImageDraw.Draw(m).polygon(poly, fill=255)
        tail.paste(vgradient(W, H, GOLD_TAIL), (0, 0), m)
        img.alpha_composite(tail)
        d.polygon(poly, outline=dark, width=lw)
        # the fold's shadow where the tail goes under the body
        fx = bx0 if side < 0 else bx0 + body_w
        d.polygon([(fx, by0 + body_h), (fx - side * int(H * 0.2), ty1), (fx - side * int(H * 0.2), by0 + body_h)],
                  fill=hexc("#4a2a00"))
    # body
    body = vgradient(body_w, body_h, GOLD_RIBBON if not crimson else CRIMSON_RIBBON)
    rr = int(body_h * 0.22)
    img.paste(body, (bx0, by0), rounded_mask(body_w, body_h, rr))
    d.rounded_rectangle((bx0, by0, bx0 + body_w - 1, by0 + body_h - 1), rr, outline=dark, width=lw)
    inset = int(H * 0.06)
    d.rounded_rectangle((bx0 + inset, by0 + inset, bx0 + body_w - 1 - inset, by0 + body_h - 1 - inset),
                        max(1, rr - inset), outline=hexc("#fff6c8", 200) if not crimson else GOLD,
                        width=max(1, lw // 2) if not crimson else lw)
    if special:
        # studs along the body and a star at each end
        for k in range(1, 12):
            x = bx0 + body_w * k / 12
            for y in (by0 + inset * 0.5, by0 + body_h - inset * 0.5):
                r = H * 0.012
                d.ellipse((x - r, y - r, x + r, y + r), fill=hexc("#fff6c8"))
        for x in (bx0 + int(H * 0.28), bx0 + body_w - int(H * 0.28)):
            star(d, x, by0 + body_h / 2, H * 0.13, hexc("#c8102e") if not crimson else GOLD_LIGHT, dark, lw)
    cy = by0 + body_h / 2
    if sub is not None:
        paste_center(img, txt, W / 2, cy - body_h * 0.13)
        paste_center(img, sub, W / 2, cy + body_h * 0.29)
    else:
        paste_center(img, txt, W / 2, cy)
    return down(img, (W // S, H // S))


def star(d, cx, cy, r, fill, outline=None, width=1, points=5, inner=0.45, rot=-math.pi / 2):
    pts = []
    for i in range(points * 2):
        rr = r if i % 2 == 0 else r * inner
        a = rot + math.pi * i / points
        pts.append((cx + math.cos(a) * rr, cy + math.sin(a) * rr))
    d.polygon(pts, fill=fill, outline=outline, width=width)


def special_banner(text):
    """A bigger, ornate banner for special hands: a burst of rays, a crimson ribbon and a gold title."""
    base = ribbon(text, 150, 640, special=True, crimson=True)
    S = SS
    W, H = base.width * S, int(base.height * 1.6) * S
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    cx, cy = W / 2, H / 2
    rays = Image.new("L", (W, H), 0)
    rd = ImageDraw.Draw(rays)
    for i in range(28):
        a0 = 2 * math.pi * i / 28
        a1 = a0 + 2 * math.pi / 56
        R = W * 0.7
        rd.polygon([(cx, cy), (cx + math.cos(a0) * R, cy + math.sin(a0) * R * 0.42),
                    (cx + math.cos(a1) * R, cy + math.sin(a1) * R * 0.42)], fill=255)
    fade = Image.new("L", (W // 8, H // 8), 0)
    fp = fade.load()
    for y in range(fade.height):
        for x in range(fade.width):
            dx, dy = (x / (fade.width - 1) - 0.5) * 2, (y / (fade.height - 1) - 0.5) * 2
            fp[x, y] = int(200 * max(0.0, 1 - math.hypot(dx, dy * 0.9)) ** 1.2)
    fade = fade.resize((W, H), Image.BICUBIC)
    glow = Image.new("RGBA", (W, H), hexc("#ffe27a"))
    glow.putalpha(ImageChops.multiply(rays, fade))
    img.alpha_composite(glow)
    big = base.resize((base.width * S, base.height * S), Image.LANCZOS)
    paste_center(img, big, W / 2, H / 2)
    d = ImageDraw.Draw(img)
    rnd = random.Random(text)
    for _ in range(16):
        x = rnd.uniform(W * 0.08, W * 0.92)
        y = rnd.choice([rnd.uniform(H * 0.05, H * 0.22), rnd.uniform(H * 0.78, H * 0.95)])
        star(d, x, y, rnd.uniform(H * 0.02, H * 0.045), hexc("#fff6c8"), points=4, inner=0.3)
    return down(img, (W // S, H // S))


PART_LABELS = [
    # (index in the hand-category picture list, file, text, subtitle)
    (0, "cu-lu", "Cù Lũ", None),
    (1, "doi", "Đôi", None),
    (2, "sam", "Sám", None),
    (3, "sam-chi-cuoi", "Sám", "Chi Cuối"),
    (4, "sanh", "Sảnh", None),
    (5, "thu", "Thú", None),
    (6, "thung", "Thùng", None),
    (7, "thung-pha-sanh-chi-dau", "Thùng Phá Sảnh", "Chi Đầu"),
    (8, "thung-pha-sanh-chi-giua", "Thùng Phá Sảnh", "Chi Giữa"),
    (9, "tu-quy-chi-dau", "Tứ Qúy", "Chi Đầu"),
    (10, "tu-quy-chi-giua", "Tứ Qúy", "Chi Giữa"),
    (11, "mau-thau", "Mậu Thầu", None),
    (12, "cu-lu-chi-giua", "Cù Lũ", "Chi Giữa"),
    (None, "tu-quy", "Tứ Qúy", None),
    (None, "thung-pha-sanh", "Thùng Phá Sảnh", None),
]

SPECIAL_LABELS = [
    # (index in the special-hand picture list, file, text)
    (0, "ba-sanh", "Ba Sảnh"),
    (1, "ba-thung", "Ba Thùng"),
    (3, "dong-mau-1", "Đồng Màu 1"),
    (4, "dong-mau-2", "Đồng Màu 2"),
    (5, "luc-phe-bon", "Lục Phé Bôn"),
    (6, "rong-cuon", "Rồng Cuốn"),
    (7, "sanh-rong", "Sảnh Rồng"),
    (8, "bon-sam", "Bốn Sám"),
]


def make_labels():
    for _, name, text, sub in PART_LABELS:
        save(ribbon(text, 110, 320, subtitle=sub), f"labels/part/{name}.png")
    for _, name, text in SPECIAL_LABELS:
        save(special_banner(text), f"labels/special/{name}.png")
    # step banners of the settlement
    for name, text, sub in [("chi-1", "Chi 1", "So chi đầu"), ("chi-2", "Chi 2", "So chi giữa"),
                            ("chi-3", "Chi 3", "So chi cuối"), ("an-at", "Ăn Át", "Thưởng quân Át")]:
        save(ribbon(text, 130, 420, special=True, subtitle=sub), f"labels/step/{name}.png")


def pill(text, colors, height=72, min_w=0, icon=None, text_col=("#ffffff", "#f2f2f2"), stroke_col=None):
    """A glossy rounded badge with white outlined text and an optional icon on its left."""
    S = SS
    H = height * S
    top, bottom, border = colors
    txt = fit_text(text, BOLD, 2000 * S, int(H * 0.44), top=hexc(text_col[0]), bottom=hexc(text_col[1]),
                   stroke=max(2, int(H * 0.05)), stroke_fill=hexc(stroke_col or border), shadow_px=max(1, int(H * 0.025)))
    icon_w = int(H * 0.62) if icon else 0
    gap = int(H * 0.14) if icon else 0
    W = max(min_w * S, txt.width + icon_w + gap + int(H * 0.75))
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    lw = max(2, int(H * 0.05))
    body = vgradient(W, H, [(0, hexc(top)), (1, hexc(bottom))])
    img.paste(body, (0, 0), rounded_mask(W, H, H // 2))
    d = ImageDraw.Draw(img)
    # gloss on the upper half
    gloss = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    gm = Image.new("L", (W, H), 0)
    ImageDraw.Draw(gm).rounded_rectangle((lw * 2, lw * 1.5, W - lw * 2, H * 0.5), int(H * 0.25), fill=70)
    gloss.paste((255, 255, 255, 255), (0, 0, W, H), gm)
    img.alpha_composite(gloss)
    d.rounded_rectangle((lw // 2, lw // 2, W - 1 - lw // 2, H - 1 - lw // 2), H // 2, outline=hexc(border), width=lw)
    x = (W - (txt.width + icon_w + gap)) / 2
    if icon:
        ic = icon(icon_w)
        paste_center(img, ic, x + icon_w / 2, H / 2)
        x += icon_w + gap
    paste_center(img, txt, x + txt.width / 2, H / 2)
    return down(img, (W // S, H // S))


def stamp(text, color, height=110, angle=-8):
    """A rubber-stamp mark: double frame, bold letters, slightly turned."""
    S = SS
    H = height * S
    txt = fit_text(text, BOLD, 2000 * S, int(H * 0.46), top=hexc(color), bottom=hexc(color), stroke=0,
                   stroke_fill=hexc(color))
    W = txt.width + int(H * 0.8)
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    lw = max(3, int(H * 0.06))
    d.rounded_rectangle((lw, lw, W - 1 - lw, H - 1 - lw), int(H * 0.14), fill=hexc("#ffffff", 215),
                        outline=hexc(color), width=lw)
    d.rounded_rectangle((lw * 2.6, lw * 2.6, W - 1 - lw * 2.6, H - 1 - lw * 2.6), int(H * 0.08),
                        outline=hexc(color), width=max(1, lw // 2))
    paste_center(img, txt, W / 2, H / 2)
    # worn ink: knock out a few specks
    rnd = random.Random(text)
    holes = Image.new("L", (W, H), 0)
    hd = ImageDraw.Draw(holes)
    for _ in range(90):
        x, y, r = rnd.uniform(0, W), rnd.uniform(0, H), rnd.uniform(H * 0.005, H * 0.018)
        hd.ellipse((x - r, y - r, x + r, y + r), fill=150)
    a = ImageChops.subtract(img.getchannel("A"), holes)
    img.putalpha(a)
    img = img.rotate(angle, resample=Image.BICUBIC, expand=True)
    img = img.crop(img.getbbox())
    return down(img, (img.width // S, img.height // S))


# --- icons, drawn into a square of side s (at the supersampled size) ---

def icon_tick(s, color="#2fb24a"):
    img = Image.new("RGBA", (s, s), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    d.ellipse((0, 0, s - 1, s - 1), fill=hexc("#ffffff"))
    m = s * 0.07
    d.ellipse((m, m, s - 1 - m, s - 1 - m), fill=hexc(color))
    w = int(s * 0.12)
    pts = [(s * 0.27, s * 0.52), (s * 0.44, s * 0.69), (s * 0.74, s * 0.34)]
    d.line(pts, fill=hexc("#ffffff"), width=w, joint="curve")
    for p in (pts[0], pts[2]):
        d.ellipse((p[0] - w / 2, p[1] - w / 2, p[0] + w / 2, p[1] + w / 2), fill=hexc("#ffffff"))
    return img


def icon_hourglass(s):
    img = Image.new("RGBA", (s, s), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    w = max(2, int(s * 0.07))
    d.rectangle((s * 0.2, s * 0.06, s * 0.8, s * 0.14), fill=hexc("#ffffff"))
    d.rectangle((s * 0.2, s * 0.86, s * 0.8, s * 0.94), fill=hexc("#ffffff"))
    d.polygon([(s * 0.27, s * 0.14), (s * 0.73, s * 0.14), (s * 0.53, s * 0.5), (s * 0.73, s * 0.86),
               (s * 0.27, s * 0.86), (s * 0.47, s * 0.5)], outline=hexc("#ffffff"), width=w)
    d.polygon([(s * 0.36, s * 0.3), (s * 0.64, s * 0.3), (s * 0.5, s * 0.48)], fill=hexc("#ffe07a"))
    d.polygon([(s * 0.5, s * 0.62), (s * 0.66, s * 0.82), (s * 0.34, s * 0.82)], fill=hexc("#ffe07a"))
    return img


def icon_crown(s):
    img = Image.new("RGBA", (s, s), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    crown(d, s / 2, s * 0.8, s * 0.86, s * 0.62, "K", GOLD, GOLD_DARK, hexc("#c8102e"))
    return img


def icon_coin(s):
    img = Image.new("RGBA", (s, s), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    d.ellipse((0, s * 0.04, s - 1, s - 1), fill=hexc("#9c6a00"))
    face = radial(s, s, hexc("#fff2a0"), hexc("#d89c12"), power=1.3, cx=0.38, cy=0.35)
    m = Image.new("L", (s, s), 0)
    ImageDraw.Draw(m).ellipse((0, 0, s - 1, s * 0.96), fill=255)
    img.paste(face, (0, 0), m)
    r = s * 0.36
    d.ellipse((s / 2 - r, s * 0.48 - r, s / 2 + r, s * 0.48 + r), outline=hexc("#b07800"), width=max(2, int(s * 0.04)))
    x = fit_glyph("X", BOLD, s * 0.4, s * 0.4, hexc("#9c6a00"))
    paste_center(img, x, s / 2, s * 0.48)
    return img


def icon_lock(s):
    img = Image.new("RGBA", (s, s), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    w = int(s * 0.12)
    d.arc((s * 0.24, s * 0.06, s * 0.76, s * 0.62), 180, 360, fill=hexc("#c9ced6"), width=w)
    d.line((s * 0.24 + w / 2, s * 0.34, s * 0.24 + w / 2, s * 0.48), fill=hexc("#c9ced6"), width=w)
    d.line((s * 0.76 - w / 2, s * 0.34, s * 0.76 - w / 2, s * 0.48), fill=hexc("#c9ced6"), width=w)
    body = vgradient(int(s * 0.8), int(s * 0.5), [(0, hexc("#ffd54a")), (1, hexc("#c98d12"))])
    img.paste(body, (int(s * 0.1), int(s * 0.45)), rounded_mask(body.width, body.height, int(s * 0.08)))
    d.rounded_rectangle((s * 0.1, s * 0.45, s * 0.9, s * 0.95), int(s * 0.08), outline=hexc("#7d4d00"),
                        width=max(2, int(s * 0.03)))
    d.ellipse((s * 0.43, s * 0.58, s * 0.57, s * 0.72), fill=hexc("#5a3300"))
    d.rectangle((s * 0.475, s * 0.66, s * 0.525, s * 0.84), fill=hexc("#5a3300"))
    return img


def icon_chicken(s):
    img = Image.new("RGBA", (s, s), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    ol = hexc("#3b1d00")
    lw = max(2, int(s * 0.025))
    # tail feathers
    for i, c in enumerate(["#1f5e3a", "#2b7a4b", "#184a2e"]):
        a = -0.9 + i * 0.45
        d.pieslice((s * 0.02, s * 0.12 + i * s * 0.05, s * 0.5, s * 0.62 + i * s * 0.03), 180 + a * 20, 300 + a * 20,
                   fill=hexc(c), outline=ol, width=lw)
    # legs
    for x in (0.45, 0.58):
        d.line((s * x, s * 0.78, s * x, s * 0.94), fill=hexc("#e8a010"), width=int(s * 0.04))
        d.line((s * (x - 0.06), s * 0.95, s * (x + 0.07), s * 0.95), fill=hexc("#e8a010"), width=int(s * 0.035))
    # body
    d.ellipse((s * 0.16, s * 0.38, s * 0.82, s * 0.84), fill=hexc("#d2561e"), outline=ol, width=lw)
    # wing
    d.polygon([(s * 0.62, s * 0.52), (s * 0.5, s * 0.5), (s * 0.32, s * 0.56), (s * 0.24, s * 0.64),
               (s * 0.36, s * 0.66), (s * 0.3, s * 0.72), (s * 0.46, s * 0.72), (s * 0.6, s * 0.64)],
              fill=hexc("#a83c12"), outline=ol, width=lw)
    # head and neck
    d.ellipse((s * 0.56, s * 0.14, s * 0.86, s * 0.46), fill=hexc("#e36a2a"), outline=ol, width=lw)
    # comb
    for k, (x, y) in enumerate([(0.62, 0.13), (0.7, 0.09), (0.78, 0.13)]):
        r = s * 0.055
        d.ellipse((s * x - r, s * y - r, s * x + r, s * y + r), fill=hexc("#e01a2a"), outline=ol, width=lw)
    # beak and wattle
    d.polygon([(s * 0.85, s * 0.27), (s * 0.98, s * 0.32), (s * 0.85, s * 0.36)], fill=hexc("#f5b800"), outline=ol)
    d.ellipse((s * 0.8, s * 0.36, s * 0.88, s * 0.48), fill=hexc("#e01a2a"), outline=ol, width=lw)
    # eye
    r = s * 0.035
    d.ellipse((s * 0.75 - r, s * 0.26 - r, s * 0.75 + r, s * 0.26 + r), fill=hexc("#111111"))
    return img


def icon_flag(s):
    img = Image.new("RGBA", (s, s), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    d.line((s * 0.25, s * 0.08, s * 0.25, s * 0.95), fill=hexc("#e8e8e8"), width=int(s * 0.07))
    d.polygon([(s * 0.28, s * 0.1), (s * 0.85, s * 0.25), (s * 0.28, s * 0.52)], fill=hexc("#ffffff"))
    return img


def icon_clock(s):
    img = Image.new("RGBA", (s, s), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    d.ellipse((0, 0, s - 1, s - 1), fill=hexc("#7d4d00"))
    face = radial(s, s, hexc("#fffbe8"), hexc("#e8dcb8"), power=1.5)
    m = Image.new("L", (s, s), 0)
    ImageDraw.Draw(m).ellipse((s * 0.07, s * 0.07, s * 0.93, s * 0.93), fill=255)
    img.paste(face, (0, 0), m)
    d.ellipse((s * 0.07, s * 0.07, s * 0.93, s * 0.93), outline=hexc("#d9a521"), width=max(2, int(s * 0.04)))
    for k in range(12):
        a = 2 * math.pi * k / 12
        r0, r1 = s * (0.34 if k % 3 else 0.3), s * 0.39
        d.line((s / 2 + math.cos(a) * r0, s / 2 + math.sin(a) * r0, s / 2 + math.cos(a) * r1,
                s / 2 + math.sin(a) * r1), fill=hexc("#5a3300"), width=max(2, int(s * (0.03 if k % 3 else 0.045))))
    c = s / 2
    d.line((c, c, c + s * 0.17, c - s * 0.12), fill=hexc("#3b1d00"), width=max(2, int(s * 0.055)))
    d.line((c, c, c - s * 0.05, c - s * 0.3), fill=hexc("#3b1d00"), width=max(2, int(s * 0.04)))
    d.line((c, c, c - s * 0.2, c + s * 0.18), fill=hexc("#c8102e"), width=max(1, int(s * 0.02)))
    r = s * 0.05
    d.ellipse((c - r, c - r, c + r, c + r), fill=hexc("#c8102e"))
    return img


def make_badges():
    B = "badges/"
    save(pill("Đang xếp", ("#4aa3ff", "#1f5fbf", "#0d2f66"), icon=icon_hourglass), B + "dang-xep.png")
    save(pill("Xong", ("#5fd36a", "#1f8f36", "#0b4a1a"), icon=lambda s: icon_tick(s, "#1f8f36")), B + "xep-xong.png")
    save(stamp("Binh lủng", "#c8102e"), B + "binh-lung.png")
    save(pill("Sập ba chi", ("#ff8a3d", "#c2410c", "#5a1a00"), height=84), B + "sap-ba-chi.png")
    save(pill("Sập làng", ("#b05cd6", "#5b1f8a", "#2a0a45"), height=84), B + "sap-lang.png")
    save(ribbon("Bắt sập làng", 100, 360, special=True), B + "bat-sap-lang.png")
    save(pill("Bỏ cuộc", ("#9aa1ab", "#4b525c", "#22262b"), icon=icon_flag), B + "bo-cuoc.png")
    save(ribbon("Thắng", 110, 300, special=True), B + "thang.png")
    save(pill("Thua", ("#7e8fa8", "#3c4a60", "#1a2230"), height=90, min_w=220), B + "thua.png")
    save(pill("Hòa", ("#38c7c0", "#137a78", "#06393a"), height=90, min_w=220), B + "hoa.png")
    save(pill("Ăn gà", ("#ffb347", "#d2561e", "#5a1a00"), height=84, icon=icon_chicken), B + "an-ga.png")
    for name, fn in [("chu-ban", icon_crown), ("ga", icon_chicken), ("khoa", icon_lock), ("xu", icon_coin),
                     ("tick", icon_tick), ("dong-ho", icon_clock)]:
        img = fn(96 * SS)
        save(down(img, (96, 96)), B + f"icon-{name}.png")



# ---------------------------------------------------------------------------------------------------------------
# Avatars
# ---------------------------------------------------------------------------------------------------------------

AV = 256   # saved size of every avatar


def avatar_disc(S, bg_top, bg_bottom):
    img = Image.new("RGBA", (S, S), (0, 0, 0, 0))
    disc = vgradient(S, S, [(0, hexc(bg_top)), (1, hexc(bg_bottom))])
    m = Image.new("L", (S, S), 0)
    ImageDraw.Draw(m).ellipse((0, 0, S - 1, S - 1), fill=255)
    img.paste(disc, (0, 0), m)
    return img, m


def ring(img, color, width):
    S = img.width
    ImageDraw.Draw(img).ellipse((width / 2, width / 2, S - 1 - width / 2, S - 1 - width / 2), outline=hexc(color),
                                width=int(width))


def make_blank():
    S = AV * SS
    img, m = avatar_disc(S, "#d7dbe2", "#a9b0bb")
    fig = Image.new("RGBA", (S, S), (0, 0, 0, 0))
    d = ImageDraw.Draw(fig)
    col = hexc("#f3f5f8")
    d.ellipse((S * 0.33, S * 0.17, S * 0.67, S * 0.53), fill=col)
    d.ellipse((S * 0.14, S * 0.6, S * 0.86, S * 1.25), fill=col)
    clipped = Image.new("RGBA", (S, S), (0, 0, 0, 0))
    clipped.paste(fig, (0, 0), ImageChops.multiply(fig.getchannel("A"), m))
    img.alpha_composite(clipped)
    ring(img, "#8a929e", S * 0.025)
    return down(img, (AV, AV))


SEAT_TEXTS = [("seat-0", "Mời chơi", "plus"), ("seat-1", "Xin chơi", "hand"), ("seat-2", "Cho chơi", "tick"),
              ("seat-3", "Vào chơi", "chair")]


def make_seat(text, glyph_kind):
    """An empty seat: a dark glassy disc with a dashed gold ring, a sign and the call to action."""
    S = AV * SS
    img, m = avatar_disc(S, "#2c3e50", "#101820")
    img.putalpha(ImageChops.multiply(img.getchannel("A"), Image.new("L", (S, S), 215)))
    d = ImageDraw.Draw(img)
    # dashed ring
    r = S * 0.46
    for k in range(36):
        a0 = 360 * k / 36
        d.arc((S / 2 - r, S / 2 - r, S / 2 + r, S / 2 + r), a0, a0 + 6, fill=GOLD, width=int(S * 0.025))
    cx, cy = S / 2, S * 0.4
    w = int(S * 0.055)
    gold = hexc("#ffd54a")
    if glyph_kind == "plus":
        d.line((cx - S * 0.13, cy, cx + S * 0.13, cy), fill=gold, width=w)
        d.line((cx, cy - S * 0.13, cx, cy + S * 0.13), fill=gold, width=w)
    elif glyph_kind == "tick":
        d.line([(cx - S * 0.13, cy), (cx - S * 0.03, cy + S * 0.1), (cx + S * 0.14, cy - S * 0.11)], fill=gold,
               width=w, joint="curve")
    elif glyph_kind == "hand":
        # a raised hand: palm and four fingers and a thumb
        d.rounded_rectangle((cx - S * 0.09, cy - S * 0.02, cx + S * 0.09, cy + S * 0.14), int(S * 0.04), fill=gold)
        for i in range(4):
            x = cx - S * 0.075 + i * S * 0.05
            top = cy - S * (0.13 if i in (1, 2) else 0.1)
            d.rounded_rectangle((x - S * 0.02, top, x + S * 0.02, cy + S * 0.02), int(S * 0.02), fill=gold)
        d.rounded_rectangle((cx + S * 0.07, cy + S * 0.0, cx + S * 0.15, cy + S * 0.05), int(S * 0.02), fill=gold)
    else:
        # a chair
        d.rounded_rectangle((cx - S * 0.1, cy - S * 0.14, cx + S * 0.1, cy + S * 0.01), int(S * 0.03), fill=gold)
        d.rectangle((cx - S * 0.12, cy + S * 0.01, cx + S * 0.12, cy + S * 0.05), fill=gold)
        for x in (cx - S * 0.1, cx + S * 0.08):
            d.rectangle((x, cy + S * 0.05, x + S * 0.025, cy + S * 0.14), fill=gold)
    t = fit_text(text, BOLD, S * 0.72, int(S * 0.1), top=hexc("#ffffff"), bottom=hexc("#ffe9a8"),
                 stroke=int(S * 0.012), stroke_fill=hexc("#3b1d00"))
    paste_center(img, t, S / 2, S * 0.7)
    return down(img, (AV, AV))


SKINS = ["#f7d2b6", "#eab48f", "#c98c62", "#8d5a3b", "#f2c9a0", "#d9a27a", "#f5d0b0", "#b57a52"]
HAIRS = ["#2b1b12", "#5a3a1e", "#111111", "#c9a24a", "#7a2e1a", "#3b2a20", "#1c1c2c", "#8c8c8c"]
BGS = [("#7fc8f8", "#3b82c4"), ("#ffd166", "#f4a300"), ("#9ee493", "#3f9d55"), ("#f7a1c4", "#c94f86"),
       ("#c3b1f5", "#6f52c9"), ("#ffb38a", "#e2562f"), ("#8ee3e0", "#2a9d99"), ("#d6d6d6", "#7d8590")]
SHIRTS = ["#e63946", "#264653", "#2a9d8f", "#6d597a", "#f4a261", "#1d3557", "#e76f51", "#3a5a40"]


def make_face(i):
    """A flat illustrated head-and-shoulders portrait; each index varies hair, skin, shirt and extras."""
    S = AV * SS
    rnd = random.Random(1000 + i)
    img, m = avatar_disc(S, *BGS[i])
    fig = Image.new("RGBA", (S, S), (0, 0, 0, 0))
    d = ImageDraw.Draw(fig)
    skin, hair, shirt = hexc(SKINS[i]), hexc(HAIRS[i]), hexc(SHIRTS[i])
    shade = mix(skin, (0, 0, 0, 255), 0.12)
    long_hair = i in (1, 3, 4, 6)
    cx = S / 2
    # long hair behind the head
    if long_hair:
        d.rounded_rectangle((cx - S * 0.25, S * 0.2, cx + S * 0.25, S * 0.78), int(S * 0.12), fill=hair)
    # shoulders and neck
    d.ellipse((S * 0.12, S * 0.7, S * 0.88, S * 1.3), fill=shirt)
    d.rectangle((cx - S * 0.07, S * 0.56, cx + S * 0.07, S * 0.74), fill=shade)
    d.polygon([(cx - S * 0.1, S * 0.71), (cx + S * 0.1, S * 0.71), (cx, S * 0.82)], fill=shade)
    # ears and face
    for sx in (-1, 1):
        d.ellipse((cx + sx * S * 0.2 - S * 0.045, S * 0.4, cx + sx * S * 0.2 + S * 0.045, S * 0.5), fill=shade)
    d.ellipse((cx - S * 0.2, S * 0.22, cx + S * 0.2, S * 0.66), fill=skin)
    # hair on top
    style = i % 4
    if style == 0:
        d.chord((cx - S * 0.22, S * 0.14, cx + S * 0.22, S * 0.5), 180, 360, fill=hair)
        d.polygon([(cx - S * 0.2, S * 0.32), (cx - S * 0.05, S * 0.24), (cx + S * 0.2, S * 0.32), (cx + S * 0.2, S * 0.26),
                   (cx - S * 0.2, S * 0.26)], fill=hair)
    elif style == 1:
        d.chord((cx - S * 0.23, S * 0.13, cx + S * 0.23, S * 0.55), 180, 360, fill=hair)
        d.pieslice((cx - S * 0.26, S * 0.16, cx + S * 0.06, S * 0.5), 250, 360, fill=hair)
    elif style == 2:
        for k in range(9):
            a = math.pi + math.pi * k / 8
            x, y = cx + math.cos(a) * S * 0.17, S * 0.33 + math.sin(a) * S * 0.14
            r = S * 0.075
            d.ellipse((x - r, y - r, x + r, y + r), fill=hair)
    else:
        d.chord((cx - S * 0.21, S * 0.15, cx + S * 0.21, S * 0.48), 180, 360, fill=hair)
        d.pieslice((cx - S * 0.06, S * 0.16, cx + S * 0.26, S * 0.5), 180, 290, fill=hair)
    # eyes, brows, nose, mouth, cheeks
    ey = S * 0.44
    for sx in (-1, 1):
        ex = cx + sx * S * 0.08
        r = S * 0.022
        d.ellipse((ex - r, ey - r, ex + r, ey + r), fill=hexc("#2a1a12"))
        d.ellipse((ex - r * 0.35 + r * 0.3, ey - r * 0.6, ex + r * 0.35 + r * 0.3, ey - r * 0.0), fill=hexc("#ffffff"))
        d.line((ex - S * 0.04, ey - S * 0.055, ex + S * 0.035, ey - S * 0.06), fill=mix(hair, skin, 0.2),
               width=int(S * 0.014))
        cr = S * 0.03
        d.ellipse((ex + sx * S * 0.025 - cr, ey + S * 0.06 - cr * 0.6, ex + sx * S * 0.025 + cr, ey + S * 0.06 + cr * 0.6),
                  fill=mix(skin, hexc("#ff6f7d"), 0.35))
    d.line((cx, S * 0.47, cx - S * 0.012, S * 0.52), fill=shade, width=int(S * 0.012))
    mouth = rnd.choice(["smile", "grin", "small"])
    if mouth == "grin":
        d.chord((cx - S * 0.065, S * 0.53, cx + S * 0.065, S * 0.62), 0, 180, fill=hexc("#8a2b2b"))
        d.rectangle((cx - S * 0.05, S * 0.575, cx + S * 0.05, S * 0.585), fill=hexc("#ffffff"))
    elif mouth == "smile":
        d.arc((cx - S * 0.06, S * 0.5, cx + S * 0.06, S * 0.6), 20, 160, fill=hexc("#8a2b2b"), width=int(S * 0.014))
    else:
        d.ellipse((cx - S * 0.025, S * 0.565, cx + S * 0.025, S * 0.59), fill=hexc("#b5484a"))
    # extras: glasses, beard, cap, earrings
    if i in (2, 7):
        for sx in (-1, 1):
            ex = cx + sx * S * 0.08
            d.ellipse((ex - S * 0.05, ey - S * 0.04, ex + S * 0.05, ey + S * 0.04), outline=hexc("#222222"),
                      width=int(S * 0.012))
        d.line((cx - S * 0.03, ey, cx + S * 0.03, ey), fill=hexc("#222222"), width=int(S * 0.01))
    if i == 5:
        d.chord((cx - S * 0.17, S * 0.42, cx + S * 0.17, S * 0.68), 0, 180, fill=hair)
        d.chord((cx - S * 0.07, S * 0.52, cx + S * 0.07, S * 0.6), 0, 180, fill=skin)
        d.arc((cx - S * 0.06, S * 0.5, cx + S * 0.06, S * 0.6), 20, 160, fill=hexc("#8a2b2b"), width=int(S * 0.014))
    if i == 0:
        d.chord((cx - S * 0.23, S * 0.13, cx + S * 0.23, S * 0.42), 180, 360, fill=hexc("#e63946"))
        d.rounded_rectangle((cx - S * 0.05, S * 0.26, cx + S * 0.33, S * 0.31), int(S * 0.02), fill=hexc("#b71c2b"))
    if i in (3, 6):
        for sx in (-1, 1):
            x = cx + sx * S * 0.2
            r = S * 0.018
            d.ellipse((x - r, S * 0.52 - r, x + r, S * 0.52 + r), fill=GOLD)
    # collar
    d.polygon([(cx - S * 0.12, S * 0.74), (cx, S * 0.84), (cx - S * 0.05, S * 0.9)], fill=mix(shirt, (255, 255, 255, 255), 0.3))
    d.polygon([(cx + S * 0.12, S * 0.74), (cx, S * 0.84), (cx + S * 0.05, S * 0.9)], fill=mix(shirt, (255, 255, 255, 255), 0.3))
    clipped = Image.new("RGBA", (S, S), (0, 0, 0, 0))
    clipped.paste(fig, (0, 0), ImageChops.multiply(fig.getchannel("A"), m))
    img.alpha_composite(clipped)
    ring(img, "#ffffff", S * 0.03)
    return down(img, (AV, AV))


def make_avatars():
    save(make_blank(), "avatars/blank.png")
    for name, text, kind in SEAT_TEXTS:
        save(make_seat(text, kind), f"avatars/{name}.png")
    for i in range(8):
        save(make_face(i), f"avatars/avatar-{i}.png")



# ---------------------------------------------------------------------------------------------------------------
# Backgrounds, logo and small UI pictures
# ---------------------------------------------------------------------------------------------------------------

FELTS = [("#2f8a4f", "#0b3a20"), ("#2f6fa8", "#0b2546"), ("#9c2f45", "#3a0a16")]


def noise_layer(w, h, seed, amount):
    """Fine grey noise as an 'L' image centred on 128, at most +-amount."""
    rnd = random.Random(seed)
    data = bytes(128 + rnd.randint(-amount, amount) for _ in range(w * h))
    return Image.frombytes("L", (w, h), data)


def apply_noise(img, seed, amount=7):
    w, h = img.size
    n = noise_layer(w // 2, h // 2, seed, amount).resize((w, h), Image.NEAREST)
    rgb = img.convert("RGB")
    grey = Image.merge("RGB", (n, n, n))
    # overlay-like: add the deviation from mid grey
    return Image.blend(rgb, ImageChops.overlay(rgb, grey), 0.6)


def make_felt(i):
    W, H = 1920, 1080
    light, dark = FELTS[i]
    img = radial(W, H, hexc(light), hexc(dark), power=1.25, cy=0.45)
    d = ImageDraw.Draw(img)
    # the table's printed line: an oval inset with a faint pattern ring
    line = (255, 255, 255, 255)
    ov = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    od = ImageDraw.Draw(ov)
    od.rounded_rectangle((W * 0.12, H * 0.14, W * 0.88, H * 0.86), int(H * 0.34), outline=line[:3] + (40,), width=6)
    od.rounded_rectangle((W * 0.135, H * 0.165, W * 0.865, H * 0.835), int(H * 0.31), outline=line[:3] + (26,), width=2)
    # faint name and suits in the middle
    t = glyph("QUORVIN", SERIF_BOLD, 120, line[:3] + (22,))
    paste_center(ov, t, W / 2, H * 0.5)
    for k, sym in enumerate(SUITS):
        g = glyph(sym, SANS, 54, line[:3] + (22,))
        paste_center(ov, g, W / 2 + (k - 1.5) * 90, H * 0.6)
    img.alpha_composite(ov)
    img = apply_noise(img, f"felt{i}", 9)
    return img


def make_logo():
    S = 2
    W, H = 1100 * S, 520 * S
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    # a small fan of cards behind the name
    back = Image.open(os.path.join(ASSETS, "cards", "back.png")).convert("RGBA")
    faces = [Image.open(os.path.join(ASSETS, "cards", f"normal_{v}_{t}.png")).convert("RGBA")
             for v, t in [(12, 0), (11, 3), (10, 2), (9, 1)]]
    fan = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    for k, c in enumerate([back] + faces):
        c = c.resize((int(c.width * 0.9 * S), int(c.height * 0.9 * S)), Image.LANCZOS)
        c = shadow(c, (0, 4 * S), 6 * S, 110)
        r = c.rotate(30 - k * 15, resample=Image.BICUBIC, expand=True)
        paste_center(fan, r, W / 2 + (k - 2) * 52 * S, H * 0.42)
    fan.putalpha(fan.getchannel("A").point(lambda v: v * 235 // 255))
    img.alpha_composite(fan)
    name = styled_text("Quorvin", SERIF_BOLD, 150 * S, top=hexc("#fff6c0"), bottom=hexc("#e0a020"),
                       stroke=9 * S, stroke_fill=hexc("#3b1d00"), shadow_px=7 * S)
    paste_center(img, name, W / 2, H * 0.6)
    sub = ribbon("Mậu Binh", 84, 340, crimson=True)
    sub = sub.resize((sub.width * S, sub.height * S), Image.LANCZOS)
    paste_center(img, sub, W / 2, H * 0.84)
    img = img.crop(img.getbbox())
    return down(img, (img.width // S, img.height // S))


def make_bg(kind):
    W, H = 1920, 1080
    if kind == "login":
        img = radial(W, H, hexc("#3a2a7a"), hexc("#0c0a24"), power=1.4, cy=0.4)
    else:
        img = radial(W, H, hexc("#7a1f2e"), hexc("#1a0509"), power=1.4, cy=0.35)
    layer = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    rnd = random.Random("bg-" + kind)
    # drifting suit symbols, faint
    for _ in range(70):
        sym = rnd.choice(SUITS)
        size = rnd.uniform(30, 130)
        a = rnd.randint(14, 34)
        g = glyph(sym, SANS, size, (255, 255, 255, a))
        g = g.rotate(rnd.uniform(-40, 40), resample=Image.BICUBIC, expand=True)
        layer.alpha_composite(g, (int(rnd.uniform(-50, W)), int(rnd.uniform(-50, H))))
    # soft diagonal light beams
    beams = Image.new("L", (W, H), 0)
    bd = ImageDraw.Draw(beams)
    for k in range(5):
        x = W * (0.1 + k * 0.22)
        bd.polygon([(x, 0), (x + 140, 0), (x - 260, H), (x - 400, H)], fill=18)
    beams = beams.filter(ImageFilter.GaussianBlur(40))
    light = Image.new("RGBA", (W, H), (255, 240, 200, 255))
    light.putalpha(beams)
    img.alpha_composite(light)
    img.alpha_composite(layer)
    return apply_noise(img, "bg" + kind, 6)


def make_wifi(level):
    """Signal strength 0..3: dot and three arcs; lit arcs in the level's colour, the rest dim."""
    S = 96 * SS
    img = Image.new("RGBA", (S, S), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    on = hexc(["#e53935", "#ff9800", "#cddc39", "#4caf50"][level])
    off = hexc("#ffffff", 70)
    cx, cy = S / 2, S * 0.82
    w = int(S * 0.09)
    for k in range(3):
        r = S * (0.24 + k * 0.19)
        d.arc((cx - r, cy - r, cx + r, cy + r), 225, 315, fill=on if level > k else off, width=w)
    r = S * 0.075
    d.ellipse((cx - r, cy - r, cx + r, cy + r), fill=on)
    if level == 0:
        lw = int(S * 0.07)
        d.line((S * 0.7, S * 0.58, S * 0.9, S * 0.78), fill=on, width=lw)
        d.line((S * 0.9, S * 0.58, S * 0.7, S * 0.78), fill=on, width=lw)
    return down(img, (96, 96))


def make_deck():
    """The dealer's deck: a few card backs stacked with a slight offset."""
    back = Image.open(os.path.join(ASSETS, "cards", "back.png")).convert("RGBA")
    W, H = back.width + 24, back.height + 24
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    for k in range(6):
        img.alpha_composite(back, (12 - k * 2 + 6, 18 - k * 3))
    return shadow(img, (0, 5), 7, 120)


AREAS = [("Bình Dân", "5K - 50K"), ("Trung Lưu", "50K - 10M"), ("Thượng Lưu", "10M - 20M")]


def coin_stack(n, s):
    """n stacked coins seen from the side, as a picture s wide."""
    S = s
    ch = S * 0.16
    img = Image.new("RGBA", (S, int(ch * (n + 2.5))), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    for k in range(n):
        y = img.height - ch * (k + 1.5)
        d.ellipse((0, y, S - 1, y + ch * 1.5), fill=hexc("#9c6a00"), outline=hexc("#5a3300"), width=max(1, S // 40))
        d.ellipse((0, y - ch * 0.35, S - 1, y + ch * 1.15), fill=hexc("#ffd54a"), outline=hexc("#9c6a00"),
                  width=max(1, S // 40))
    return img


def make_area(i):
    """A stake-area tile: the area's felt colour, stacks of coins growing with the stakes, name and stake range."""
    S = SS
    W, H = 480 * S, 300 * S
    light, dark = FELTS[i]
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    body = radial(W, H, hexc(light), hexc(dark), power=1.3, cy=0.35)
    img.paste(body, (0, 0), rounded_mask(W, H, int(H * 0.1)))
    d = ImageDraw.Draw(img)
    d.rounded_rectangle((S * 3, S * 3, W - S * 3, H - S * 3), int(H * 0.1), outline=GOLD, width=S * 5)
    d.rounded_rectangle((S * 12, S * 12, W - S * 12, H - S * 12), int(H * 0.08), outline=hexc("#ffe07a", 120), width=S * 2)
    for k in range(i + 1):
        st = coin_stack(3 + k * 2 + i, int(W * 0.16))
        img.alpha_composite(st, (int(W * (0.5 - 0.09 * i + 0.18 * k) - st.width / 2), int(H * 0.58) - st.height))
    name = fit_text(AREAS[i][0], BOLD, W * 0.86, int(H * 0.16), top=hexc("#fff6c0"), bottom=hexc("#ffc21a"),
                    stroke=S * 5, stroke_fill=hexc("#3b1d00"), shadow_px=S * 3)
    paste_center(img, name, W / 2, H * 0.7)
    rng = fit_text(AREAS[i][1], BOLD, W * 0.8, int(H * 0.075), top=hexc("#ffffff"), bottom=hexc("#e8e8e8"),
                   stroke=S * 3, stroke_fill=hexc("#1a1a1a"))
    paste_center(img, rng, W / 2, H * 0.86)
    return down(img, (W // S, H // S))


def make_room_cell():
    """A table seen from above for the room list: wooden rim, felt top, room for four seat markers around it."""
    S = SS
    W, H = 300 * S, 220 * S
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    x0, y0, x1, y1 = W * 0.14, H * 0.18, W * 0.86, H * 0.82
    rim = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    rm = Image.new("L", (W, H), 0)
    ImageDraw.Draw(rm).rounded_rectangle((x0, y0, x1, y1), int((y1 - y0) / 2), fill=255)
    rim.paste(vgradient(W, H, [(0, hexc("#a0602a")), (1, hexc("#4a2410"))]), (0, 0), rm)
    img.alpha_composite(rim)
    m = W * 0.035
    top = radial(W, H, hexc("#3aa060"), hexc("#0f4a28"), power=1.3)
    tm = Image.new("L", (W, H), 0)
    ImageDraw.Draw(tm).rounded_rectangle((x0 + m, y0 + m, x1 - m, y1 - m), int((y1 - y0 - 2 * m) / 2), fill=255)
    img.paste(top, (0, 0), tm)
    d.rounded_rectangle((x0 + m * 1.8, y0 + m * 1.8, x1 - m * 1.8, y1 - m * 1.8), int((y1 - y0 - 3.6 * m) / 2),
                        outline=hexc("#ffffff", 60), width=S * 2)
    return down(img, (W // S, H // S))


def make_seat_marker(taken):
    S = 48 * SS
    img = Image.new("RGBA", (S, S), (0, 0, 0, 0))
    d = ImageDraw.Draw(img)
    d.ellipse((0, 0, S - 1, S - 1), fill=hexc("#ffd54a") if taken else hexc("#000000", 90),
              outline=hexc("#7d4d00") if taken else hexc("#ffffff", 120), width=max(2, S // 14))
    if taken:
        col = hexc("#5a3300")
        d.ellipse((S * 0.36, S * 0.2, S * 0.64, S * 0.48), fill=col)
        d.chord((S * 0.22, S * 0.52, S * 0.78, S * 1.0), 180, 360, fill=col)
    return down(img, (48, 48))


BUTTONS = {"gold": ("#ffe27a", "#d99a14", "#7d4d00"), "green": ("#6fdc7a", "#1f8f36", "#0b4a1a"),
           "red": ("#ff7b7b", "#c8102e", "#5a0010"), "blue": ("#7fc0ff", "#1f5fbf", "#0d2f66"),
           "grey": ("#c3c8cf", "#5b636e", "#22262b")}


def make_button(top, bottom, border):
    """A glossy button face without text, 360 x 110; its rounded ends suit nine-slice stretching."""
    S = SS
    W, H = 360 * S, 110 * S
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    lw = 4 * S
    base = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    base.paste(hexc(border), (0, 0, W, H), rounded_mask(W, H, int(H * 0.3)))
    img.alpha_composite(base)
    body = vgradient(W - 2 * lw, H - 3 * lw, [(0, hexc(top)), (0.5, mix(hexc(top), hexc(bottom), 0.6)), (1, hexc(bottom))])
    img.paste(body, (lw, lw), rounded_mask(W - 2 * lw, H - 3 * lw, int(H * 0.26)))
    gm = Image.new("L", (W, H), 0)
    ImageDraw.Draw(gm).rounded_rectangle((lw * 3, lw * 2, W - lw * 3, H * 0.45), int(H * 0.2), fill=60)
    gl = Image.new("RGBA", (W, H), (255, 255, 255, 255))
    gl.putalpha(gm)
    img.alpha_composite(gl)
    return down(img, (W // S, H // S))


def make_panel():
    """A dark translucent panel with a gold frame, 256 x 256, for nine-slice use (corners 48 px)."""
    S = SS
    W = H = 256 * S
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    body = vgradient(W, H, [(0, hexc("#2a1a3a", 235)), (1, hexc("#120a1c", 235))])
    img.paste(body, (0, 0), rounded_mask(W, H, 36 * S))
    d = ImageDraw.Draw(img)
    d.rounded_rectangle((2 * S, 2 * S, W - 2 * S, H - 2 * S), 34 * S, outline=GOLD, width=5 * S)
    d.rounded_rectangle((12 * S, 12 * S, W - 12 * S, H - 12 * S), 26 * S, outline=hexc("#ffe07a", 90), width=2 * S)
    return down(img, (256, 256))


def make_promo(page):
    """The community promotion's backgrounds: page 0 a poster, page 1 a quieter ground under the content panel."""
    S = 2
    W, H = 1340 * S, 700 * S
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    body = radial(W, H, hexc("#8a2436" if page == 0 else "#3a2a7a"), hexc("#1a0509" if page == 0 else "#0c0a24"),
                  power=1.3, cy=0.4)
    img.paste(body, (0, 0), rounded_mask(W, H, 36 * S))
    d = ImageDraw.Draw(img)
    d.rounded_rectangle((4 * S, 4 * S, W - 4 * S, H - 4 * S), 36 * S, outline=GOLD, width=6 * S)
    rnd = random.Random("promo-%d" % page)
    layer = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    for _ in range(40):
        g = glyph(rnd.choice(SUITS), SANS, rnd.uniform(40, 150) * S / 2, (255, 255, 255, rnd.randint(14, 30)))
        g = g.rotate(rnd.uniform(-40, 40), resample=Image.BICUBIC, expand=True)
        layer.alpha_composite(g, (int(rnd.uniform(0, W - g.width)), int(rnd.uniform(0, H - g.height))))
    img.alpha_composite(layer)
    # coin stacks at both sides, clear of the middle where page 1's panel sits
    for k, (x, n) in enumerate([(0.07, 5), (0.13, 8), (0.87, 7), (0.93, 4)]):
        st = coin_stack(n, int(W * 0.07))
        img.alpha_composite(st, (int(W * x - st.width / 2), int(H * 0.9) - st.height))
    for cx, cy, r in [(0.1, 0.2, 26), (0.9, 0.18, 20), (0.82, 0.42, 12), (0.2, 0.45, 14)]:
        star(d, W * cx, H * cy, r * S, GOLD_LIGHT, outline=GOLD_DARK, width=2 * S)
    if page == 0:
        logo = make_logo()
        logo = logo.resize((int(logo.width * 0.7 * S), int(logo.height * 0.7 * S)), Image.LANCZOS)
        paste_center(img, logo, W / 2, H * 0.36)
        title = fit_text("KHUYẾN MÃI CỘNG ĐỒNG", BOLD, W * 0.6, int(H * 0.13), top=hexc("#fff6c0"),
                         bottom=hexc("#ffc21a"), stroke=5 * S, stroke_fill=hexc("#3b1d00"), shadow_px=3 * S)
        paste_center(img, title, W / 2, H * 0.78)
    img = apply_noise(img, "promo-%d" % page, 5)
    return down(img, (W // S, H // S))


def make_promos():
    for page in range(2):
        save(make_promo(page), f"ui/promo-{page}.png", colors=256, quality="60-85")


def make_ui():
    for i in range(3):
        save(make_felt(i), f"ui/felt-{i}.png", colors=256, quality="60-85")
    save(make_bg("login"), "ui/bg-login.png", colors=256, quality="60-85")
    save(make_bg("lobby"), "ui/bg-lobby.png", colors=256, quality="60-85")
    save(make_logo(), "ui/logo.png")
    for level in range(4):
        save(make_wifi(level), f"ui/wifi-{level}.png")
    save(make_deck(), "ui/deck.png")
    for i in range(3):
        save(make_area(i), f"ui/area-{i}.png")
    save(make_room_cell(), "ui/room-cell.png")
    save(make_seat_marker(True), "ui/seat-marker-on.png")
    save(make_seat_marker(False), "ui/seat-marker-off.png")
    for name, (top, bottom, border) in BUTTONS.items():
        save(make_button(top, bottom, border), f"ui/button-{name}.png")
    save(make_panel(), "ui/panel.png")
    make_promos()


STEPS = {
    "cards": make_cards,
    "labels": make_labels,
    "badges": make_badges,
    "avatars": make_avatars,
    "ui": make_ui,
    "promo": make_promos,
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
