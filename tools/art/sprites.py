"""Sprites of the "UI" atlas: coins, hen portraits, egg icons, boost icons, panels, bars and the play screen's art.

Drawn with Pillow at four times the size and scaled down, so edges are smooth."""
import math
import os

from PIL import Image, ImageDraw, ImageFilter, ImageFont

from lib import CONTENT, REPO, hex_to_rgb, shade, mix
from animals import KINDS, RAINBOW, tier

SS = 4
FONT = os.path.join(REPO, "content", "Fonts", "NotoSansCJKsc-Bold-Subset.otf")
OUT = os.path.join(CONTENT, "Atlas", "UI")


def rgba(h, a=255):
    h = h.lstrip("#")
    if len(h) == 8:
        a = int(h[6:8], 16)
        h = h[:6]
    return hex_to_rgb(h) + (a,)


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.img = Image.new("RGBA", (w * SS, h * SS), (0, 0, 0, 0))
        self.d = ImageDraw.Draw(self.img)

    def s(self, *v):
        return [x * SS for x in v]

    def ellipse(self, x0, y0, x1, y1, fill, outline=None, width=0):
        self.d.ellipse(self.s(x0, y0, x1, y1), fill=rgba(fill) if fill else None,
                       outline=rgba(outline) if outline else None, width=int(width * SS))

    def circle(self, cx, cy, r, fill, outline=None, width=0):
        self.ellipse(cx - r, cy - r, cx + r, cy + r, fill, outline, width)

    def rrect(self, x0, y0, x1, y1, rad, fill, outline=None, width=0):
        self.d.rounded_rectangle(self.s(x0, y0, x1, y1), radius=rad * SS, fill=rgba(fill) if fill else None,
                                 outline=rgba(outline) if outline else None, width=int(width * SS))

    def poly(self, pts, fill):
        self.d.polygon([(x * SS, y * SS) for x, y in pts], fill=rgba(fill))

    def line(self, pts, fill, width):
        self.d.line([(x * SS, y * SS) for x, y in pts], fill=rgba(fill), width=int(width * SS), joint="curve")

    def pie(self, x0, y0, x1, y1, a0, a1, fill):
        self.d.pieslice(self.s(x0, y0, x1, y1), a0, a1, fill=rgba(fill))

    def text(self, cx, cy, s, size, fill, stroke=None, stroke_w=0):
        font = ImageFont.truetype(FONT, int(size * SS))
        box = self.d.textbbox((0, 0), s, font=font, stroke_width=int(stroke_w * SS))
        w, h = box[2] - box[0], box[3] - box[1]
        self.d.text((cx * SS - w / 2 - box[0], cy * SS - h / 2 - box[1]), s, font=font, fill=rgba(fill),
                    stroke_width=int(stroke_w * SS), stroke_fill=rgba(stroke) if stroke else None)

    def soft_shadow(self, draw, offset=(0, 4), blur=4, alpha=70):
        """Draws a blurred dark copy of a shape under what follows."""
        layer = Image.new("RGBA", self.img.size, (0, 0, 0, 0))
        d = ImageDraw.Draw(layer)
        draw(d)
        layer = layer.filter(ImageFilter.GaussianBlur(blur * SS))
        a = layer.split()[3].point(lambda v: v * alpha // 255)
        shadow = Image.new("RGBA", self.img.size, (40, 30, 20, 0))
        shadow.putalpha(a)
        moved = Image.new("RGBA", self.img.size, (0, 0, 0, 0))
        moved.paste(shadow, (int(offset[0] * SS), int(offset[1] * SS)))
        self.img = Image.alpha_composite(self.img, moved)
        self.d = ImageDraw.Draw(self.img)

    def save(self, rel):
        path = os.path.join(OUT, rel + ".png")
        os.makedirs(os.path.dirname(path), exist_ok=True)
        self.img.resize((self.w, self.h), Image.LANCZOS).save(path, optimize=True)


# ---- coins -------------------------------------------------------------------------------------------------

def coin(rel, face, rim, mark):
    c = Canvas(128, 128)
    c.soft_shadow(lambda d: d.ellipse([8 * SS, 10 * SS, 120 * SS, 122 * SS], fill=(0, 0, 0, 255)), (0, 3), 3, 80)
    c.circle(64, 66, 56, shade(rim, 0.8))
    c.circle(64, 62, 56, rim)
    c.circle(64, 62, 44, face)
    c.ellipse(30, 26, 74, 52, shade(face, 1.35))
    mark(c)
    c.save(rel)


def cash_mark(c):
    c.text(64, 64, "$", 58, shade("#F5A623", 0.75))
    c.text(62, 61, "$", 58, "#FFF4C9")


def egg_mark(c):
    c.ellipse(44, 34, 84, 92, "#2E8F74")
    c.ellipse(46, 32, 82, 88, "#FFFFFF")
    c.ellipse(54, 40, 64, 56, "#FFFFFF")
    c.ellipse(52, 42, 60, 54, "#E9F7F1")


# ---- hens and eggs ------------------------------------------------------------------------------------------

def hen_portrait(kind):
    body, wing, breast, spots, _, _ = KINDS[kind - 1]
    t = tier(kind)
    bg = {1: "#FFE9B8", 2: "#FFD6EC", 3: "#D9CCFF"}[t]
    ring = {1: "#F0B850", 2: "#F08CC0", 3: "#9C7CF0"}[t]
    c = Canvas(128, 128)
    c.circle(64, 64, 62, ring)
    c.circle(64, 64, 55, bg)
    # body below, head on top
    c.ellipse(22, 70, 106, 138, wing)
    c.ellipse(30, 74, 98, 132, body)
    c.ellipse(42, 84, 86, 130, breast)
    if spots and kind != 6:
        for (x, y) in ((40, 96), (78, 92), (60, 110), (88, 112)):
            c.circle(x, y, 5, spots)
    if kind == 6:
        for y in (92, 104, 116):
            c.rrect(28, y, 100, y + 5, 2, spots)
    # comb
    comb = "#E8343B"
    for (x, y, rr) in ((50, 30, 10), (63, 24, 12), (76, 30, 10)):
        c.circle(x, y, rr, comb)
    if t == 2:
        c.ellipse(38, 14, 90, 46, shade(body, 1.25))
    c.circle(64, 58, 30, body)
    # eyes with shine
    for x in (52, 76):
        c.ellipse(x - 5, 50, x + 5, 63, "#1E1E24")
        c.circle(x - 1.5, 53.5, 2.2, "#FFFFFF")
    # cheeks, beak, wattle
    c.circle(44, 66, 5, "#FF9DA8" if body != "#FF8B80" else "#FFD0D0")
    c.circle(84, 66, 5, "#FF9DA8" if body != "#FF8B80" else "#FFD0D0")
    c.poly([(56, 64), (72, 64), (64, 76)], "#F5A524")
    c.ellipse(59, 74, 69, 88, comb)
    if t == 3:
        gold = "#FFD23F"
        c.rrect(44, 22, 84, 34, 3, gold)
        c.poly([(44, 24), (48, 8), (54, 24)], gold)
        c.poly([(58, 24), (64, 4), (70, 24)], gold)
        c.poly([(74, 24), (80, 8), (84, 24)], gold)
        c.circle(64, 28, 4, "#FF3E6C")
    c.save("ji%02d" % kind)


def egg_icon(kind):
    _, _, _, _, color, deco = KINDS[kind - 1]
    col = color[:7]
    c = Canvas(128, 128)
    c.soft_shadow(lambda d: d.ellipse([30 * SS, 18 * SS, 98 * SS, 116 * SS], fill=(0, 0, 0, 255)), (0, 4), 4, 70)
    # The egg body with darker lower side.
    c.ellipse(30, 14, 98, 112, shade(col, 0.86))
    c.ellipse(30, 12, 96, 106, col)
    mask = Image.new("L", c.img.size, 0)
    ImageDraw.Draw(mask).ellipse([30 * SS, 12 * SS, 98 * SS, 112 * SS], fill=255)
    deco_layer = Canvas(128, 128)
    if deco:
        style, dc = deco
        if style == "band":
            deco_layer.rrect(20, 56, 108, 70, 0, dc)
        elif style == "stripes":
            for y in (40, 60, 80):
                deco_layer.rrect(20, y, 108, y + 7, 0, dc)
        elif style == "rainbow":
            for i, rc in enumerate(RAINBOW):
                deco_layer.rrect(20, 22 + i * 14, 108, 36 + i * 14, 0, rc)
        else:
            n, rr = {"speckle": (14, 2.6), "dots": (9, 5.0), "sparkle": (7, 3.5), "stars": (10, 2.5)}[style]
            for i in range(n):
                a = i * 2.39996 + kind
                ry = 1 - 2 * (i + 0.5) / n
                rx = math.sqrt(max(0.0, 1 - ry * ry))
                x = 63 + 27 * rx * math.cos(a)
                y = 60 + 40 * ry
                if style in ("sparkle", "stars"):
                    deco_layer.poly([(x, y - rr * 2.2), (x + rr * 0.6, y - rr * 0.6), (x + rr * 2.2, y), (x + rr * 0.6, y + rr * 0.6),
                                     (x, y + rr * 2.2), (x - rr * 0.6, y + rr * 0.6), (x - rr * 2.2, y), (x - rr * 0.6, y - rr * 0.6)], dc)
                else:
                    deco_layer.circle(x, y, rr, dc)
    layer = deco_layer.img.copy()
    layer.putalpha(Image.composite(layer.split()[3], Image.new("L", layer.size, 0), mask))
    c.img = Image.alpha_composite(c.img, layer)
    c.d = ImageDraw.Draw(c.img)
    c.ellipse(44, 26, 62, 50, "#FFFFFFAA")
    if tier(kind) == 3:
        c.poly([(98, 14), (101, 24), (111, 27), (101, 30), (98, 40), (95, 30), (85, 27), (95, 24)], "#FFF6C8")
    c.save("Egg/%02d" % kind)


# ---- boost and area icons -----------------------------------------------------------------------------------

def round_icon(rel, bg, draw):
    c = Canvas(128, 128)
    c.soft_shadow(lambda d: d.ellipse([6 * SS, 8 * SS, 122 * SS, 124 * SS], fill=(0, 0, 0, 255)), (0, 3), 3, 70)
    c.circle(64, 64, 58, shade(bg, 0.78))
    c.circle(64, 61, 56, bg)
    c.ellipse(26, 14, 102, 56, shade(bg, 1.25))
    c.circle(64, 64, 50, bg)
    draw(c)
    c.save(rel)


def draw_bolt(c):
    pts = [(72, 14), (36, 70), (60, 70), (50, 114), (92, 52), (67, 52), (80, 14)]
    c.poly([(x + 2, y + 4) for x, y in pts], "#E08A00")
    c.poly(pts, "#FFE14D")


def draw_giant(c):
    # The giant farmer: his straw hat, grown big, with arrows pointing up.
    c.ellipse(18, 66, 110, 100, "#C9962F")
    c.ellipse(18, 62, 110, 96, "#F3CD6A")
    c.rrect(38, 34, 90, 80, 16, "#F3CD6A")
    c.rrect(38, 58, 90, 70, 2, "#C8413A")
    c.ellipse(46, 38, 70, 52, "#FFE6A0")
    for dx, dy in ((0, 0), (0, 14)):
        c.poly([(98 + dx, 10 + dy), (114 + dx, 28 + dy), (104 + dx, 28 + dy), (104 + dx, 34 + dy), (92 + dx, 34 + dy),
                (92 + dx, 28 + dy), (82 + dx, 28 + dy)], "#FFFFFF")


def draw_income(c):
    for i, y in enumerate((86, 74, 62)):
        c.ellipse(24, y, 74, y + 20, "#C98A00")
        c.ellipse(24, y - 4, 74, y + 16, "#FFD23F")
    c.text(88, 56, "x2", 40, "#FFFFFF", "#7A2E9E", 3)


def draw_spin(c):
    cols = ["#FF6F61", "#FFD23F", "#4FC3F7", "#7ED957", "#B58CF0", "#FF9A5A", "#FF8FB1", "#5ED4C8"]
    for i, col in enumerate(cols):
        c.pie(18, 18, 110, 110, i * 45 - 90, (i + 1) * 45 - 90, col)
    c.circle(64, 64, 46, None, "#FFFFFF", 4)
    c.circle(64, 64, 12, "#FFFFFF")
    c.poly([(56, 6), (72, 6), (64, 24)], "#E0574A")


def draw_worker(c):
    c.circle(64, 70, 30, "#F6C9A4")
    c.pie(30, 28, 98, 96, 180, 360, "#4FA35A")
    c.rrect(58, 56, 108, 64, 3, "#3C8A47")
    for x in (54, 74):
        c.ellipse(x - 4, 68, x + 4, 78, "#2B2B33")
    c.ellipse(52, 84, 76, 92, "#E57373")


def draw_windmill(c):
    c.poly([(52, 110), (76, 110), (70, 52), (58, 52)], "#F2E6D0")
    c.circle(64, 50, 8, "#C8413A")
    for a in (45, 135, 225, 315):
        r = math.radians(a)
        x, y = 64 + 40 * math.cos(r), 50 + 40 * math.sin(r)
        c.line([(64, 50), (x, y)], "#8D5532", 6)
        px, py = 64 + 28 * math.cos(r + 0.3), 50 + 28 * math.sin(r + 0.3)
        c.circle(px, py, 9, "#FFFFFF")
    c.rrect(59, 90, 69, 110, 2, "#6B4428")


def draw_gate(c):
    c.rrect(26, 58, 92, 96, 6, "#8A6A4E")
    c.rrect(30, 54, 88, 62, 3, "#6F7580")
    for x in (40, 78):
        c.circle(x, 98, 9, "#3A3A44")
    c.poly([(90, 40), (110, 60), (90, 80)], "#FFFFFF")
    c.rrect(70, 52, 92, 68, 3, "#FFFFFF")


def draw_ad(c):
    c.rrect(24, 34, 104, 94, 14, "#FFFFFF")
    c.poly([(54, 48), (54, 80), (82, 64)], "#2FB34A")


def draw_x(c):
    c.line([(42, 42), (86, 86)], "#FFFFFF", 14)
    c.line([(86, 42), (42, 86)], "#FFFFFF", 14)


def draw_lock(c):
    c.circle(64, 50, 22, None, "#FFFFFF", 9)
    c.rrect(36, 56, 92, 100, 10, "#FFFFFF")
    c.circle(64, 74, 7, "#8A6A4E")
    c.rrect(61, 76, 67, 90, 2, "#8A6A4E")


# ---- panels, bars, pads -------------------------------------------------------------------------------------

def card(rel, w, h, fill="#FFFFFF", edge="#F0DDBB", radius=22, shadow=True):
    c = Canvas(w, h)
    if shadow:
        c.soft_shadow(lambda d: d.rounded_rectangle([6 * SS, 8 * SS, (w - 6) * SS, (h - 4) * SS], radius * SS, fill=(0, 0, 0, 255)),
                      (0, 3), 3, 90)
    c.rrect(5, 4, w - 5, h - 7, radius, shade(edge, 0.85))
    c.rrect(5, 3, w - 5, h - 9, radius, edge)
    c.rrect(10, 8, w - 10, h - 14, radius - 5, fill)
    c.save(rel)


def pill(rel, w, h, fill, edge=None, gloss=True):
    c = Canvas(w, h)
    r = h / 2 - 2
    c.rrect(2, 4, w - 2, h - 1, r, shade(edge or fill, 0.75))
    c.rrect(2, 1, w - 2, h - 4, r, edge or fill)
    c.rrect(6, 5, w - 6, h - 8, r - 4, fill)
    if gloss:
        c.rrect(14, 8, w - 14, h / 2 - 2, (h / 2 - 10) / 2, shade(fill, 1.3) + "AA")
    c.save(rel)


def bar(rel, w, h, fill, edge):
    c = Canvas(w, h)
    r = h / 2
    c.rrect(0, 0, w, h, r, edge)
    c.rrect(3, 3, w - 3, h - 3, r - 3, fill)
    if fill != "#00000000":
        c.rrect(8, 5, w - 8, h / 2, (h / 2 - 5) / 2, shade(fill, 1.25) + "B0")
    c.save(rel)


def ring(rel, size, width):
    c = Canvas(size, size)
    c.circle(size / 2, size / 2, size / 2 - 1, None, "#FFFFFF", width)
    c.save(rel)


def icon_bg(rel):
    c = Canvas(96, 96)
    c.circle(48, 48, 46, "#F0DDBB")
    c.circle(48, 48, 41, "#FFF6E4")
    c.save(rel)


def bubble(rel):
    c = Canvas(128, 128)
    c.circle(64, 64, 62, "#FFFFFF")
    c.circle(64, 64, 52, "#FFFFFFDD")
    c.ellipse(30, 18, 70, 46, "#FFFFFF")
    c.save(rel)


def arrow_up(rel):
    c = Canvas(64, 64)
    c.poly([(32, 4), (60, 34), (44, 34), (44, 60), (20, 60), (20, 34), (4, 34)], "#2E9E3E")
    c.poly([(32, 9), (53, 31), (40, 31), (40, 56), (24, 56), (24, 31), (11, 31)], "#63D64A")
    c.save(rel)


def finger(rel):
    """A pointing hand, index finger up at the fist's left edge: the tutorial's hint to touch and drag."""
    c = Canvas(96, 96)
    edge, skin, fold = "#4A3426", "#FFFFFF", "#C9B79F"
    for grow, fill in ((4, edge), (0, skin)):
        c.rrect(22 - grow, 4 - grow, 44 + grow, 62 + grow, 11 + grow, fill)
        c.rrect(20 - grow, 40 - grow, 84 + grow, 92 + grow, 18 + grow, fill)
    # The folded fingers' knuckles, and the thumb across the front of the fist.
    for x in (54, 68):
        c.line([(x, 42), (x, 58)], fold, 3)
    c.rrect(24, 62, 66, 80, 9, skin, edge, 3)
    c.save(rel)


def joystick_bg(rel):
    c = Canvas(256, 256)
    c.circle(128, 128, 126, "#00000040")
    c.circle(128, 128, 120, None, "#FFFFFFB0", 6)
    for a in range(0, 360, 90):
        r = math.radians(a)
        x, y = 128 + 100 * math.cos(r), 128 + 100 * math.sin(r)
        # small direction chevrons
        nx, ny = math.cos(r), math.sin(r)
        px, py = -ny, nx
        c.poly([(x + nx * 10, y + ny * 10), (x - nx * 4 + px * 10, y - ny * 4 + py * 10),
                (x - nx * 4 - px * 10, y - ny * 4 - py * 10)], "#FFFFFFB0")
    c.save(rel)


def joystick_center(rel):
    c = Canvas(128, 128)
    c.soft_shadow(lambda d: d.ellipse([12 * SS, 14 * SS, 116 * SS, 118 * SS], fill=(0, 0, 0, 255)), (0, 4), 4, 90)
    c.circle(64, 64, 52, "#E9E4DA")
    c.circle(64, 60, 50, "#FFFFFF")
    c.ellipse(34, 24, 94, 60, "#FFFFFFFF")
    c.circle(64, 62, 30, "#F4EFE6")
    c.save(rel)


def counter(rel):
    c = Canvas(300, 84)
    c.rrect(2, 6, 298, 82, 38, "#00000055")
    c.rrect(2, 2, 298, 78, 38, "#3B2A20B8")
    c.rrect(6, 6, 294, 40, 30, "#FFFFFF18")
    c.save(rel)


def build():
    coin("Coin05", "#FFD23F", "#F5A623", cash_mark)
    coin("productcoin", "#5ED4B0", "#2FAE8A", egg_mark)
    for k in range(1, 28):
        hen_portrait(k)
        egg_icon(k)
    round_icon("energy", "#3FA9F5", draw_bolt)
    round_icon("Giant02", "#FF7A59", draw_giant)
    round_icon("incom", "#B06CE0", draw_income)
    round_icon("icon_spin", "#FFFFFF", draw_spin)
    round_icon("icon_worker", "#FFE9B8", draw_worker)
    round_icon("icon_manager", "#BFE6F7", draw_windmill)
    round_icon("icon_gate", "#7ED957", draw_gate)
    round_icon("icon_ad", "#2FB34A", draw_ad)
    round_icon("btn_close", "#E0574A", draw_x)
    round_icon("icon_lock", "#B8A48E", draw_lock)
    card("card", 300, 132)
    card("panel", 512, 512, radius=40)
    card("panel_dark", 300, 132, fill="#4A3426", edge="#2E2018")
    pill("pill_red", 132, 56, "#F0544A", "#FFFFFF")
    pill("pill_green", 220, 80, "#3DBB4F", "#FFFFFF")
    pill("btn_green", 280, 100, "#3DBB4F", "#2A8E3A")
    pill("btn_orange", 280, 100, "#FF9A2E", "#D9741A")
    pill("btn_blue", 280, 100, "#3FA9F5", "#2582C6")
    pill("btn_grey", 280, 100, "#A8A8A8", "#7E7E7E")
    pill("badge_time", 180, 64, "#3B2A20", "#FFFFFF", gloss=False)
    bar("bar_bg", 256, 26, "#6B4F3A", "#4A3426")
    bar("bar_fill", 256, 26, "#5BD04A", "#00000000")
    bar("bar_fill_gold", 256, 26, "#FFC531", "#00000000")
    ring("ring", 128, 10)
    icon_bg("icon_bg")
    bubble("bubble")
    arrow_up("arrow_up")
    finger("finger")
    joystick_bg("joystick_bg")
    joystick_center("joystick_center")
    counter("hud_counter")
