#!/usr/bin/env python3
"""Checks a recording of the game against its --sound-log: for every kind of sound the log says was started,
how much louder the recording gets at that moment. Aligns the log's clock with the recording by the offset at
which the logged starts best meet rises in loudness.

usage: onsets.py RECORDING.wav KELM.log   (16-bit PCM; record with parec from a null sink, see README)"""
import array
import math
import re
import sys
import wave

WINDOW = 0.01  # seconds per loudness window


def loudness(path):
    with wave.open(path) as w:
        rate, channels = w.getframerate(), w.getnchannels()
        data = array.array("h", w.readframes(w.getnframes()))
    step = int(rate * WINDOW) * channels
    out = []
    for i in range(0, len(data) - step, step):
        s = 0
        for v in data[i:i + step:2 * channels]:
            s += v * v
        out.append(10 * math.log10(s / (step / (2 * channels)) + 1))
    return out


def plays(path):
    pat = re.compile(r'sound: plays "Sounds/(\w+)" at ([0-9.]+) s')
    return [(m.group(1), float(m.group(2))) for m in map(pat.search, open(path, encoding="utf-8")) if m]


def rise(db, t):
    i = int(t / WINDOW)
    if i < 20 or i + 8 >= len(db):
        return None
    before = sum(db[i - 20:i - 2]) / 18
    after = max(db[i:i + 8])
    return after - before


def held(db, t):
    """Mean level over the 1.5 s after t against the 0.5 s before: for the stings, under which the music is ducked by
    about 15 dB, a level held up is the sting itself."""
    i = int(t / WINDOW)
    if i < 50 or i + 150 >= len(db):
        return None
    return sum(db[i + 10:i + 150]) / 140 - sum(db[i - 50:i]) / 50


def main():
    db = loudness(sys.argv[1])
    events = [(n, t) for n, t in plays(sys.argv[2]) if n != "BG"]
    best = max((sum(max(0.0, rise(db, t + k * WINDOW) or 0.0) for _, t in events), k) for k in range(-300, 800))
    offset = best[1] * WINDOW
    print(f"{len(events)} sounds started; the log's clock sits {offset:.2f} s into the recording")
    kinds = sorted({n for n, _ in events})
    print("| sound | started | mean rise dB at its start | rises of 3 dB or more | level over its next 1.5 s against the 0.5 s before, dB |")
    print("|---|---:|---:|---:|---:|")
    for k in kinds:
        r = [x for x in (rise(db, t + offset) for n, t in events if n == k) if x is not None]
        h = [x for x in (held(db, t + offset) for n, t in events if n == k) if x is not None]
        if r:
            hs = " / ".join(f"{x:.1f}" for x in h) if k in ("Win", "Lose") else ""
            print(f"| {k} | {len(r)} | {sum(r) / len(r):.1f} | {sum(1 for x in r if x >= 3)} | {hs} |")
    quiet = [x for x in (rise(db, (i + 0.5) * 0.37) for i in range(int(len(db) * WINDOW / 0.37))) if x is not None]
    print(f"| (any moment) | {len(quiet)} | {sum(quiet) / len(quiet):.1f} | {sum(1 for x in quiet if x >= 3)} | |")


if __name__ == "__main__":
    main()
