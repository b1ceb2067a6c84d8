#!/usr/bin/env python3
"""Generates the layouts of the screens between matches and every sprite they use.

Writes content/UI/<Screen>.prefab.json, the carousel entry and page dot templates, the arena thumbnail
entries Prefabs/PanelImage/PanetImage<i>, and the sprites under content/Sprites/. Also fills the sprite
lists of Datas/ResourcesInfoData (HatUI, DecorateUI, Coin, Item, Panl), keeping the rest of the file.

Reference canvas 720 x 1280, y up. The bottom 202 units are kept free for the banner.
Run from the repository root: python3 tools/content/screens.py
"""
import json
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import fighters  # noqa: E402  (the fighter content's lists for the resources table)

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")

# ---- palette ---------------------------------------------------------------------------------------------
NAVY = "#2b3a67"
NAVY_DARK = "#1c2445"
CREAM = "#fffaf0"
CREAM_2 = "#f1e4cc"
ORANGE_TOP, ORANGE_BOT, ORANGE_RIM = "#ffd54a", "#ff9a1f", "#b0460c"
GREEN_TOP, GREEN_BOT, GREEN_RIM = "#7ee35a", "#2fb34a", "#1b6b2a"
BLUE_TOP, BLUE_BOT, BLUE_RIM = "#6cc4ff", "#2f7fe0", "#1c3f8a"
RED_TOP, RED_BOT, RED_RIM = "#ff8a7a", "#e5484d", "#8a1f28"
GREY_TOP, GREY_BOT, GREY_RIM = "#b9c3d6", "#8591ab", "#4a5470"
TEXT_OUTLINE = "#1c2445d0"


def write(rel, data):
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, ensure_ascii=False, indent=1)
        f.write("\n")


def sprite(rel, w, h, shapes, border=None):
    d = {"width": w, "height": h}
    if border:
        d["border"] = border
    d["shapes"] = shapes
    write("Sprites/" + rel + ".sprite.json", d)


# ---- shape helpers (pixels, y down) ----------------------------------------------------------------------
def rr(x, y, w, h, r, fill, **kw):
    s = {"shape": "roundrect", "rect": [x, y, w, h], "radius": r, "fill": fill}
    s.update(kw)
    return s


def circ(cx, cy, r, fill, **kw):
    s = {"shape": "circle", "center": [cx, cy], "radius": r, "fill": fill}
    s.update(kw)
    return s


def ell(cx, cy, rx, ry, fill, **kw):
    s = {"shape": "ellipse", "center": [cx, cy], "radii": [rx, ry], "fill": fill}
    s.update(kw)
    return s


def poly(points, fill, **kw):
    s = {"shape": "polygon", "points": points, "fill": fill}
    s.update(kw)
    return s


def line(a, b, width, stroke, **kw):
    s = {"shape": "line", "from": a, "to": b, "width": width, "stroke": stroke}
    s.update(kw)
    return s


def pl(points, width, stroke, closed=False, **kw):
    s = {"shape": "polyline", "points": points, "width": width, "stroke": stroke, "closed": closed}
    s.update(kw)
    return s


def star(cx, cy, outer, inner, fill, **kw):
    s = {"shape": "star", "center": [cx, cy], "points": 5, "outer": outer, "inner": inner, "fill": fill}
    s.update(kw)
    return s


def grad(y0, y1, *stops):
    return {"from": [0, y0], "to": [0, y1], "stops": list(stops)}


# ---- common sprites --------------------------------------------------------------------------------------
def button_sprite(name, top, bot, rim):
    sprite("UI/" + name, 96, 96, [
        rr(4, 10, 88, 82, 30, "#00000066", soft=5),
        rr(4, 4, 88, 84, 30, rim),
        rr(4, 4, 88, 76, 30, grad(4, 80, top, bot)),
        rr(14, 10, 68, 18, 9, "#ffffff66"),
    ], border=[40, 40, 40, 44])


def common_sprites():
    button_sprite("ButtonGreen", GREEN_TOP, GREEN_BOT, GREEN_RIM)
    button_sprite("ButtonBlue", BLUE_TOP, BLUE_BOT, BLUE_RIM)
    button_sprite("ButtonRed", RED_TOP, RED_BOT, RED_RIM)
    button_sprite("ButtonGrey", GREY_TOP, GREY_BOT, GREY_RIM)
    # A tab: flat top corners rounded, lighter when chosen (the chosen look is a child image).
    sprite("UI/TabOff", 96, 80, [
        rr(2, 2, 92, 76, 26, "#c9d2e6"),
        rr(2, 2, 92, 70, 26, grad(2, 72, "#e4e9f4", "#c9d2e6")),
    ], border=[34, 34, 34, 34])
    sprite("UI/TabOn", 96, 80, [
        rr(2, 2, 92, 76, 26, ORANGE_RIM),
        rr(2, 2, 92, 70, 26, grad(2, 72, ORANGE_TOP, ORANGE_BOT)),
        rr(12, 8, 72, 14, 7, "#ffffff66"),
    ], border=[34, 34, 34, 34])
    # A dark pill for notes and the toast.
    sprite("UI/DarkPill", 96, 64, [
        rr(2, 6, 92, 56, 28, "#00000050", soft=4),
        rr(2, 2, 92, 56, 28, "#1c2445f0", stroke="#ffffff66", strokeWidth=3),
    ], border=[32, 30, 32, 30])
    # A card behind carousel icons and check-in days.
    sprite("UI/Card", 96, 96, [
        rr(4, 8, 88, 86, 26, "#00000040", soft=5),
        rr(4, 4, 88, 86, 24, "#aab6d3"),
        rr(7, 7, 82, 78, 21, grad(7, 85, "#ffffff", "#e8eefb")),
    ], border=[34, 34, 34, 34])
    sprite("UI/CardGold", 96, 96, [
        rr(4, 8, 88, 86, 26, "#00000040", soft=5),
        rr(4, 4, 88, 86, 24, "#d99a1c"),
        rr(7, 7, 82, 78, 21, grad(7, 85, "#fff6d6", "#ffe08a")),
    ], border=[34, 34, 34, 34])
    # The loading bar's track and fill.
    sprite("UI/BarTrack", 96, 48, [
        rr(2, 4, 92, 42, 21, "#00000060", soft=3),
        rr(2, 2, 92, 42, 21, NAVY_DARK, stroke="#ffffff40", strokeWidth=3),
    ], border=[24, 22, 24, 22])
    sprite("UI/BarFill", 64, 40, [
        rr(0, 0, 64, 40, 20, grad(0, 40, ORANGE_TOP, ORANGE_BOT)),
        rr(8, 5, 48, 10, 5, "#ffffff70"),
    ], border=[20, 18, 20, 18])
    # Page dots.
    sprite("UI/DotOff", 32, 32, [circ(16, 16, 11, "#ffffff", stroke="#8591ab", strokeWidth=3)])
    sprite("UI/DotOn", 32, 32, [circ(16, 16, 13, ORANGE_BOT, stroke=ORANGE_RIM, strokeWidth=3), circ(13, 12, 4, "#ffffffaa")])
    # A white star (tinted by the rating prompt) and a small gold one.
    sprite("UI/Star", 96, 96, [
        star(48, 52, 44, 20, "#00000033", soft=4),
        star(48, 48, 44, 20, "#ffffff", stroke="#00000030", strokeWidth=2),
    ])
    sprite("UI/StarGold", 64, 64, [
        star(32, 34, 29, 13, "#00000040", soft=3),
        star(32, 32, 29, 13, grad(4, 60, "#fff27a", "#ffb300"), stroke="#b86a00", strokeWidth=2.5),
    ])
    # Close cross on a red disc.
    sprite("UI/Close", 80, 80, [
        circ(40, 43, 34, "#00000055", soft=4),
        circ(40, 40, 34, RED_RIM),
        circ(40, 38, 31, grad(8, 70, RED_TOP, RED_BOT)),
        line([28, 26], [52, 50], 8, "#ffffff"),
        line([52, 26], [28, 50], 8, "#ffffff"),
    ])
    # A check mark on a green disc (claimed day).
    sprite("UI/Check", 80, 80, [
        circ(40, 43, 32, "#00000055", soft=4),
        circ(40, 40, 32, GREEN_RIM),
        circ(40, 38, 29, grad(8, 70, GREEN_TOP, GREEN_BOT)),
        pl([[25, 40], [36, 51], [56, 28]], 8, "#ffffff"),
    ])
    # A play-video mark for the rewarded buttons.
    sprite("UI/AdVideo", 80, 64, [
        rr(4, 6, 72, 54, 14, "#00000040", soft=3),
        rr(4, 4, 72, 52, 14, "#ffffff"),
        poly([[30, 16], [30, 44], [54, 30]], GREEN_BOT),
    ])
    # The countdown ring (radially filled) and its track.
    ring = []
    sprite("UI/RingTrack", 256, 256, [circ(128, 128, 112, "#00000000", stroke="#d5dcec", strokeWidth=26)])
    sprite("UI/Ring", 256, 256, [circ(128, 128, 112, "#00000000", stroke=ORANGE_BOT, strokeWidth=26),
                                 circ(128, 128, 112, "#00000000", stroke="#ffd54a80", strokeWidth=8)])
    _ = ring
    # The ribbon behind "Victory".
    sprite("UI/Ribbon", 320, 120, [
        poly([[8, 40], [60, 40], [60, 104], [8, 104], [28, 72]], "#c2410c"),
        poly([[312, 40], [260, 40], [260, 104], [312, 104], [292, 72]], "#c2410c"),
        rr(40, 16, 240, 80, 18, "#00000040", soft=5),
        rr(40, 10, 240, 80, 18, grad(10, 90, ORANGE_TOP, "#ff7a1a"), stroke=ORANGE_RIM, strokeWidth=4),
        rr(56, 18, 208, 14, 7, "#ffffff55"),
    ], border=[90, 50, 90, 50])
    # A soft light behind the winner.
    sprite("UI/Glow", 128, 128, [circ(64, 64, 60, "#fff6c8", soft=50, opacity=0.28)])
    # A hand that presses, for the tutorial.
    sprite("UI/Finger", 96, 128, finger(0, 0))


def finger(ox, oy, scale=1.0):
    def p(x, y):
        return [ox + x * scale, oy + y * scale]
    return [
        rr(ox + 34 * scale, oy + 8 * scale, 28 * scale, 70 * scale, 14 * scale, "#f4c7a1", stroke="#7a4a2a", strokeWidth=3 * scale),
        rr(ox + 18 * scale, oy + 56 * scale, 62 * scale, 64 * scale, 24 * scale, "#f4c7a1", stroke="#7a4a2a", strokeWidth=3 * scale),
        rr(ox + 36 * scale, oy + 12 * scale, 10 * scale, 14 * scale, 5 * scale, "#ffffff88"),
        line(p(30, 80), p(30, 100), 3 * scale, "#7a4a2a"),
        line(p(46, 82), p(46, 104), 3 * scale, "#7a4a2a"),
        line(p(62, 80), p(62, 100), 3 * scale, "#7a4a2a"),
    ]


# ---- block letters for the title --------------------------------------------------------------------------
# Each letter: strokes on a 4 x 6 grid (x right, y down).
LETTERS = {
    "K": [[[0, 0], [0, 6]], [[4, 0], [0, 3.4], [4, 6]]],
    "E": [[[4, 0], [0, 0], [0, 6], [4, 6]], [[0, 3], [3, 3]]],
    "L": [[[0, 0], [0, 6], [4, 6]]],
    "M": [[[0, 6], [0, 0], [2, 3.2], [4, 0], [4, 6]]],
    "B": [[[0, 0], [0, 6], [3, 6], [4, 5], [4, 4], [3, 3], [0, 3]], [[0, 0], [2.8, 0], [3.6, 0.8], [3.6, 2.2], [2.8, 3]]],
    "R": [[[0, 6], [0, 0], [3, 0], [4, 1], [4, 2], [3, 3], [0, 3]], [[2, 3], [4, 6]]],
    "A": [[[0, 6], [2, 0], [4, 6]], [[0.8, 3.8], [3.2, 3.8]]],
    "W": [[[0, 0], [1, 6], [2, 2.6], [3, 6], [4, 0]]],
}


def word_shapes(word, x0, y0, cell, stroke_w, colour, outline, shadow=True):
    shapes = []
    x = x0
    layers = []
    for ch in word:
        if ch == " ":
            x += cell * 2.4
            continue
        for s in LETTERS[ch]:
            pts = [[x + px * cell, y0 + py * cell] for px, py in s]
            layers.append(pts)
        x += cell * 5.6
    if shadow:
        for pts in layers:
            shapes.append(pl([[a, b + stroke_w * 0.45] for a, b in pts], stroke_w + 12, "#00000055", soft=4))
    for pts in layers:
        shapes.append(pl(pts, stroke_w + 10, outline))
    for pts in layers:
        shapes.append(pl(pts, stroke_w, colour))
    return shapes, x


def title_sprites():
    w, h = 600, 340
    base = [
        # A fist-shaped burst badge behind the words.
        star(300, 176, 168, 128, "#00000040", soft=10),
        {"shape": "star", "center": [300, 170], "points": 12, "outer": 166, "inner": 130, "fill": grad(10, 330, "#ffd54a", "#ff7a1a"), "stroke": ORANGE_RIM, "strokeWidth": 6},
        circ(300, 170, 118, grad(60, 290, "#3b4f8f", NAVY_DARK), stroke="#ffffff50", strokeWidth=4),
    ]
    kelm, x_end = word_shapes("KELM", 0, 0, 1, 1, "#fff", "#000", shadow=False)
    # English: KELM over BRAWL.
    cell = 13
    wk = (4 * 5.6 - 1.6) * cell
    s1, _ = word_shapes("KELM", 300 - wk / 2, 86, cell, 15, "#ffffff", NAVY_DARK)
    cell2 = 15
    wb = (5 * 5.6 - 1.6) * cell2
    s2, _ = word_shapes("BRAWL", 300 - wb / 2, 178, cell2, 18, "#ffd54a", NAVY_DARK)
    sprite("UI/Title_en", w, h, base + s1 + s2)
    # Chinese: KELM over 大乱斗 (drawn as strokes).
    s1c, _ = word_shapes("KELM", 300 - wk / 2, 70, cell, 15, "#ffffff", NAVY_DARK)
    hz = []
    def han(ox, oy, k, strokes):
        for st in strokes:
            hz.append([[ox + a * k, oy + b * k] for a, b in st])
    k = 10.5
    # 大
    han(150, 170, k, [[[0, 3], [8, 3]], [[4, 0], [4, 3], [3.2, 6], [0.4, 9]], [[4.4, 4.6], [8.4, 9]]])
    # 乱: 舌 on the left, 乚 on the right
    han(252, 170, k, [[[3.2, 0], [0.6, 1.1]], [[0.2, 2.6], [5.2, 2.6]], [[2.7, 1], [2.7, 5.2]],
                      [[0.8, 5.4], [0.8, 8.6], [4.6, 8.6], [4.6, 5.4], [0.8, 5.4]],
                      [[6.6, 0], [6.6, 8.2], [7.4, 9], [9, 9], [9, 7.4]]])
    # 斗
    han(360, 170, k, [[[1.2, 1.2], [2.6, 2.2]], [[0.8, 3.6], [2.4, 4.6]], [[0, 6.2], [8.6, 5.2]], [[5.6, 0], [5.6, 9.4]]])
    sc = []
    for pts in hz:
        sc.append(pl([[a, b + 7] for a, b in pts], 28, "#00000055", soft=4))
    for pts in hz:
        sc.append(pl(pts, 26, NAVY_DARK))
    for pts in hz:
        sc.append(pl(pts, 15, "#ffd54a"))
    sprite("UI/Title_cn", w, h, base + s1c + sc)
    _ = (kelm, x_end)


def boot_background():
    shapes = [
        {"shape": "rect", "rect": [0, 0, 180, 320], "fill": grad(0, 320, "#3a5ba8", "#22305e", "#161d3b")},
    ]
    for i, (x, y, r, o) in enumerate([(30, 40, 26, 0.12), (150, 70, 18, 0.1), (120, 250, 34, 0.08), (20, 200, 14, 0.1), (160, 170, 10, 0.14)]):
        shapes.append(circ(x, y, r, "#ffffff", opacity=o, soft=6))
    # The floating island at the bottom.
    shapes.append(ell(90, 300, 120, 34, "#0f1530", opacity=0.6, soft=10))
    sprite("UI/BootBG", 180, 320, shapes)


# ---- menu icons ------------------------------------------------------------------------------------------
def round_icon(rel, inner, top=BLUE_TOP, bot=BLUE_BOT, rim=BLUE_RIM):
    sprite(rel, 112, 112, [
        circ(56, 60, 50, "#00000060", soft=5),
        circ(56, 56, 50, rim),
        circ(56, 53, 46, grad(8, 100, top, bot)),
        ell(56, 28, 30, 12, "#ffffff40"),
    ] + inner)


def speaker(on):
    s = [
        rr(26, 42, 18, 26, 4, "#ffffff"),
        poly([[40, 44], [60, 28], [60, 82], [40, 66]], "#ffffff"),
    ]
    if on:
        s += [
            {"shape": "polyline", "points": arc(62, 55, 12, -50, 50), "width": 6, "stroke": "#ffffff"},
            {"shape": "polyline", "points": arc(62, 55, 24, -50, 50), "width": 6, "stroke": "#ffffff"},
        ]
    else:
        s += [line([68, 42], [88, 68], 7, "#ffffff"), line([88, 42], [68, 68], 7, "#ffffff")]
    return s


def arc(cx, cy, r, a0, a1, n=12):
    pts = []
    for i in range(n + 1):
        a = math.radians(a0 + (a1 - a0) * i / n)
        pts.append([cx + r * math.cos(a), cy + r * math.sin(a)])
    return pts


def menu_icons():
    round_icon("AudioSpriteOn", speaker(True))
    round_icon("AudioSpriteOff", speaker(False), GREY_TOP, GREY_BOT, GREY_RIM)
    # Calendar for the check-in.
    round_icon("UI/IconSignIn", [
        rr(28, 32, 56, 50, 8, "#ffffff"),
        rr(28, 32, 56, 14, 6, RED_BOT),
        line([40, 26], [40, 38], 6, NAVY), line([72, 26], [72, 38], 6, NAVY),
        pl([[42, 62], [52, 72], [70, 52]], 6, GREEN_BOT),
    ], ORANGE_TOP, ORANGE_BOT, ORANGE_RIM)
    # Shirt with a hat for the customisation.
    sprite("UI/IconSkin", 96, 96, [
        poly([[22, 34], [38, 24], [48, 32], [58, 24], [74, 34], [84, 50], [72, 56], [70, 82], [26, 82], [24, 56], [12, 50]], "#ffffff", stroke=NAVY, strokeWidth=4),
        poly([[38, 24], [48, 40], [58, 24]], "#ffd54a"),
        ell(48, 18, 20, 5, RED_BOT), rr(38, 4, 20, 16, 6, RED_BOT),
    ])
    # An island for the arenas.
    sprite("UI/IconArena", 96, 96, [
        poly([[10, 46], [86, 46], [70, 74], [48, 88], [26, 74]], "#8a5a35", stroke=NAVY, strokeWidth=4),
        ell(48, 44, 40, 12, "#5fd35f", stroke=NAVY, strokeWidth=4),
        poly([[36, 40], [36, 14], [58, 22], [36, 28]], RED_BOT, stroke=NAVY, strokeWidth=3),
    ])
    # Play triangle.
    sprite("UI/IconPlay", 64, 64, [poly([[16, 8], [16, 56], [56, 32]], "#ffffff", stroke=GREEN_RIM, strokeWidth=3)])
    sprite("UI/IconBack", 64, 64, [pl([[40, 12], [20, 32], [40, 52]], 9, "#ffffff")])
    # A cog for the settings.
    teeth = []
    for i in range(8):
        a = math.radians(i * 45)
        cx, cy = 56 + 27 * math.cos(a), 53 + 27 * math.sin(a)
        teeth.append(circ(cx, cy, 9, "#ffffff"))
    round_icon("UI/IconSettings", teeth + [circ(56, 53, 25, "#ffffff"), circ(56, 53, 10, BLUE_BOT)], GREY_TOP, GREY_BOT, GREY_RIM)
    # Three figures side by side for the party (several people on one screen).
    round_icon("UI/IconParty", [
        circ(34, 40, 9, "#ffd54a", stroke=NAVY, strokeWidth=3), rr(24, 50, 20, 26, 9, "#ffd54a", stroke=NAVY, strokeWidth=3),
        circ(78, 40, 9, "#7ee35a", stroke=NAVY, strokeWidth=3), rr(68, 50, 20, 26, 9, "#7ee35a", stroke=NAVY, strokeWidth=3),
        circ(56, 34, 11, "#ff8a7a", stroke=NAVY, strokeWidth=3), rr(44, 46, 24, 32, 10, "#ff8a7a", stroke=NAVY, strokeWidth=3),
    ], BLUE_TOP, BLUE_BOT, BLUE_RIM)
    sprite("UI/IconPause", 64, 64, [rr(14, 10, 13, 44, 4, "#ffffff"), rr(37, 10, 13, 44, 4, "#ffffff")])
    sprite("UI/IconExit", 64, 64, [
        rr(10, 10, 30, 44, 6, "#ffffff00", stroke="#ffffff", strokeWidth=6),
        line([28, 32], [54, 32], 7, "#ffffff"), pl([[44, 21], [55, 32], [44, 43]], 7, "#ffffff"),
    ])


def settings_sprites():
    # A slider's knob, a switch (off: grey with the knob left; on: green with the knob right) and the choice arrows.
    sprite("UI/Knob", 64, 64, [
        circ(32, 35, 24, "#00000055", soft=4),
        circ(32, 32, 24, ORANGE_RIM),
        circ(32, 31, 21, grad(10, 52, "#ffffff", "#ffe7b0")),
    ])
    for name, top, bot, rim, knob_x in (("SwitchOff", "#c9d2e6", "#aab6d3", GREY_RIM, 34), ("SwitchOn", GREEN_TOP, GREEN_BOT, GREEN_RIM, 94)):
        sprite("UI/" + name, 128, 68, [
            rr(4, 8, 120, 56, 28, "#00000040", soft=3),
            rr(4, 4, 120, 56, 28, rim),
            rr(6, 6, 116, 50, 25, grad(6, 56, top, bot)),
            circ(knob_x, 32, 22, "#00000040", soft=3),
            circ(knob_x, 30, 21, "#ffffff", stroke="#00000030", strokeWidth=2),
        ])
    sprite("UI/ChevronL", 48, 64, [pl([[34, 10], [14, 32], [34, 54]], 9, "#ffffff")])
    sprite("UI/ChevronR", 48, 64, [pl([[14, 10], [34, 32], [14, 54]], 9, "#ffffff")])
    # The row behind a setting, and the field a choice or key sits in.
    sprite("UI/Row", 96, 64, [rr(2, 2, 92, 60, 18, "#e9eef8")], border=[24, 24, 24, 24])
    sprite("UI/Field", 96, 64, [
        rr(2, 4, 92, 58, 20, "#00000030", soft=2),
        rr(2, 2, 92, 56, 20, NAVY, stroke="#ffffff30", strokeWidth=2),
    ], border=[26, 26, 26, 26])


# ---- hats, decorations, arenas ---------------------------------------------------------------------------
def card(w=160, h=160, gold=False):
    rim, top, bot = ("#d99a1c", "#fff6d6", "#ffe08a") if gold else ("#aab6d3", "#ffffff", "#e4ebf8")
    return [
        rr(6, 10, w - 12, h - 12, 30, "#00000045", soft=6),
        rr(6, 6, w - 12, h - 12, 30, rim),
        rr(10, 10, w - 20, h - 20, 26, grad(10, h - 10, top, bot)),
    ]


def head(cx=80, cy=104, r=34):
    return [circ(cx, cy, r, "#f4c7a1", stroke="#7a4a2a", strokeWidth=4),
            circ(cx - 11, cy - 2, 4, NAVY), circ(cx + 11, cy - 2, 4, NAVY),
            pl(arc(cx, cy + 6, 10, 30, 150), 3.5, NAVY)]


def hat_icons():
    o = "#2b2b3a"
    hats = [
        # 0 bare head
        head(80, 92, 38),
        # 1 baseball cap
        head() + [poly([[46, 86], [48, 66], [80, 56], [112, 66], [114, 86]], "#e5484d", stroke=o, strokeWidth=4),
                  rr(96, 78, 42, 12, 6, "#b8323a", stroke=o, strokeWidth=3), circ(80, 58, 5, "#ffffff")],
        # 2 top hat
        head() + [ell(80, 78, 48, 10, "#2b2b3a"), rr(54, 24, 52, 56, 6, "#33334a", stroke=o, strokeWidth=3),
                  rr(54, 62, 52, 10, 2, "#e5484d")],
        # 3 crown
        head() + [poly([[50, 80], [50, 46], [64, 62], [80, 38], [96, 62], [110, 46], [110, 80]], grad(38, 80, "#fff27a", "#f2a900"), stroke="#a06000", strokeWidth=4),
                  circ(80, 66, 6, "#e5484d"), circ(62, 72, 4, "#2f7fe0"), circ(98, 72, 4, "#2fb34a")],
        # 4 wizard hat
        head() + [poly([[40, 80], [120, 80], [92, 54], [80, 14], [66, 52]], "#5b3fb8", stroke=o, strokeWidth=4),
                  star(84, 50, 9, 4, "#ffd54a"), ell(80, 80, 42, 7, "#4a2f9a")],
        # 5 horned helmet
        head() + [poly([[46, 84], [48, 62], [80, 50], [112, 62], [114, 84]], "#9aa4b8", stroke=o, strokeWidth=4),
                  poly([[50, 64], [30, 40], [34, 22], [44, 50], [58, 58]], "#fff3d6", stroke=o, strokeWidth=3),
                  poly([[110, 64], [130, 40], [126, 22], [116, 50], [102, 58]], "#fff3d6", stroke=o, strokeWidth=3),
                  rr(48, 78, 64, 10, 4, "#d4a017")],
        # 6 chef's hat
        head() + [rr(54, 56, 52, 26, 6, "#ffffff", stroke="#9aa4b8", strokeWidth=3),
                  circ(62, 46, 16, "#ffffff", stroke="#9aa4b8", strokeWidth=3), circ(80, 38, 19, "#ffffff", stroke="#9aa4b8", strokeWidth=3),
                  circ(98, 46, 16, "#ffffff", stroke="#9aa4b8", strokeWidth=3), rr(56, 58, 48, 20, 4, "#ffffff")],
        # 7 beanie with a pompom
        head() + [poly([[46, 84]] + arc(80, 82, 34, 180, 360) + [[114, 84]], "#2fb34a", stroke=o, strokeWidth=4),
                  rr(44, 76, 72, 14, 6, "#1f8a3a", stroke=o, strokeWidth=3), circ(80, 44, 11, "#ffd54a", stroke=o, strokeWidth=3)],
        # 8 propeller cap
        head() + [poly([[46, 84]] + arc(80, 82, 34, 180, 360) + [[114, 84]], "#ffd54a", stroke=o, strokeWidth=4),
                  poly([[46, 84]] + arc(80, 82, 34, 180, 240) + [[80, 82]], "#e5484d"),
                  poly([[80, 82]] + arc(80, 82, 34, 300, 360) + [[114, 84]], "#2f7fe0"),
                  line([80, 48], [80, 32], 4, o), ell(62, 30, 18, 5, "#e5484d", stroke=o, strokeWidth=2), ell(98, 30, 18, 5, "#2f7fe0", stroke=o, strokeWidth=2)],
    ]
    names = []
    for i, s in enumerate(hats):
        n = f"Hat_{i}"
        sprite("Hat/" + n, 160, 160, card() + s)
        names.append("Sprites/Hat/" + n)
    return names


def torso():
    return [poly([[40, 150], [44, 84], [62, 72], [98, 72], [116, 84], [120, 150]], "#e8eefb", stroke="#9aa4b8", strokeWidth=4),
            circ(80, 48, 26, "#f4c7a1", stroke="#7a4a2a", strokeWidth=4)]


def decoration_icons():
    o = "#2b2b3a"
    decos = [
        torso(),
        torso() + [poly([[80, 86], [56, 74], [56, 100]], "#e5484d", stroke=o, strokeWidth=3), poly([[80, 86], [104, 74], [104, 100]], "#e5484d", stroke=o, strokeWidth=3), circ(80, 87, 7, "#b8323a", stroke=o, strokeWidth=3)],
        torso() + [rr(48, 70, 64, 20, 10, "#2f7fe0", stroke=o, strokeWidth=3), rr(86, 84, 18, 46, 6, "#2f7fe0", stroke=o, strokeWidth=3),
                   line([90, 120], [100, 120], 3, "#ffffff"), line([58, 80], [102, 80], 3, "#6cc4ff")],
        torso() + [line([66, 74], [76, 100], 6, "#e5484d"), line([94, 74], [84, 100], 6, "#2f7fe0"),
                   circ(80, 112, 16, grad(96, 128, "#fff27a", "#f2a900"), stroke="#a06000", strokeWidth=3), star(80, 112, 9, 4, "#fff6b0")],
        torso() + [rr(30, 84, 26, 56, 10, "#8a5a35", stroke=o, strokeWidth=3), rr(104, 84, 26, 56, 10, "#8a5a35", stroke=o, strokeWidth=3),
                   line([56, 86], [64, 140], 6, "#6b4226"), line([104, 86], [96, 140], 6, "#6b4226")],
        [poly([[44, 80], [116, 80], [136, 152], [24, 152]], "#e5484d", stroke=o, strokeWidth=4)] + torso() + [circ(60, 80, 6, "#ffd54a"), circ(100, 80, 6, "#ffd54a")],
    ]
    names = []
    for i, s in enumerate(decos):
        n = f"Decorate_{i}"
        sprite("Decorate/" + n, 160, 160, card() + s)
        names.append("Sprites/Decorate/" + n)
    return names


ARENAS = [
    # name, sky top, sky bottom, ground, rim, extra
    ("Meadow", "#9fd8ff", "#d9f2ff", "#5fd35f", "#3f9e3f"),
    ("Ring", "#2a2540", "#463c66", "#3d6fd6", "#c9d2e6"),
    ("IceCross", "#bfe3ff", "#eef8ff", "#dff4ff", "#7fb8e0"),
    ("Volcano", "#3a1410", "#7a2a16", "#5b3a33", "#ff7a1a"),
    ("SkyTemple", "#ffc98a", "#ffeed6", "#e8d2b0", "#b08a5a"),
]


def arena_sprite(i, w=200, h=200):
    name, sky0, sky1, ground, rim = ARENAS[i]
    s = [
        rr(6, 10, w - 12, h - 12, 30, "#00000050", soft=6),
        rr(6, 6, w - 12, h - 12, 30, NAVY),
        rr(11, 11, w - 22, h - 22, 25, grad(11, h - 11, sky0, sky1)),
    ]
    cx, cy = w / 2, h * 0.6
    if name == "Meadow":
        s += [poly([[30, cy], [170, cy], [140, cy + 40], [100, cy + 60], [60, cy + 40]], "#8a5a35"),
              ell(cx, cy, 72, 20, ground, stroke=rim, strokeWidth=4),
              circ(60, 50, 14, "#ffffff", opacity=0.9), circ(74, 46, 12, "#ffffff", opacity=0.9), circ(150, 40, 16, "#fff27a")]
    elif name == "Ring":
        s += [poly([[40, cy + 4], [160, cy + 4], [150, cy + 40], [50, cy + 40]], "#2b2b3a"),
              poly([[36, cy - 8], [164, cy - 8], [176, cy + 14], [24, cy + 14]], ground, stroke=rim, strokeWidth=3)]
        for x in (30, 100, 170):
            s.append(rr(x - 4, cy - 50, 8, 54, 3, "#c9d2e6"))
        s += [line([30, cy - 40], [170, cy - 40], 3, "#e5484d"), line([30, cy - 26], [170, cy - 26], 3, "#ffffff"),
              circ(50, 40, 10, "#fff6c8", opacity=0.7, soft=6), circ(150, 40, 10, "#fff6c8", opacity=0.7, soft=6)]
    elif name == "IceCross":
        s += [poly([[80, 70], [120, 70], [120, 100], [160, 100], [160, 130], [120, 130], [120, 160], [80, 160], [80, 130], [40, 130], [40, 100], [80, 100]],
                   ground, stroke=rim, strokeWidth=4),
              line([60, 112], [90, 112], 3, "#ffffff"), line([104, 84], [112, 96], 3, "#ffffff"),
              circ(150, 44, 4, "#ffffff"), circ(60, 36, 3, "#ffffff"), circ(110, 54, 3, "#ffffff")]
    elif name == "Volcano":
        s += [poly([[24, 170], [78, 70], [122, 70], [176, 170]], ground, stroke="#2b1a16", strokeWidth=4),
              poly([[78, 70], [122, 70], [112, 90], [100, 80], [90, 96]], "#ff7a1a"),
              ell(100, 62, 26, 8, "#ffb14a", soft=6), circ(84, 40, 8, "#6b5a55", opacity=0.8), circ(104, 28, 11, "#6b5a55", opacity=0.7)]
    else:
        s += [ell(cx, cy + 26, 70, 18, "#b08a5a"), rr(40, cy - 2, 120, 26, 6, ground, stroke=rim, strokeWidth=3)]
        for x in (56, 84, 116, 144):
            s.append(rr(x - 7, cy - 56, 14, 56, 3, "#fff6e6", stroke=rim, strokeWidth=2))
        s += [poly([[36, cy - 56], [100, cy - 86], [164, cy - 56]], "#e5484d", stroke=rim, strokeWidth=3), circ(160, 40, 14, "#fff6c8", opacity=0.9)]
    sprite(f"Arena/Arena{i}", w, h, s)


def signin_icons():
    sprite("SignIn/Coin", 128, 128, [
        ell(64, 104, 44, 12, "#00000040", soft=5),
        circ(50, 78, 30, "#b86a00"), circ(50, 75, 28, grad(50, 100, "#fff27a", "#f29600")), star(50, 75, 13, 6, "#fff3a6"),
        circ(82, 70, 30, "#b86a00"), circ(82, 67, 28, grad(40, 95, "#fff27a", "#f29600")), star(82, 67, 13, 6, "#fff3a6"),
        circ(64, 46, 30, "#b86a00"), circ(64, 43, 28, grad(15, 70, "#fff27a", "#f29600")), star(64, 43, 13, 6, "#fff3a6"),
        ell(54, 30, 10, 4, "#ffffffaa"),
    ])
    sprite("SignIn/Item", 128, 128, [
        ell(64, 110, 44, 10, "#00000040", soft=5),
        rr(22, 54, 84, 56, 8, "#e5484d", stroke="#8a1f28", strokeWidth=4), rr(16, 42, 96, 20, 6, "#ff6b6b", stroke="#8a1f28", strokeWidth=4),
        rr(56, 42, 16, 68, 2, "#ffd54a"),
        ell(48, 34, 16, 10, "#ffd54a", stroke="#a06000", strokeWidth=3), ell(80, 34, 16, 10, "#ffd54a", stroke="#a06000", strokeWidth=3),
        star(100, 22, 10, 4, "#fff27a"),
    ])
    sprite("SignIn/Panl", 128, 128, [
        ell(64, 112, 40, 8, "#00000030", soft=5),
        poly([[16, 64], [112, 64], [92, 94], [64, 110], [36, 94]], "#8a5a35", stroke=NAVY, strokeWidth=4),
        ell(64, 62, 50, 15, "#5fd35f", stroke=NAVY, strokeWidth=4),
        rr(54, 22, 20, 34, 4, "#fff6e6", stroke="#b08a5a", strokeWidth=3), poly([[46, 24], [64, 10], [82, 24]], "#e5484d", stroke=NAVY, strokeWidth=3),
        star(104, 22, 10, 4, "#fff27a"),
    ])


def guide_pages():
    # 1: hold and drag to walk: a fighter, a finger and a dashed path.
    def fighter(cx, cy, k=1.0, colour="#6cc4ff", lean=0, shadow=True):
        return ([ell(cx, cy + 64 * k, 36 * k, 9 * k, "#00000040", soft=4)] if shadow else []) + [
            rr(cx - 22 * k + lean, cy - 10 * k, 44 * k, 58 * k, 18 * k, colour, stroke=NAVY, strokeWidth=4),
            line([cx - 12 * k, cy + 44 * k], [cx - 16 * k, cy + 62 * k], 10 * k, NAVY),
            line([cx + 12 * k, cy + 44 * k], [cx + 16 * k, cy + 62 * k], 10 * k, NAVY),
            circ(cx + lean, cy - 30 * k, 22 * k, "#f4c7a1", stroke="#7a4a2a", strokeWidth=4),
            circ(cx - 7 * k + lean, cy - 32 * k, 3 * k, NAVY), circ(cx + 7 * k + lean, cy - 32 * k, 3 * k, NAVY),
        ]
    bg = [rr(0, 0, 480, 400, 40, grad(0, 400, "#dff1ff", "#bfe0ff")), ell(240, 330, 210, 46, "#5fd35f", stroke="#3f9e3f", strokeWidth=5)]
    dash = []
    for i in range(7):
        x = 200 + i * 26
        dash.append(line([x, 300 - i * 8], [x + 12, 296 - i * 8], 6, "#ffffff"))
    p1 = bg + fighter(150, 240) + dash + [poly([[372, 232], [392, 248], [366, 260]], "#ffffff")] + finger(330, 150, 1.0) + \
        [circ(378, 168, 22, "#ffffff00", stroke="#ffffffcc", strokeWidth=4)]
    sprite("Guide/Page0", 480, 400, p1)
    # 2: release to strike: a fist hits an opponent, the finger lifts.
    burst = {"shape": "star", "center": [292, 196], "points": 8, "outer": 52, "inner": 26, "fill": "#ffd54a", "stroke": ORANGE_RIM, "strokeWidth": 4}
    p2 = bg + fighter(150, 240) + [line([172, 220], [260, 200], 12, NAVY), circ(266, 198, 18, "#f4c7a1", stroke="#7a4a2a", strokeWidth=4), burst] + \
        fighter(350, 250, 1.0, "#ff8a7a", 12) + finger(360, 40, 0.8) + [pl([[446, 120], [446, 78]], 6, "#ffffff"), poly([[434, 82], [446, 62], [458, 82]], "#ffffff")]
    sprite("Guide/Page1", 480, 400, p2)
    # 3: knock them off the arena: an opponent flies off the edge.
    p3 = [rr(0, 0, 480, 400, 40, grad(0, 400, "#dff1ff", "#bfe0ff")), poly([[20, 300], [320, 300], [280, 360], [60, 360]], "#8a5a35"),
          ell(170, 300, 150, 34, "#5fd35f", stroke="#3f9e3f", strokeWidth=5)] + fighter(150, 232) + \
        [pl(arc(300, 240, 110, 200, 300), 6, "#ffffff")] + fighter(400, 120, 0.85, "#ff8a7a", 20, shadow=False) + \
        [line([330, 150], [352, 140], 5, "#ffffff"), line([336, 176], [358, 170], 5, "#ffffff"),
         star(420, 70, 16, 7, "#ffd54a"), star(360, 80, 10, 4, "#ffd54a")]
    sprite("Guide/Page2", 480, 400, p3)


# ---- template helpers -------------------------------------------------------------------------------------
def R(amin=(0.5, 0.5), amax=None, pivot=(0.5, 0.5), pos=(0, 0), size=(100, 100)):
    return {"anchorMin": list(amin), "anchorMax": list(amax or amin), "pivot": list(pivot), "anchoredPosition": list(pos), "sizeDelta": list(size)}


FULL = {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [0, 0]}


def N(name, rect, comps=None, children=None, active=None):
    d = {"name": name, "rect": rect}
    if active is not None:
        d["active"] = active
    if comps:
        d["components"] = comps
    if children:
        d["children"] = children
    return d


def IMG(spr=None, sliced=False, color=None, ray=True, aspect=False, **kw):
    d = {"type": "Image"}
    if spr:
        d["Sprite"] = spr
    if sliced:
        d["Type"] = "Sliced"
    if color:
        d["Color"] = color
    if not ray:
        d["RaycastTarget"] = False
    if aspect:
        d["PreserveAspect"] = True
    d.update(kw)
    return d


def TXT(value, size=40, color="#ffffff", align="MiddleCenter", outline=2.5, ocolor=TEXT_OUTLINE, best=True, ray=False, shadow=None):
    d = {"type": "Text", "Value": value, "FontSize": size, "Alignment": align, "Color": color, "RaycastTarget": ray}
    if outline:
        d["OutlineWidth"] = outline
        d["OutlineColor"] = ocolor
    if best:
        d["BestFit"] = True
        d["MinFontSize"] = max(18, int(size * 0.6))
    if shadow:
        d["ShadowOffset"] = shadow
    return d


def LOC(cn, en):
    return {"type": "LocalText", "Chinese": cn, "English": en}


def label(name, rect, cn, en, size=40, color="#ffffff", outline=2.5, align="MiddleCenter", ocolor=TEXT_OUTLINE):
    return N(name, rect, [TXT(en, size, color, align, outline, ocolor), LOC(cn, en)])


def BTN(**kw):
    d = {"type": "Button"}
    d.update(kw)
    return d


def screen(name, comps, children, rect=None):
    return {"name": name, "rect": rect or FULL, "components": [{"type": "CanvasGroup"}] + comps, "children": children}


def backdrop(alpha="b0"):
    return N("Backdrop", FULL, [IMG("Sprites/UI/Mask", color="#0b1026" + alpha)])


# ---- screens ---------------------------------------------------------------------------------------------
def boot():
    bar_w = 520
    t = screen("BootScreenUI", [{"type": "BootScreenUI"}, IMG("Sprites/UI/BootBG")], [
        N("TitleName", R(pos=(0, 190), size=(600, 340)), [IMG("Sprites/UI/Title_en", ray=False, aspect=True)]),
        N("LoadingGroup", R(pos=(0, -300), size=(bar_w, 160)), children=[
            N("Track", R((0, 0.5), pivot=(0, 0.5), pos=(-14, 0), size=(bar_w + 28, 60)), [IMG("Sprites/UI/BarTrack", sliced=True, ray=False)]),
            N("LoadingProgressMask", R((0, 0.5), pivot=(0, 0.5), pos=(0, 0), size=(0, 100)), children=[
                N("Fill", R((0, 0.5), (1, 0.5), pos=(0, 0), size=(0, 36)), [IMG("Sprites/UI/BarFill", sliced=True, ray=False)]),
                N("LoadingProgress", R((0, 0.5), pivot=(0, 0.5), size=(bar_w, 36))),
            ]),
            N("LoadingArrow", R((0, 0.5), pos=(0, 4), size=(76, 76)), [IMG("Sprites/UI/StarGold", ray=False, aspect=True)]),
            N("LoadingText", R(pos=(0, -74), size=(bar_w, 56)), [TXT("Loading...", 38)]),
        ]),
    ])
    write("UI/BootScreenUI.prefab.json", t)


def icon_button(name, rect, spr, btn_sprite, cn, en, icon_size=86):
    return N(name, rect, [IMG(btn_sprite, sliced=True), BTN()], [
        N("Icon", R((0.5, 1), pivot=(0.5, 1), pos=(0, -10), size=(icon_size, icon_size)), [IMG(spr, ray=False, aspect=True)]),
        label("Label", R((0.5, 0), pivot=(0.5, 0), pos=(0, 16), size=(rect["sizeDelta"][0] - 16, 40)), cn, en, 30),
    ])


def main_menu():
    t = screen("MainUI", [{"type": "MainUI"}], [
        N("Control", R((0, 1), pos=(72, -76), size=(100, 100)), [IMG("Sprites/AudioSpriteOn"), BTN()]),
        N("Settings", R((0, 1), pos=(72, -196), size=(100, 100)), [IMG("Sprites/UI/IconSettings"), BTN(), {"type": "OpenScreenButton", "Screen": "SettingsUI"}]),
        N("SignIn", R((1, 1), pos=(-72, -76), size=(100, 100)), [IMG("Sprites/UI/IconSignIn"), BTN()], [
            label("Label", R((0.5, 0), pivot=(0.5, 1), pos=(0, 0), size=(150, 40)), "签到", "Daily", 28),
        ]),
        icon_button("Skin", R((0.5, 0), pos=(-250, 330), size=(160, 160)), "Sprites/UI/IconSkin", "Sprites/UI/ButtonBlue", "装扮", "Style"),
        icon_button("CutPanl", R((0.5, 0), pos=(250, 330), size=(160, 160)), "Sprites/UI/IconArena", "Sprites/UI/ButtonBlue", "场景", "Arenas"),
        N("Play", R((0.5, 0), pos=(0, 330), size=(300, 150)), [IMG("Sprites/UI/ButtonGreen", sliced=True), BTN(NavDefault=True)], [
            N("Icon", R((0, 0.5), pos=(62, 4), size=(56, 56)), [IMG("Sprites/UI/IconPlay", ray=False, aspect=True)]),
            label("Label", R((0.5, 0.5), pos=(28, 4), size=(190, 80)), "开始", "PLAY", 60, outline=3.5),
        ]),
        # Several people on one screen, each on a keyboard half or a pad of their own.
        N("Party", R((1, 1), pos=(-72, -226), size=(100, 100)), [IMG("Sprites/UI/IconParty"), BTN()], [
            label("Label", R((0.5, 0), pivot=(0.5, 1), pos=(0, 0), size=(150, 40)), "派对", "Party", 28),
        ]),
    ])
    # The layout's own language: the logo picks the title of the display language in code.
    write("UI/MainUI.prefab.json", t)


# ---- party ------------------------------------------------------------------------------------------------
def party_sprites():
    # A person's card in the lobby: a dark plate with a light rim; its band (tinted with the person's colour).
    sprite("UI/PartyCard", 96, 96, [
        rr(4, 8, 88, 86, 22, "#00000055", soft=5),
        rr(4, 4, 88, 86, 22, "#26305aF2", stroke="#ffffff50", strokeWidth=3),
    ], border=[32, 32, 32, 32])
    sprite("UI/PartyBand", 96, 48, [
        rr(0, 0, 96, 48, 18, "#ffffff"),
        rr(10, 6, 76, 10, 5, "#ffffff"),
    ], border=[24, 20, 24, 20])
    # A fighter's silhouette, white, tinted with the body colour.
    sprite("UI/PartyFighter", 120, 180, [
        ell(60, 172, 44, 8, "#00000040", soft=4),
        rr(34, 96, 18, 76, 9, "#ffffff"), rr(68, 96, 18, 76, 9, "#ffffff"),
        rr(26, 50, 68, 70, 26, "#ffffff"),
        rr(8, 56, 18, 56, 9, "#ffffff"), rr(94, 56, 18, 56, 9, "#ffffff"),
        circ(60, 30, 26, "#ffffff"),
        ell(52, 26, 4, 5, "#26305a"), ell(68, 26, 4, 5, "#26305a"),
        rr(36, 58, 48, 10, 5, "#ffffff80"),
    ])
    sprite("UI/PartySwatch", 64, 64, [circ(32, 34, 26, "#00000045", soft=3), circ(32, 32, 26, "#ffffff", stroke="#ffffffcc", strokeWidth=3)])
    sprite("UI/PartyPipOff", 48, 48, [circ(24, 24, 16, "#ffffff30", stroke="#ffffff90", strokeWidth=3)])
    sprite("UI/PartyFocus", 96, 64, [rr(3, 3, 90, 58, 22, "#ffffff18", stroke=ORANGE_TOP, strokeWidth=5)], border=[30, 28, 30, 28])
    sprite("UI/PartyArrowL", 64, 64, [pl([[40, 14], [22, 32], [40, 50]], 8, "#ffffff")])
    sprite("UI/PartyArrowR", 64, 64, [pl([[24, 14], [42, 32], [24, 50]], 8, "#ffffff")])


def arrow_pair(name, y, cn, en):
    """A lobby row: its label left, then < value > with clickable arrows; its focus frame behind."""
    return N(name, R(pos=(0, y), size=(640, 66)), children=[
        N("Focus", FULL, [IMG("Sprites/UI/PartyFocus", sliced=True, ray=False)], active=False),
        label("Label", R((0, 0.5), pivot=(0, 0.5), pos=(22, 2), size=(290, 56)), cn, en, 34, align="MiddleLeft"),
        N("Less", R((1, 0.5), pos=(-286, 0), size=(58, 58)), [IMG("Sprites/UI/ButtonBlue", sliced=True), BTN()], [
            N("Icon", R(size=(34, 34)), [IMG("Sprites/UI/PartyArrowL", ray=False, aspect=True)])]),
        N("Value", R((1, 0.5), pos=(-166, 2), size=(180, 56)), [TXT("", 34)]),
        N("More", R((1, 0.5), pos=(-46, 0), size=(58, 58)), [IMG("Sprites/UI/ButtonBlue", sliced=True), BTN()], [
            N("Icon", R(size=(34, 34)), [IMG("Sprites/UI/PartyArrowR", ray=False, aspect=True)])]),
    ])


def party_card(i, x, y):
    w, h = 320, 284
    return N(f"Card{i}", R(pos=(x, y), size=(w, h)), [IMG("Sprites/UI/PartyCard", sliced=True, ray=False)], [
        N("Band", R((0.5, 1), pivot=(0.5, 1), pos=(0, -8), size=(w - 16, 52)), [IMG("Sprites/UI/PartyBand", sliced=True, ray=False, color="#5a6788")]),
        N("Number", R((0, 1), pivot=(0, 1), pos=(22, -12), size=(90, 46)), [TXT(f"P{i + 1}", 38, outline=3)]),
        N("Device", R((1, 1), pivot=(1, 1), pos=(-20, -14), size=(190, 42)), [TXT("", 26, align="MiddleRight", outline=2)]),
        N("Figure", R(pos=(-62, -20), size=(112, 168)), [IMG("Sprites/UI/PartyFighter", ray=False, aspect=True)]),
        N("Hat", R(pos=(78, -22), size=(58, 58)), [IMG(None, ray=False, aspect=True)]),
        N("ColourFocus", R(pos=(78, 40), size=(160, 58)), [IMG("Sprites/UI/PartyFocus", sliced=True, ray=False)], active=False),
        N("Colour", R(pos=(78, 40), size=(150, 46)), [TXT("", 28, outline=2)]),
        N("HatFocus", R(pos=(78, -22), size=(160, 58)), [IMG("Sprites/UI/PartyFocus", sliced=True, ray=False)], active=False),
        N("HatName", R(pos=(78, -22), size=(150, 46)), [TXT("", 26, outline=2)]),
        N("Wins", R(pos=(78, -86), size=(150, 50)), children=[
            N("Star", R((0, 0.5), pos=(26, 0), size=(40, 40)), [IMG("Sprites/UI/StarGold", ray=False, aspect=True)]),
            N("Count", R((0, 0.5), pivot=(0, 0.5), pos=(52, 2), size=(96, 44)), [TXT("0", 30, align="MiddleLeft", outline=2)]),
        ]),
        N("Join", R(pos=(0, -26), size=(w - 30, 190)), children=[
            label("Press", R(pos=(0, 44), size=(280, 50)), "按攻击键加入", "Press strike to join", 30),
            N("Keys", R(pos=(0, -22), size=(280, 80)), [TXT("", 24, "#c9d2e6", outline=0)]),
        ]),
    ])


def party_ui():
    cards = [party_card(i, x, y) for i, (x, y) in enumerate([(-168, 300), (168, 300), (-168, 4), (168, 4)])]
    tally = [N(f"T{i}", R(pos=(-231 + i * 66, 0), size=(62, 48)), children=[
        N("Dot", R((0, 0.5), pos=(16, 0), size=(26, 26)), [IMG("Sprites/UI/PartySwatch", ray=False)]),
        N("Count", R((0, 0.5), pivot=(0, 0.5), pos=(32, 2), size=(34, 40)), [TXT("0", 26, outline=2, best=False)]),
    ]) for i in range(8)]
    t = screen("PartyUI", [{"type": "PartyUI"}], [
        N("Backdrop", FULL, [IMG("Sprites/UI/Mask", color="#101733e8")]),
        N("Header", R((0.5, 1), pivot=(0.5, 1), pos=(0, -26), size=(500, 140)), [IMG("Sprites/UI/Ribbon", sliced=True, ray=False)], [
            label("Title", R(pos=(0, 12), size=(320, 80)), "派对", "PARTY", 60, outline=3.5),
        ]),
        N("Back", R((0, 1), pos=(66, -76), size=(96, 96)), [IMG("Sprites/UI/ButtonBlue", sliced=True), BTN()], [
            N("Icon", R(size=(50, 50)), [IMG("Sprites/UI/IconBack", ray=False, aspect=True)])]),
        label("Caption", R(pos=(0, 478), size=(660, 44)), "每位玩家按攻击键加入，两到四人", "Everyone presses strike to join: 2 to 4 players", 28, "#c9d2e6", 2),
    ] + cards + [
        N("Settings", R(pos=(0, -214), size=(660, 160)), [IMG("Sprites/UI/PartyCard", sliced=True, ray=False)], [
            arrow_pair("Computers", 38, "电脑对手", "Computer fighters"),
            arrow_pair("Arena", -38, "场地", "Arena"),
        ]),
        N("Tally", R(pos=(0, -334), size=(660, 64)), [IMG("Sprites/UI/DarkPill", sliced=True, ray=False)], [
            label("Label", R((0, 0.5), pivot=(0, 0.5), pos=(20, 2), size=(110, 44)), "派对胜场", "Party wins", 24, "#c9d2e6", 0, align="MiddleLeft"),
            N("Entries", R(pos=(60, 0), size=(540, 60)), children=tally),
        ]),
        N("Start", R(pos=(0, -430), size=(420, 104)), [IMG("Sprites/UI/ButtonGreen", sliced=True), BTN()], [
            N("Icon", R((0, 0.5), pos=(58, 4), size=(50, 50)), [IMG("Sprites/UI/IconPlay", ray=False, aspect=True)]),
            label("Label", R(pos=(24, 4), size=(290, 80)), "开始", "START", 52, outline=3.5),
        ]),
        N("StartHint", R(pos=(0, -510), size=(640, 44)), [TXT("", 28, "#ffd54a", outline=2)]),
    ])
    write("UI/PartyUI.prefab.json", t)


def party_score_ui():
    rows = []
    for i in range(8):
        rows.append(N(f"Row{i}", R((0.5, 1), pivot=(0.5, 1), pos=(0, -96 - i * 64), size=(520, 58)), children=[
            N("Swatch", R((0, 0.5), pos=(34, 0), size=(38, 38)), [IMG("Sprites/UI/PartySwatch", ray=False)]),
            N("Name", R((0, 0.5), pivot=(0, 0.5), pos=(64, 2), size=(220, 50)), [TXT("", 34, align="MiddleLeft", outline=2.5)]),
            N("Pips", R((1, 0.5), pivot=(1, 0.5), pos=(-14, 0), size=(180, 50)), children=[
                N(f"Pip{k}", R((0, 0.5), pos=(30 + k * 60, 0), size=(46, 46)), [IMG("Sprites/UI/PartyPipOff", ray=False, aspect=True)])
                for k in range(3)]),
        ]))
    t = screen("PartyScoreUI", [{"type": "PartyScoreUI"}], [
        N("Backdrop", FULL, [IMG("Sprites/UI/Mask", color="#101733f4")]),
        N("Glow", R(pos=(0, 300), size=(640, 640)), [IMG("Sprites/UI/Glow", ray=False)]),
        N("Header", R((0.5, 1), pivot=(0.5, 1), pos=(0, -120), size=(520, 150)), [IMG("Sprites/UI/Ribbon", sliced=True, ray=False)], [
            N("Title", R(pos=(0, 12), size=(340, 80)), [TXT("", 56, outline=3.5)]),
        ]),
        N("Winner", R(pos=(0, 300), size=(660, 90)), [TXT("", 60, outline=4)]),
        N("Panel", R(pivot=(0.5, 1), pos=(0, 220), size=(580, 640)), [IMG("Sprites/UI/PartyCard", sliced=True, ray=False)], [
            label("Caption", R((0.5, 1), pivot=(0.5, 1), pos=(0, -26), size=(520, 50)), "先赢三局者获胜", "First to 3 rounds wins", 30, "#c9d2e6", 0),
            N("Next", R((0.5, 0), pivot=(0.5, 1), pos=(0, -34), size=(640, 50)), [TXT("", 30, "#ffd54a", outline=2)]),
        ] + rows),
    ])
    write("UI/PartyScoreUI.prefab.json", t)


def party_end_ui():
    t = screen("PartyEndUI", [{"type": "PartyEndUI"}], [
        N("Glow", R(pos=(0, 40), size=(720, 720)), [IMG("Sprites/UI/Glow", ray=False)]),
        N("Ribbon", R((0.5, 1), pivot=(0.5, 1), pos=(0, -130), size=(580, 190)), [IMG("Sprites/UI/Ribbon", sliced=True, ray=False)], [
            N("Title", R(pos=(0, 16), size=(400, 100)), [TXT("", 64, outline=3.5)]),
        ]),
        N("Stars", R((0.5, 1), pivot=(0.5, 1), pos=(0, -290), size=(300, 90)), children=[
            N("S0", R(pos=(-96, -10), size=(72, 72)), [IMG("Sprites/UI/StarGold", ray=False)]),
            N("S1", R(pos=(0, 8), size=(92, 92)), [IMG("Sprites/UI/StarGold", ray=False)]),
            N("S2", R(pos=(96, -10), size=(72, 72)), [IMG("Sprites/UI/StarGold", ray=False)]),
        ]),
        N("Score", R((0.5, 0), pivot=(0.5, 0), pos=(0, 520), size=(640, 56)), [IMG("Sprites/UI/DarkPill", sliced=True, ray=False)], [
            N("Text", R(pos=(0, 2), size=(600, 48)), [TXT("", 30, outline=0)]),
        ]),
        N("Rematch", R((0.5, 0), pos=(0, 420), size=(460, 116)), [IMG("Sprites/UI/ButtonGreen", sliced=True), BTN(NavDefault=True)], [
            label("Label", R(pos=(0, 4), size=(400, 90)), "再来一局", "Rematch", 54, outline=3.5),
        ]),
        N("Menu", R((0.5, 0), pos=(0, 290), size=(380, 96)), [IMG("Sprites/UI/ButtonBlue", sliced=True), BTN()], [
            label("Label", R(pos=(0, 4), size=(340, 76)), "返回菜单", "Back to menu", 40, outline=3),
        ]),
    ])
    write("UI/PartyEndUI.prefab.json", t)


def coin_row(name, rect, amount, size):
    return N(name, rect, children=[])


def end_ui():
    def prize_button(name, spr, rect, amount, ad):
        w, h = rect["sizeDelta"]
        kids = [
            N("Amount", R((0.5, 0.5), pos=(14 if not ad else -10, 4), size=(160, h - 20)), [TXT(amount, 56, outline=3.5)]),
            N("Coin", R((0.5, 0.5), pos=(-100 if not ad else -124, 4), size=(70, 70)), [IMG("Sprites/UI/CoinIcon", ray=False, aspect=True)]),
        ]
        if ad:
            kids.append(N("Ad", R((1, 0.5), pos=(-70, 4), size=(72, 58)), [IMG("Sprites/UI/AdVideo", ray=False, aspect=True)]))
            kids.append(N("Badge", R((0, 1), pos=(34, -6), size=(96, 56)), [IMG("Sprites/UI/ButtonRed", sliced=True, ray=False)],
                          [N("X2", FULL, [TXT("x2", 34, outline=2.5)])]))
        return N(name, rect, [IMG(spr, sliced=True), BTN()], kids)
    t = screen("EndUI", [{"type": "EndUI"}], [
        N("Glow", R(pos=(0, 40), size=(700, 700)), [IMG("Sprites/UI/Glow", ray=False)]),
        N("Ribbon", R((0.5, 1), pivot=(0.5, 1), pos=(0, -150), size=(560, 190)), [IMG("Sprites/UI/Ribbon", sliced=True, ray=False)], [
            label("Title", R((0.5, 0.5), pos=(0, 16), size=(360, 100)), "胜利！", "VICTORY!", 64, outline=3.5),
        ]),
        N("Stars", R((0.5, 1), pivot=(0.5, 1), pos=(0, -300), size=(300, 90)), children=[
            N("S0", R(pos=(-96, -10), size=(72, 72)), [IMG("Sprites/UI/StarGold", ray=False)]),
            N("S1", R(pos=(0, 8), size=(92, 92)), [IMG("Sprites/UI/StarGold", ray=False)]),
            N("S2", R(pos=(96, -10), size=(72, 72)), [IMG("Sprites/UI/StarGold", ray=False)]),
        ]),
        N("Panel", R((0.5, 0), pivot=(0.5, 0), pos=(0, 222), size=(600, 330)), [IMG("Sprites/UI/Panel", sliced=True, ray=False)], [
            label("Caption", R((0.5, 1), pivot=(0.5, 1), pos=(0, -22), size=(540, 50)), "领取奖励", "Collect your prize", 36, NAVY, 0),
        ]),
        prize_button("DoubieBut", "Sprites/UI/ButtonGreen", R((0.5, 0), pos=(0, 420), size=(500, 116)), "200", True),
        prize_button("GetCoinBut", "Sprites/UI/Button", R((0.5, 0), pos=(0, 290), size=(340, 96)), "100", False),
    ] + replay_buttons())
    write("UI/EndUI.prefab.json", t)


# ---- replays: the victory screen's replay buttons, their icons, the export panel ----------------------------
def replay_sprites():
    # A play triangle in a circling arrow: watch the match again.
    turn = arc(56, 54, 27, 200, 500, 18)
    round_icon("UI/IconReplay", [
        pl(turn, 7, "#ffffff"),
        poly([[turn[0][0] - 9, turn[0][1] - 2], [turn[0][0] + 8, turn[0][1] - 6], [turn[0][0] + 1, turn[0][1] + 10]], "#ffffff"),
        poly([[49, 41], [49, 67], [70, 54]], "#ffffff"),
    ])
    # A star with speed streaks, slowed: the deciding knock-off again.
    round_icon("UI/IconHighlight", [
        line([22, 44], [36, 44], 5, "#ffffffb0"), line([18, 56], [34, 56], 5, "#ffffffb0"), line([22, 68], [36, 68], 5, "#ffffffb0"),
        star(62, 55, 26, 11, "#ffffff"),
    ], ORANGE_TOP, ORANGE_BOT, ORANGE_RIM)
    # An arrow down into a tray: save the replay as a file.
    round_icon("UI/IconExport", [
        line([56, 26], [56, 60], 8, "#ffffff"),
        poly([[40, 50], [72, 50], [56, 68]], "#ffffff"),
        pl([[32, 62], [32, 78], [80, 78], [80, 62]], 7, "#ffffff"),
    ], GREEN_TOP, GREEN_BOT, GREEN_RIM)


def replay_buttons():
    """The victory screen's column of replay buttons at the right edge, clear of the ribbon, the fighter and the
    prize panel: watch the match again, its deciding knock-off slowly, and save it as a file."""
    def round_button(name, y, icon, cn, en):
        return N(name, R((1, 1), pos=(-98, y), size=(96, 96)), [IMG(icon), BTN()], [
            label("Label", R((0.5, 0), pivot=(0.5, 1), pos=(0, 2), size=(176, 34)), cn, en, 24, outline=3),
        ])
    return [
        round_button("ReplayBut", -404, "Sprites/UI/IconReplay", "回看", "Watch replay"),
        round_button("HighlightBut", -528, "Sprites/UI/IconHighlight", "击倒回看", "Highlight"),
        round_button("ExportBut", -652, "Sprites/UI/IconExport", "导出", "Export"),
    ]


def export_ui():
    t = screen("ExportUI", [{"type": "ExportUI"}], [
        backdrop("b8"),
        N("Panel", R(pos=(0, 60), size=(640, 560)), [IMG("Sprites/UI/Panel", sliced=True)], [
            N("Header", R((0.5, 1), pos=(0, -8), size=(460, 120)), [IMG("Sprites/UI/Ribbon", sliced=True, ray=False)], [
                label("Title", R(pos=(0, 10), size=(380, 70)), "导出回放", "Export replay", 46, outline=3),
            ]),
            label("Caption", R((0.5, 1), pivot=(0.5, 1), pos=(0, -104), size=(560, 50)), "将这场比赛的回放保存为文件：", "Save the replay of this match as a file:", 30, NAVY, 0),
            N("PathField", R(pos=(0, 62), size=(580, 84)), [IMG("Sprites/UI/Field", sliced=True), {"type": "InputField", "NavDefault": True}], [
                N("Text", R((0, 0), (1, 1), size=(-40, -16)), [dict(TXT("", 28, align="MiddleLeft", outline=0, best=True), Wrap=False)]),
            ]),
            N("Status", R(pos=(0, -44), size=(580, 116)), [TXT("", 28, NAVY, outline=0, best=True)]),
            N("CancelBut", R(pos=(-140, -178), size=(240, 88)), [IMG("Sprites/UI/DarkPill", sliced=True), BTN()], [
                label("Label", FULL, "取消", "Cancel", 36),
            ]),
            N("SaveBut", R(pos=(140, -178), size=(250, 100)), [IMG("Sprites/UI/ButtonGreen", sliced=True), BTN()], [
                label("Label", FULL, "保存", "Save", 44, outline=3),
            ]),
        ]),
    ])
    write("UI/ExportUI.prefab.json", t)


def continue_ui():
    t = screen("ContinueUI", [{"type": "ContinueUI"}], [
        backdrop("a8"),
        N("Panel", R(pos=(0, 60), size=(560, 640)), [IMG("Sprites/UI/Panel", sliced=True, ray=False)], [
            label("Title", R((0.5, 1), pivot=(0.5, 1), pos=(0, -34), size=(480, 80)), "复活？", "REVIVE?", 60, NAVY, 0),
            label("Caption", R((0.5, 1), pivot=(0.5, 1), pos=(0, -112), size=(480, 50)), "看广告继续战斗", "Watch an ad to fight on", 32, "#5a6788", 0),
            N("RingTrack", R(pos=(0, 40), size=(250, 250)), [IMG("Sprites/UI/RingTrack", ray=False)]),
        ]),
        N("TimeImage", R(pos=(0, 100), size=(250, 250)), [IMG("Sprites/UI/Ring", ray=False, Type="Filled", FillMethod="Radial360", FillOrigin=2, FillAmount=1)], [
            N("Count", R(size=(200, 160)), [TXT("3", 120, NAVY, outline=0, best=False)]),
        ]),
        N("ReviveButton", R(pos=(0, -160), size=(440, 120)), [IMG("Sprites/UI/ButtonGreen", sliced=True), BTN()], [
            label("Label", R(pos=(-36, 4), size=(300, 90)), "复活", "REVIVE", 54, outline=3.5),
            N("Ad", R((1, 0.5), pos=(-64, 4), size=(72, 58)), [IMG("Sprites/UI/AdVideo", ray=False, aspect=True)]),
        ]),
        N("OffBut", R(pos=(0, -370), size=(300, 84)), [IMG("Sprites/UI/DarkPill", sliced=True), BTN()], [
            label("Label", FULL, "不用了", "No thanks", 36),
        ]),
    ])
    write("UI/ContinueUI.prefab.json", t)


def pause_ui():
    def button(name, y, spr, icon, cn, en, h=104, **kw):
        return N(name, R(pos=(0, y), size=(440, h)), [IMG(spr, sliced=True), BTN(**kw)], [
            N("Icon", R((0, 0.5), pos=(58, 4), size=(46, 46)), [IMG(icon, ray=False, aspect=True)]),
            label("Label", R(pos=(22, 4), size=(300, h - 24)), cn, en, 44, outline=3),
        ])
    t = screen("PauseUI", [{"type": "PauseUI"}], [
        backdrop("b8"),
        N("Panel", R(pos=(0, 80), size=(560, 720)), [IMG("Sprites/UI/Panel", sliced=True)], [
            N("Header", R((0.5, 1), pos=(0, -8), size=(440, 120)), [IMG("Sprites/UI/Ribbon", sliced=True, ray=False)], [
                label("Title", R(pos=(0, 10), size=(300, 70)), "已暂停", "PAUSED", 50, outline=3),
            ]),
            button("Resume", 120, "Sprites/UI/ButtonGreen", "Sprites/UI/IconPlay", "继续", "Resume", 120, NavDefault=True),
            button("Settings", -20, "Sprites/UI/ButtonBlue", "Sprites/UI/IconSettings", "设置", "Settings"),
            button("Leave", -144, "Sprites/UI/Button", "Sprites/UI/IconBack", "离开比赛", "Leave match"),
            button("Quit", -268, "Sprites/UI/ButtonRed", "Sprites/UI/IconExit", "退出游戏", "Quit game"),
        ]),
    ])
    write("UI/PauseUI.prefab.json", t)


def quit_ui():
    t = screen("QuitUI", [{"type": "QuitUI"}], [
        backdrop("b8"),
        N("Panel", R(pos=(0, 80), size=(560, 400)), [IMG("Sprites/UI/Panel", sliced=True)], [
            label("Title", R((0.5, 1), pivot=(0.5, 1), pos=(0, -50), size=(480, 90)), "退出？", "Quit?", 64, NAVY, 0),
            N("Yes", R(pos=(-120, -70), size=(210, 104)), [IMG("Sprites/UI/ButtonRed", sliced=True), BTN()], [
                label("Label", R(pos=(0, 4), size=(180, 80)), "是", "Yes", 46, outline=3),
            ]),
            N("No", R(pos=(120, -70), size=(210, 104)), [IMG("Sprites/UI/ButtonGreen", sliced=True), BTN(NavDefault=True)], [
                label("Label", R(pos=(0, 4), size=(180, 80)), "否", "No", 46, outline=3),
            ]),
        ]),
    ])
    write("UI/QuitUI.prefab.json", t)


def settings_ui():
    W = 600  # the rows' width inside the panel
    row_h = 68

    def row(name, y, cn, en, control):
        return N(name, R((0.5, 1), pivot=(0.5, 1), pos=(0, y), size=(W, row_h - 8)), [IMG("Sprites/UI/Row", sliced=True, ray=False)], [
            label("Label", R((0, 0.5), pivot=(0, 0.5), pos=(24, 0), size=(300, 56)), cn, en, 30, NAVY, 0, "MiddleLeft"),
            control,
        ])

    def slider(path, default=False):
        return N("Slider", R((1, 0.5), pivot=(1, 0.5), pos=(-24, 0), size=(250, 60)), [IMG("Sprites/UI/Mask", color="#ffffff00"),
                 {"type": "Slider", "NavDefault": default, "FillRect": path + "/Slider/Track/Fill", "HandleRect": path + "/Slider/Track/Handle", "PressedScale": 1}], [
            N("Track", R((0, 0.5), (1, 0.5), pos=(0, 0), size=(-36, 30)), [IMG("Sprites/UI/BarTrack", sliced=True, ray=False)], [
                N("Fill", R((0, 0), (1, 1), size=(0, -10)), [IMG("Sprites/UI/BarFill", sliced=True, ray=False)]),
                N("Handle", R((1, 0.5), size=(52, 52)), [IMG("Sprites/UI/Knob", ray=False)]),
            ]),
        ])

    def switch(path):
        return N("Switch", R((1, 0.5), pivot=(1, 0.5), pos=(-24, 0), size=(112, 60)), [IMG("Sprites/UI/SwitchOff"), {"type": "Toggle", "Graphic": path + "/Switch/On"}], [
            N("On", FULL, [IMG("Sprites/UI/SwitchOn", ray=False)]),
        ])

    def choice(path):
        return N("Choice", R((1, 0.5), pivot=(1, 0.5), pos=(-18, 0), size=(270, 58)), [IMG("Sprites/UI/Field", sliced=True),
                 {"type": "ChoiceControl", "ValueText": path + "/Choice/Value"}], [
            N("Prev", R((0, 0.5), pos=(24, 0), size=(26, 36)), [IMG("Sprites/UI/ChevronL", ray=False, aspect=True)]),
            N("Value", R(pos=(0, 2), size=(190, 50)), [TXT("", 28, outline=0)]),
            N("Next", R((1, 0.5), pos=(-24, 0), size=(26, 36)), [IMG("Sprites/UI/ChevronR", ray=False, aspect=True)]),
        ])

    def key_button():
        return N("Key", R((1, 0.5), pivot=(1, 0.5), pos=(-18, 0), size=(250, 58)), [IMG("Sprites/UI/Field", sliced=True), BTN()], [
            N("Text", R(pos=(0, 2), size=(230, 50)), [TXT("", 28, outline=0)]),
        ])

    top = -186
    gp = "#Panel/General/"
    general = [
        row("Master", top, "主音量", "Master volume", slider(gp + "Master", True)),
        row("Music", top - row_h, "音乐", "Music", slider(gp + "Music")),
        row("Effects", top - 2 * row_h, "音效", "Effects", slider(gp + "Effects")),
        row("Fullscreen", top - 3 * row_h, "全屏", "Fullscreen", switch(gp + "Fullscreen")),
        row("WindowSize", top - 4 * row_h, "窗口大小", "Window size", choice(gp + "WindowSize")),
        row("VSync", top - 5 * row_h, "垂直同步", "Vertical sync", switch(gp + "VSync")),
        row("FrameCap", top - 6 * row_h, "帧率上限", "Frame cap", choice(gp + "FrameCap")),
        row("Language", top - 7 * row_h, "语言", "Language", choice(gp + "Language")),
        N("LanguageNote", R((0.5, 1), pivot=(0.5, 1), pos=(0, top - 8 * row_h + 4), size=(W, 30)), [TXT("The language applies at the next start", 23, "#5a6788", outline=0)]),
        row("FocusPause", top - 8 * row_h - 26, "切到后台时暂停并静音", "Pause and mute in the background", switch(gp + "FocusPause")),
    ]
    # The long label of the last row needs the row's width left of its switch.
    general[-1]["children"][0]["rect"]["sizeDelta"] = [430, 56]
    kp = "#Panel/Keys/"
    keys = [row(n, top - i * row_h, cn, en, key_button()) for i, (n, cn, en) in enumerate([
        ("Up", "向上走", "Walk up"), ("Down", "向下走", "Walk down"), ("Left", "向左走", "Walk left"),
        ("Right", "向右走", "Walk right"), ("Strike", "出拳", "Strike"), ("Pause", "暂停", "Pause")])]
    _ = kp
    keys += [
        N("Reset", R((0.5, 1), pivot=(0.5, 1), pos=(0, top - 6 * row_h - 24), size=(320, 84)), [IMG("Sprites/UI/Button", sliced=True), BTN()], [
            label("Label", R(pos=(0, 3), size=(290, 64)), "恢复默认按键", "Reset keys", 34, outline=3),
        ]),
        label("PadNote", R((0.5, 1), pivot=(0.5, 1), pos=(0, top - 6 * row_h - 130), size=(W - 20, 80)),
              "手柄：左摇杆或十字键移动，A 键出拳，Start 暂停，B 返回", "Gamepad: left stick or d-pad to walk, A to strike, Start to pause, B to go back", 24, "#5a6788", 0),
    ]

    def tab(name, x, cn, en, on):
        return N(name, R((0.5, 1), pivot=(0.5, 1), pos=(x, 0), size=(250, 72)), [IMG("Sprites/UI/TabOff", sliced=True),
                 {"type": "Toggle", "Graphic": f"#Panel/Tabs/{name}/On", "Group": "#Panel/Tabs", "_isOn": on}], [
            N("On", FULL, [IMG("Sprites/UI/TabOn", sliced=True, ray=False)]),
            label("Label", R(pos=(0, 2), size=(220, 60)), cn, en, 34, outline=2.5),
        ])

    t = screen("SettingsUI", [{"type": "SettingsUI"}], [
        backdrop("c0"),
        N("Panel", R(pos=(0, 95), size=(660, 980)), [IMG("Sprites/UI/Panel", sliced=True)], [
            N("Header", R((0.5, 1), pos=(0, -22), size=(420, 112)), [IMG("Sprites/UI/Ribbon", sliced=True, ray=False)], [
                label("Title", R(pos=(0, 10), size=(300, 66)), "设置", "SETTINGS", 46, outline=3),
            ]),
            N("Tabs", R((0.5, 1), pivot=(0.5, 1), pos=(0, -96), size=(600, 76)), [{"type": "ToggleGroup"}], [
                tab("GeneralTab", -135, "常规", "General", True),
                tab("KeysTab", 135, "按键", "Keys", False),
            ]),
            N("General", FULL, children=general),
            N("Keys", FULL, children=keys, active=False),
            N("Back", R((0.5, 0), pos=(0, 58), size=(280, 88)), [IMG("Sprites/UI/ButtonGreen", sliced=True), BTN()], [
                N("Icon", R((0, 0.5), pos=(52, 4), size=(40, 40)), [IMG("Sprites/UI/IconBack", ray=False, aspect=True)]),
                label("Label", R(pos=(18, 4), size=(200, 70)), "返回", "BACK", 44, outline=3),
            ]),
        ]),
    ])
    write("UI/SettingsUI.prefab.json", t)


def entry_children(note_cn, note_en, price_y=-76):
    return [
        N("GetBut", R(pos=(0, price_y), size=(170, 66)), [IMG("Sprites/UI/Button", sliced=True), BTN()], [
            N("Price", R(pos=(20, 3), size=(110, 56)), [TXT("0", 38, outline=2.5)]),
            N("Coin", R((0, 0.5), pos=(32, 3), size=(46, 46)), [IMG("Sprites/UI/CoinIcon", ray=False, aspect=True)]),
        ]),
        N("Text", R(pos=(0, price_y), size=(210, 60)), [IMG("Sprites/UI/DarkPill", sliced=True, ray=False), TXT(note_en, 28, outline=0), LOC(note_cn, note_en)]),
    ]


# The carousel entries' note ("Text", shown for an entry that only the check-in grants) on a plate of its own (an
# object draws one graphic, so a plate on the note's own object hid its text); the arenas' cards also get their
# arena's name above them.
ARENA_CARD_NAMES = [("青青草地", "Green Meadow"), ("决斗擂台", "Duel Ring"), ("冰雪十字", "Ice Cross"), ("熔岩火山", "Lava Volcano"), ("天空神殿", "Sky Temple")]


def plate_note(d, zh, en, arena=None):
    d = json.loads(json.dumps(d))
    kids = d["children"]
    note = next(c for c in kids if c["name"] == "Text")
    plate = [c for c in note.get("components", []) if c["type"] == "Image"]
    if plate:
        note["components"] = [c for c in note["components"] if c["type"] != "Image"]
        rect = json.loads(json.dumps(note["rect"]))
        rect["sizeDelta"] = [rect["sizeDelta"][0] + 20, rect["sizeDelta"][1]]
        kids.insert(kids.index(note), {"name": "TextPill", "rect": rect, "components": plate})
    comps = note["components"]
    for c in comps:
        if c["type"] == "Text":
            c.update({"Value": en, "OutlineWidth": 2, "OutlineColor": "#10142ad0", "Color": "#ffe28a"})
    local = next((c for c in comps if c["type"] == "LocalText"), None)
    if local is None:
        local = {"type": "LocalText"}
        comps.append(local)
    local.update({"Chinese": zh, "English": en})
    if arena is not None:
        kids[:] = [c for c in kids if c["name"] != "ArenaName"]
        kids.insert(0, {"name": "ArenaName", "rect": {"anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 0], "anchoredPosition": [0, 6], "sizeDelta": [240, 44]},
                        "components": [{"type": "Text", "Value": ARENA_CARD_NAMES[arena][1], "FontSize": 30, "Alignment": "MiddleCenter", "Color": "#ffffff", "RaycastTarget": False,
                                        "BestFit": True, "MinFontSize": 18, "OutlineWidth": 2.5, "OutlineColor": "#1c2445e0"},
                                       {"type": "LocalText", "Chinese": ARENA_CARD_NAMES[arena][0], "English": ARENA_CARD_NAMES[arena][1]}]})
    return d


def carousel_templates():
    write("UI/SkinImageUI.prefab.json", plate_note(N("SkinImageUI", R(size=(200, 200)), [IMG(None), BTN(PressedScale=0.97), {"type": "SkinButUI"}],
                                                       entry_children("签到奖励", "Check-in gift")), "第3天奖励", "Day 3 reward"))
    write("UI/PanlToggleUI.prefab.json", N("PanlToggleUI", R(size=(28, 28)), [IMG("Sprites/UI/DotOff", ray=False), {"type": "Toggle", "Graphic": "#On"}], [
        N("On", FULL, [IMG("Sprites/UI/DotOn", ray=False)]),
    ]))
    for i in range(len(ARENAS)):
        arena_sprite(i)
        write(f"Prefabs/PanelImage/PanetImage{i}.prefab.json",
              plate_note(N(f"PanetImage{i}", R(size=(220, 220)), [IMG(f"Sprites/Arena/Arena{i}"), BTN(PressedScale=0.97), {"type": "ModelShowPanlBut"}],
                           entry_children("签到奖励", "Check-in gift", -84)), "第6天奖励", "Day 6 reward", arena=i))


def skin_ui():
    bg_h = 740
    # BG rests at y = -50 (open) from the bottom edge; screen y = local y (from BG bottom) - 50.
    def at(screen_y):
        return screen_y + 50 - bg_h / 2   # from the BG's centre
    tab = lambda name, x, cn, en: N(name, R(pos=(x, at(648)), size=(250, 80)), [IMG("Sprites/UI/TabOff", sliced=True), {"type": "Toggle", "Graphic": f"#BG/{name}/On", "Group": "#BG"}], [
        N("On", FULL, [IMG("Sprites/UI/TabOn", sliced=True, ray=False)]),
        label("Label", FULL, cn, en, 36),
    ])
    t = screen("SkinUI", [{"type": "SkinUI"}], [
        N("BG", R((0.5, 0), pivot=(0.5, 0), pos=(0, -bg_h), size=(720, bg_h)), [IMG("Sprites/UI/Panel", sliced=True), {"type": "ToggleGroup"}], [
            N("Shelf", R(pos=(0, at(470)), size=(680, 250)), [IMG("Sprites/UI/Mask", color="#e9dfca", ray=False)]),
            tab("HatToggle", -134, "帽子", "Hats"),
            tab("DecorateToggle", 134, "装饰", "Outfits"),
            N("Item", R(pos=(0, at(470)), size=(720, 240)), children=[
                N("Down", FULL), N("Item", FULL), N("Up", FULL),
                N("ToggleBase", R((0.5, 0), pivot=(0.5, 0.5), pos=(0, -2), size=(400, 30)), children=[
                    N("Hat", FULL, [{"type": "ToggleGroup"}]),
                    N("Decorate", FULL, [{"type": "ToggleGroup"}]),
                ]),
            ]),
            N("EndBut", R(pos=(0, at(272)), size=(300, 96)), [IMG("Sprites/UI/ButtonGreen", sliced=True), BTN()], [
                label("Label", FULL, "完成", "DONE", 46, outline=3),
            ]),
            N("ColorFrame", R((1, 1), pivot=(0.5, 0), pos=(-58, 34), size=(56, 317)), [IMG("Sprites/UI/BarTrack", sliced=True, ray=False)]),
            N("ColorRGB", R((1, 1), pivot=(0.5, 0), pos=(-58, 42), size=(40, 301)), [{"type": "RawImage", "RaycastTarget": False}], [
                N("Handle Slide Area", FULL, children=[
                    N("Handle", R((0, 1), (1, 1), pos=(0, 0), size=(0, 0)), children=[
                        N("Arrow", R(size=(64, 64)), [IMG("Sprites/UI/Handle", ray=False)]),
                    ]),
                ]),
                N("ColorSlider", R(size=(110, 340)), [IMG("Sprites/UI/Mask", color="#ffffff00"),
                                                        {"type": "Slider", "Direction": "TopToBottom", "HandleRect": "#BG/ColorRGB/Handle Slide Area/Handle", "PressedScale": 1}]),
                label("Label", R((0.5, 1), pivot=(0.5, 0), pos=(0, 14), size=(120, 40)), "颜色", "Colour", 28),
            ]),
        ]),
    ])
    write("UI/SkinUI.prefab.json", t)
    # The slider handle: a ring that shows the picked colour (tinted).
    sprite("UI/Handle", 64, 64, [circ(32, 34, 26, "#00000055", soft=4), circ(32, 32, 26, "#ffffff"), circ(32, 32, 19, "#ffffff", stroke="#1c2445", strokeWidth=3)])


def model_show_ui():
    h = 720
    def at(screen_y):
        return screen_y + 50 - h / 2
    t = screen("ModelShowUI", [{"type": "ModelShowUI"}], [
        N("Panel", R((0.5, 0), pivot=(0.5, 0), pos=(0, -h), size=(720, h)), [IMG("Sprites/UI/Panel", sliced=True)], [
            label("Title", R(pos=(0, at(632)), size=(500, 56)), "选择场景", "Choose an arena", 40, NAVY, 0),
            N("Shelf", R(pos=(0, at(462)), size=(680, 260)), [IMG("Sprites/UI/Mask", color="#e9dfca", ray=False)]),
            N("PanlImageBaseDown", R(pos=(0, at(462)), size=(720, 240))),
            N("PanlImageBase", R(pos=(0, at(462)), size=(720, 240))),
            N("PanlImageBaseUp", R(pos=(0, at(462)), size=(720, 240)), children=[
                N("ToggleBase", R((0.5, 0), pos=(0, -14), size=(400, 30)), [{"type": "ToggleGroup"}]),
            ]),
            N("OffBut", R(pos=(0, at(272)), size=(300, 96)), [IMG("Sprites/UI/ButtonGreen", sliced=True), BTN()], [
                label("Label", FULL, "确定", "DONE", 46, outline=3),
            ]),
        ]),
    ])
    write("UI/ModelShowUI.prefab.json", t)


def sign_in_ui():
    days = []
    for i in range(6):
        col, row = i % 3, i // 3
        x = (col - 1) * 184
        y = 120 - row * 236
        gold = i in (2, 5)
        days.append(N(f"Day{i + 1}", R(pos=(x, y), size=(168, 216)), [IMG("Sprites/UI/CardGold" if gold else "Sprites/UI/Card", sliced=True, ray=False), {"type": "SignInItem"}], [
            N("Day", R((0.5, 1), pivot=(0.5, 1), pos=(0, -10), size=(150, 40)), [TXT(f"Day {i + 1}", 30, NAVY, outline=0)]),
            N("item", R(pos=(0, 6), size=(104, 104)), [IMG("Sprites/SignIn/Coin", ray=False, aspect=True)]),
            N("Describe", R((0.5, 0), pivot=(0.5, 0), pos=(0, 12), size=(150, 44)), [TXT("100", 34, "#b0460c", outline=0)]),
            N("Mask", FULL, [IMG("Sprites/UI/Card", sliced=True, ray=False, color="#1c2445a0")], [
                N("Check", R(size=(88, 88)), [IMG("Sprites/UI/Check", ray=False)]),
            ]),
        ]))
    t = screen("SignInUI", [{"type": "SignInUI"}], [
        backdrop("b8"),
        N("BG", R(pos=(0, 70), size=(640, 860)), [IMG("Sprites/UI/Panel", sliced=True)], [
            N("Header", R((0.5, 1), pivot=(0.5, 0.5), pos=(0, -8), size=(480, 120)), [IMG("Sprites/UI/Ribbon", sliced=True, ray=False)], [
                label("Title", R(pos=(0, 10), size=(320, 70)), "每日签到", "Daily Reward", 44, outline=3),
            ]),
            label("Caption", R((0.5, 1), pivot=(0.5, 1), pos=(0, -82), size=(560, 44)), "每天回来领取奖励", "Come back every day for a gift", 30, "#5a6788", 0),
            N("Group", R(pos=(0, 20), size=(560, 460)), children=days),
            N("Hint", R(pos=(0, 0), size=(540, 110)), [IMG("Sprites/UI/DarkPill", sliced=True, ray=False)], [
                N("HintText", R(size=(500, 90)), [TXT("Earn 100 gold coins", 40, "#ffd54a", outline=0)]),
            ], active=False),
        ]),
        N("Get", R(pos=(0, -264), size=(320, 104)), [IMG("Sprites/UI/ButtonGreen", sliced=True), BTN()], [
            label("Label", FULL, "领取", "CLAIM", 50, outline=3),
        ]),
        N("BreakBut", R(pos=(292, 472), size=(84, 84)), [IMG("Sprites/UI/Close"), BTN()]),
    ])
    write("UI/SignInUI.prefab.json", t)


def guide_ui():
    texts = [("按住拖动来移动", "Hold and drag to move"), ("松开手指出拳", "Release to strike"), ("把他们打出场地", "Knock them off the arena")]
    pages = []
    for i, (cn, en) in enumerate(texts):
        dots = [N(f"Dot{k}", R(pos=((k - 1) * 36, 0), size=(28, 28)), [IMG("Sprites/UI/DotOn" if k == i else "Sprites/UI/DotOff", ray=False)]) for k in range(3)]
        pages.append(N(f"Page{i}", FULL, children=[
            N("Card", R(pos=(0, 60), size=(560, 660)), [IMG("Sprites/UI/Panel", sliced=True, ray=False)]),
            N("Step", R(pos=(0, 350), size=(200, 60)), [TXT(f"{i + 1} / 3", 34, NAVY, outline=0)]),
            N("Picture", R(pos=(0, 110), size=(480, 400)), [IMG(f"Sprites/Guide/Page{i}", ray=False)]),
            N("Caption", R(pos=(0, -160), size=(500, 90)), [TXT(en, 46, NAVY, outline=0)]),
            N("Dots", R(pos=(0, -232), size=(120, 30)), children=dots),
        ], active=(i == 0)))
    t = screen("GuideUI", [{"type": "GuideUI", "gameObjects": ["#Pages/Page0", "#Pages/Page1", "#Pages/Page2"]}], [
        backdrop("c0"),
        N("Pages", FULL, children=pages),
        label("TapHint", R(pos=(0, -360), size=(500, 50)), "点击屏幕继续", "Tap to continue", 34),
    ])
    write("UI/GuideUI.prefab.json", t)


def hint_ui():
    t = {"name": "HintUI", "rect": R(pos=(0, 250), size=(520, 104)),
         "components": [{"type": "CanvasGroup"}, {"type": "HintUI"}, IMG("Sprites/UI/DarkPill", sliced=True, ray=False)],
         "children": [
             N("Coin", R((0, 0.5), pos=(62, 2), size=(66, 66)), [IMG("Sprites/UI/CoinIcon", ray=False, aspect=True)]),
             N("HintText", R(pos=(36, 2), size=(380, 80)), [TXT("Not enough coins", 40, "#ffd54a", outline=0)]),
         ]}
    write("UI/HintUI.prefab.json", t)


def rate_ui():
    stars = [N(f"Star{i}", R(pos=((i - 2) * 96, 0), size=(88, 88)), [IMG("Sprites/UI/Star", color="#c6c6c6"), BTN(PressedScale=0.88)]) for i in range(5)]
    t = screen("RateInterface", [{"type": "RateInterfaceController"}], [
        backdrop("b0"),
        N("Panel", R(pos=(0, 40), size=(600, 620)), [IMG("Sprites/UI/Panel", sliced=True)], [
            N("Header", R((0.5, 1), pos=(0, -8), size=(480, 120)), [IMG("Sprites/UI/Ribbon", sliced=True, ray=False)], [
                label("Title", R(pos=(0, 10), size=(320, 70)), "给我们评分", "Rate us", 46, outline=3),
            ]),
            label("Question", R((0.5, 1), pivot=(0.5, 1), pos=(0, -90), size=(520, 110)), "喜欢这个游戏吗？\n请给我们打分吧！", "Enjoying Kelm Brawl?\nTap a star to rate it!", 36, NAVY, 0),
            N("RateStars", R(pos=(0, 30), size=(480, 100)), children=stars),
            N("SubmitBut", R(pos=(0, -110), size=(320, 100)), [IMG("Sprites/UI/ButtonGreen", sliced=True), BTN()], [
                label("Label", FULL, "提交", "SUBMIT", 46, outline=3),
            ]),
            N("NotNowBut", R(pos=(0, -228), size=(260, 76)), [IMG("Sprites/UI/DarkPill", sliced=True), BTN()], [
                label("Label", FULL, "以后再说", "Not now", 34),
            ]),
        ]),
    ])
    write("UI/RateInterface.prefab.json", t)


def resources(hats, decos):
    """Writes Datas/ResourcesInfoData: the fighter content's entries (fighters.py) with the shop's and check-in's."""
    path = os.path.join(ROOT, "Datas/ResourcesInfoData.asset.json")
    with open(path, encoding="utf-8") as f:
        res = json.load(f)
    res.update(fighters.resource_entries())
    # Prices of the fighter content's hats and decorations, when the file does not list them yet.
    if not res.get("HatCoinS"):
        res["HatCoinS"] = [0, 100, 150, 200, 300, 400, 500, 650, 800][:len(hats)]
    if not res.get("DecorateCoinS"):
        res["DecorateCoinS"] = [0, 120, 200, 300, 450, 600][:len(decos)]
    hat_prefabs = res.get("Hat") or ["Prefabs/Hat/" + h.split("/")[-1] for h in hats]
    # The horned helmet ("Hat_5") is not for sale: it is the check-in's day 3 gift, which is the last hat.
    gift = "Prefabs/Hat/Hat_5"
    if gift in hat_prefabs and hat_prefabs[-1] != gift:
        i = hat_prefabs.index(gift)
        order = list(range(len(hat_prefabs)))
        order.append(order.pop(i))
        hat_prefabs = [hat_prefabs[k] for k in order]
        prices = res["HatCoinS"]
        if len(prices) == len(order):
            res["HatCoinS"] = [prices[k] for k in order]
    res["Hat"] = hat_prefabs
    res["HatUI"] = ["Sprites/Hat/" + h.split("/")[-1] for h in hat_prefabs]
    res["DecorateUI"] = decos
    res["Coin"] = "Sprites/SignIn/Coin"
    res["Item"] = "Sprites/SignIn/Item"
    res["Panl"] = "Sprites/SignIn/Panl"
    write("Datas/ResourcesInfoData.asset.json", res)


def main():
    common_sprites()
    title_sprites()
    boot_background()
    menu_icons()
    hats = hat_icons()
    decos = decoration_icons()
    signin_icons()
    guide_pages()
    boot()
    main_menu()
    end_ui()
    continue_ui()
    settings_sprites()
    pause_ui()
    quit_ui()
    settings_ui()
    carousel_templates()
    skin_ui()
    model_show_ui()
    sign_in_ui()
    guide_ui()
    hint_ui()
    rate_ui()
    party_sprites()
    party_ui()
    party_score_ui()
    party_end_ui()
    replay_sprites()
    export_ui()
    resources(hats, decos)


if __name__ == "__main__":
    main()
