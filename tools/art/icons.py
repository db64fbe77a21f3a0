"""The gear of the play screen's pause button and the program's own icon (window, desktop entry).

Uses the sprite builder's canvas; run through build.py with the sprites."""
import math
import os

from PIL import Image

from lib import CONTENT
from sprites import Canvas, SS, round_icon


def draw_gear(c, cx=64, cy=64, r_out=40, r_in=30, teeth=8, fill="#FFFFFF", hole="#5A6B7D"):
    pts = []
    for i in range(teeth * 4):
        a = 2 * math.pi * i / (teeth * 4)
        r = r_out if (i % 4) in (1, 2) else r_in
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    c.poly(pts, fill)
    c.circle(cx, cy, r_in * 0.42, hole)


def app_icon():
    # A warm round badge with a hen's egg in a nest of straw.
    c = Canvas(256, 256)
    c.rrect(8, 8, 248, 248, 56, "#E9A23B")
    c.rrect(8, 8, 248, 236, 56, "#FFC857")
    c.ellipse(30, 20, 226, 110, "#FFD98A")
    c.ellipse(40, 150, 216, 214, "#A0672E")
    c.ellipse(48, 142, 208, 200, "#C98A45")
    for i in range(9):
        x = 56 + i * 18
        c.line([(x, 176), (x + 22, 158)], "#E3B06A", 5)
    c.ellipse(84, 52, 172, 176, "#E8DCC8")
    c.ellipse(80, 46, 168, 168, "#FFF8EC")
    c.ellipse(98, 66, 126, 100, "#FFFFFF")
    img = c.img.resize((256, 256), Image.LANCZOS)
    path = os.path.join(CONTENT, "Icon", "cluckworks.png")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    img.save(path, optimize=True)


def build():
    round_icon("icon_gear", "#5A6B7D", lambda c: draw_gear(c))
    app_icon()
