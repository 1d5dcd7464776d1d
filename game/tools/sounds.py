#!/usr/bin/env python3
"""Synthesises the game's sound effects and its music loop into game/content/AppRes/Audio.

Everything is made here from sine and noise generators, so the sounds are ours to license with the game.
The output is deterministic (fixed seed, no time stamps, a fixed Ogg stream serial): running it again gives
the same bytes, and an unchanged sound keeps its bundle digest. Python's standard library only; effects are
mono 16-bit WAV at 22050 Hz. The music loop becomes Ogg Vorbis (a twelfth of the WAV's download) when
vorbis-tools' oggenc is on PATH (apt-get install vorbis-tools), else WAV; the game takes either.

    python3 game/tools/sounds.py [OUTPUT_DIR]
"""
import math
import os
import random
import shutil
import subprocess
import struct
import sys
import wave

RATE = 22050


def silence(seconds):
    return [0.0] * int(seconds * RATE)


def tone(freq, seconds, volume=0.5, shape="sine", attack=0.005, release=None, glide=None):
    """One note with a short attack and an exponential fade; glide bends the pitch to another frequency."""
    count = int(seconds * RATE)
    release = seconds if release is None else release
    out = []
    phase = 0.0
    for i in range(count):
        t = i / RATE
        f = freq if glide is None else freq + (glide - freq) * (i / count)
        phase += 2 * math.pi * f / RATE
        if shape == "square":
            v = 0.6 if math.sin(phase) >= 0 else -0.6
        elif shape == "triangle":
            v = 2 / math.pi * math.asin(math.sin(phase))
        else:
            v = math.sin(phase) + 0.25 * math.sin(2 * phase)
        env = min(1.0, t / attack) * math.exp(-4.0 * t / release)
        # The last milliseconds fade to zero, so a note never ends in a click.
        tail = min(1.0, (count - i) / (0.004 * RATE))
        out.append(v * env * tail * volume)
    return out


def noise(seconds, volume=0.3, seed=1):
    rng = random.Random(seed)
    count = int(seconds * RATE)
    return [rng.uniform(-1, 1) * volume * math.exp(-30 * i / RATE) for i in range(count)]


def mix(*tracks, at=None):
    """Tracks laid over each other; at gives each one's start in seconds."""
    at = at or [0.0] * len(tracks)
    length = max(int(s * RATE) + len(t) for t, s in zip(tracks, at))
    out = [0.0] * length
    for track, start in zip(tracks, at):
        offset = int(start * RATE)
        for i, v in enumerate(track):
            out[offset + i] += v
    return out


def note(name):
    """A note name like A4 or C#5 as a frequency."""
    steps = {"C": -9, "D": -7, "E": -5, "F": -4, "G": -2, "A": 0, "B": 2}
    semitone = steps[name[0]] + (1 if "#" in name else 0)
    octave = int(name[-1])
    return 440.0 * 2 ** ((semitone + 12 * (octave - 4)) / 12)


def match():
    return mix(tone(660, 0.16, 0.45, glide=990, release=0.12), tone(1320, 0.08, 0.15, release=0.05))


def special():
    sweep = tone(300, 0.45, 0.4, shape="square", glide=1400, release=0.4)
    sparkle = [tone(note(n), 0.12, 0.2, release=0.1) for n in ("E6", "G6", "C7")]
    return mix(sweep, noise(0.2, 0.25, seed=7), *sparkle, at=[0, 0, 0.15, 0.22, 0.29])


def win():
    notes = ["C5", "E5", "G5", "C6"]
    parts = [tone(note(n), 0.5 if i == 3 else 0.2, 0.4, shape="triangle", release=0.6 if i == 3 else 0.25) for i, n in enumerate(notes)]
    return mix(*parts, at=[0, 0.13, 0.26, 0.39])


def lose():
    notes = ["G4", "F#4", "F4", "E4"]
    parts = [tone(note(n), 0.7 if i == 3 else 0.22, 0.35, shape="triangle", release=0.8 if i == 3 else 0.3) for i, n in enumerate(notes)]
    return mix(*parts, at=[0, 0.2, 0.4, 0.6])


def click():
    return mix(tone(1800, 0.035, 0.35, attack=0.001, release=0.02), noise(0.02, 0.12, seed=3))


def music():
    """Eight bars at 120 beats a minute (16 s): bass, chords and a melody over I-vi-IV-V. The loop point
    falls on a bar line with every note faded out, so it loops without a seam."""
    beat = 0.5
    bars = [("C3", ["C4", "E4", "G4"]), ("A2", ["A3", "C4", "E4"]), ("F2", ["F3", "A3", "C4"]), ("G2", ["G3", "B3", "D4"])] * 2
    melody = ["E5", "G5", "A5", "G5", "E5", "D5", "C5", "D5",
              "E5", "E5", "D5", "C5", "A4", "C5", "D5", "B4",
              "C5", "E5", "G5", "A5", "G5", "E5", "D5", "C5",
              "A4", "C5", "D5", "E5", "D5", "B4", "G4", "B4"]
    length = int(len(bars) * 4 * beat * RATE)
    out = [0.0] * length

    def put(track, seconds):
        offset = int(seconds * RATE)
        for i, v in enumerate(track[: length - offset]):
            out[offset + i] += v

    for b, (bass, chord) in enumerate(bars):
        start = b * 4 * beat
        for k in range(4):
            put(tone(note(bass), beat * 0.9, 0.22, shape="triangle", release=0.5), start + k * beat)
        for k in (0, 2):
            for n in chord:
                put(tone(note(n), beat * 1.8, 0.06, release=1.2), start + k * beat)
    for i, n in enumerate(melody):
        put(tone(note(n), beat * 0.95, 0.12, shape="triangle", release=0.6), i * beat)
    return out


def write(path, samples):
    peak = max(1e-9, max(abs(v) for v in samples))
    scale = min(1.0, 0.9 / peak) * 32767
    data = b"".join(struct.pack("<h", int(round(v * scale))) for v in samples)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(data)


def write_ogg(path, samples):
    """Through a WAV file beside the target, encoded by oggenc with a fixed serial so the bytes repeat."""
    source = path + ".source.wav"
    write(source, samples)
    try:
        subprocess.run(["oggenc", "--quiet", "--quality", "3", "--serial", "1", "--discard-comments", "-o", path, source], check=True)
    finally:
        os.remove(source)


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "content", "AppRes", "Audio")
    os.makedirs(out, exist_ok=True)
    ogg = shutil.which("oggenc") is not None
    for name, make in [("match", match), ("special", special), ("win", win), ("lose", lose), ("click", click), ("music", music)]:
        samples = make()
        if name == "music" and ogg:
            path = os.path.join(out, name + ".ogg")
            write_ogg(path, samples)
            stale = os.path.join(out, name + ".wav")
        else:
            path = os.path.join(out, name + ".wav")
            write(path, samples)
            stale = os.path.join(out, name + ".ogg")
        # One music file only: two would be two bundles of the same loop.
        if os.path.exists(stale):
            os.remove(stale)
        print(f"{path}: {len(samples) / RATE:.2f} s")


if __name__ == "__main__":
    main()
