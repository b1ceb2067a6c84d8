#!/usr/bin/env python3
"""Writes the music "BG" (content/Sounds/BG.sound.json): fourteen four-bar sections at 128 bpm (about 105 s
before it repeats), in four moods — the main groove in C G Am F, a quiet break and a build in Am F C G, a
brighter chorus in F G Em Am and a half-time passage — keeping the instruments of the first version.

Run from the repository root: python3 tools/content/compose_bg.py"""
import json

PATH = "content/Sounds/BG.sound.json"

CHORDS = {
    "C": ("C", ["C4", "E4", "G4"], ["C5", "E5", "G5"]),
    "G": ("G", ["B3", "D4", "G4"], ["B4", "D5", "G5"]),
    "Am": ("A", ["A3", "C4", "E4"], ["A4", "C5", "E5"]),
    "F": ("F", ["A3", "C4", "F4"], ["A4", "C5", "F5"]),
    "Em": ("E", ["G3", "B3", "E4"], ["G4", "B4", "E5"]),
    "Dm": ("D", ["A3", "D4", "F4"], ["A4", "D5", "F5"]),
}
FIFTH = {"C": "G", "G": "D", "A": "E", "F": "C", "E": "B", "D": "A"}


def bars(fn, prog):
    return " | ".join(fn(c) for c in prog)


def bass(c, busy=True):
    root = CHORDS[c][0]
    r1, r2, f = root + ("1" if root in "GAFEB" else "2"), root + ("2" if root in "GAFEB" else "3"), FIFTH[root] + "2"
    if busy:
        return f"{r1} - . {r1} . {r1} {r2} . {r1} - . {r1} . {f} {r2} ."
    return f"{r1} - - - - - - - {r1} - - - . . {f} ."


def pad(c):
    return "+".join(CHORDS[c][1]) + " -" * 15


def arp(c, v=0.55):
    a, b, d = CHORDS[c][2]
    return " ".join(f"{n}:{v}" for n in [a, b, d, b] * 4)


def stab(c):
    ch = "+".join(CHORDS[c][2])
    return f". . {ch} . . . {ch} . . . {ch} . . . {ch} ."


def rep(s, n=4):
    return " | ".join([s] * n)


KICK = rep("X . . . x . . . X . . . x . . .")
KICK4 = rep("X . . . X . . . X . . . X . . .")
KICK_HALF = rep("X . . . . . . . x . . . . . . .")
SNARE = rep(". . . . X . . . . . . . X . . .")
SNARE_HALF = rep(". . . . . . . . X . . . . . . .")
HAT = rep("x:0.5 x:0.3 x:0.7 x:0.3 " * 3 + "x:0.5 x:0.3 x:0.7 x:0.3")
HAT_SOFT = rep(". . x:0.4 . . . x:0.4 . . . x:0.4 . . . x:0.4 .")
OHAT = rep(". . x . . . x . . . x . . . x .")
CLAP = rep(". . . . x . . . . . . . x . . .")
ROLL = ". . . . X . . . . . . . X . . . | . . . . X . . . . . . . X . . . | . . . . X . . . . . . . X . . . | . . . . X . . . . . . . X x:0.45 x:0.6 x:0.8"
BUILD = ". . . . x:0.4 . . . . . . . x:0.5 . . . | . . . . x:0.5 . . . . . . . x:0.6 . . . | . . x:0.5 . x:0.6 . x:0.6 . x:0.7 . x:0.7 . x:0.8 . x:0.8 . | x:0.6 x:0.6 x:0.7 x:0.7 x:0.8 x:0.8 x:0.9 x:0.9 X X X X X X X X"

MAIN = ["C", "G", "Am", "F"]
SAD = ["Am", "F", "C", "G"]
BRIGHT = ["F", "G", "Em", "Am"]
HALF = ["Dm", "Am", "F", "G"]


def drums(kick=KICK, snare=SNARE, hat=HAT):
    return {"kick": kick, "snare": snare, "hat": hat}


def harmony(prog, busy=True):
    return {"bass": bars(lambda c: bass(c, busy), prog), "pad": bars(pad, prog)}


PATTERNS = {
    "intro": {"pad": bars(pad, MAIN), "arp": bars(lambda c: arp(c, 0.3), MAIN), "hat": HAT_SOFT},
    "groove": dict(drums(), **harmony(MAIN)),
    "fill": dict(drums(snare=ROLL), **harmony(MAIN)),
    "arp": {"arp": bars(arp, MAIN)},
    "arpSoft": {"arp": bars(lambda c: arp(c, 0.3), MAIN)},
    "stabs": {"stab": bars(stab, MAIN)},
    "lift": {"ohat": OHAT, "clap": CLAP},
    "leadA": {"lead": "G4 - C5 - E5 - G5 - - - E5 - D5 - C5 - | D5 - . . D5 - E5 - D5 - B4 - G4 - . . | C5 - E5 - A5 - - - G5 - E5 - C5 - E5 - | F5 - - - E5 - D5 - C5 - - - . . . ."},
    "leadB": {"lead": "E5 - E5 - G5 - E5 - C6 - - - G5 - E5 - | D5 - G5 - B5 - - - A5 - G5 - D5 - - - | E5 - A5 - C6 - B5 - A5 - E5 - C5 - E5 - | F5 - A5 - G5 - F5 - E5 - D5 - C5 - - -"},
    "leadEnd": {"lead": "G4 - C5 - E5 - G5 - - - E5 - D5 - C5 - | D5 - . . D5 - E5 - D5 - B4 - G4 - . . | C5 - E5 - A5 - - - G5 - E5 - C5 - E5 - | F5 - A5 - G5 - F5 - E5 - D5 - C5 - - -"},
    # The break: Am F C G, no kick, the bass held long.
    "break": dict({"hat": HAT_SOFT}, **harmony(SAD, busy=False)),
    "breakArp": {"arp": bars(lambda c: arp(c, 0.4), SAD)},
    "breakLead": {"lead": "A4 - - - C5 - - - E5 - - - D5 - C5 - | A4 - - - . . F4 - A4 - C5 - - - . . | G4 - - - C5 - - - E5 - - - G5 - E5 - | D5 - - - - - B4 - D5 - - - - - . ."},
    # The build: the same chords, four on the floor, the snare rising.
    "build": dict(drums(kick=KICK4, snare=BUILD), **harmony(SAD)),
    "buildArp": {"arp": bars(arp, SAD)},
    # The chorus: F G Em Am, brighter and fuller.
    "chorus": dict(drums(), **harmony(BRIGHT)),
    "chorusStabs": {"stab": bars(stab, BRIGHT)},
    "chorusArp": {"arp": bars(lambda c: arp(c, 0.35), BRIGHT)},
    "leadC": {"lead": "A5 - - - G5 - F5 - C5 - - - F5 - A5 - | B5 - - - A5 - G5 - D5 - - - G5 - B5 - | G5 - - - E5 - B4 - E5 - G5 - B5 - G5 - | A5 - - - - - E5 - C5 - - - A4 - - -"},
    "leadD": {"lead": "C6 - A5 - F5 - A5 - C6 - - - A5 - - - | D6 - B5 - G5 - B5 - D6 - - - B5 - - - | B5 - G5 - E5 - G5 - B5 - - - E6 - - - | C6 - - - B5 - A5 - E5 - - - . . . ."},
    # Half time: Dm Am F G, the drums at half the pace.
    "half": dict(drums(kick=KICK_HALF, snare=SNARE_HALF), **harmony(HALF, busy=False)),
    "halfArp": {"arp": bars(lambda c: arp(c, 0.35), HALF)},
    "halfLead": {"lead": "F5 - - - - - E5 - D5 - - - A4 - - - | E5 - - - - - D5 - C5 - - - A4 - - - | C5 - - - - - D5 - F5 - - - A5 - - - | G5 - - - - - - - D5 - - - B4 - - -"},
}

SONG = [
    ["intro"],
    ["groove", "arp"],
    ["groove", "stabs", "leadA"],
    ["groove", "lift", "arpSoft", "leadB"],
    ["break", "breakArp"],
    ["break", "breakArp", "breakLead"],
    ["build", "buildArp", "lift"],
    ["chorus", "chorusStabs", "leadC", "lift"],
    ["chorus", "chorusArp", "leadD", "lift"],
    ["half", "halfArp"],
    ["half", "halfArp", "halfLead"],
    ["groove", "stabs", "leadA"],
    ["groove", "lift", "arpSoft", "leadB"],
    ["fill", "lift", "stabs", "leadEnd"],
]


def main():
    with open(PATH) as f:
        d = json.load(f)
    d["comment"] = ("The music: fourteen four-bar sections at 128 bpm (about 105 s), from a quiet intro through the main groove "
                    "(C G Am F), a break and a build (Am F C G), a chorus (F G Em Am) and a half-time passage (Dm Am F G) back "
                    "to the groove; loops seamlessly. Written by tools/content/compose_bg.py.")
    d["music"]["patterns"] = PATTERNS
    d["music"]["song"] = SONG
    with open(PATH, "w") as f:
        json.dump(d, f, indent=2, ensure_ascii=False)
        f.write("\n")


if __name__ == "__main__":
    main()
