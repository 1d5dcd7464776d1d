#!/usr/bin/env python3
"""Writes the level files of the game (game/content/AppRes/Levels and LevelPack) from the table below.

Run it after changing a level here, or edit a level file by hand; the game reads only the files.
Shapes: '#' a cell, '.' a hole, rows from the top. Targets come from autoplay runs (see the tests).
"""
import json, os, sys

FULL8 = ["########"] * 8
LEVELS = [
    # id, name, kinds, moves, target, two, three, seed, shape, folder
    (1, "First Steps", 5, 20, 1500, 4000, 7000, 1001, FULL8),
    (2, "Warm Up", 5, 18, 2000, 4500, 7500, 1002, FULL8),
    (3, "Cut Corners", 5, 18, 2500, 5000, 8000, 1003,
     [".######.", "########", "########", "########", "########", "########", "########", ".######."]),
    (4, "Six Colours", 6, 20, 1800, 3200, 4800, 1004, FULL8),
    (5, "The Well", 5, 20, 2200, 3800, 5500, 1005,
     ["########", "########", "########", "###..###", "###..###", "########", "########", "########"]),
    (6, "Diamond", 5, 22, 2400, 4200, 6000, 1006,
     ["...##...", "..####..", ".######.", "########", "########", ".######.", "..####..", "...##..."]),
    (7, "Twin Towers", 5, 20, 1500, 2200, 3000, 1007,
     ["###..###", "###..###", "###..###", "########", "########", "###..###", "###..###", "###..###"]),
    (8, "Big Board", 6, 24, 3000, 4800, 7000, 1008, ["#########"] * 9),
    (9, "Hourglass", 5, 20, 2200, 3200, 4200, 1009,
     ["########", ".######.", "..####..", "...##...", "...##...", "..####..", ".######.", "########"]),
    (10, "Checkers", 6, 22, 1400, 1900, 2600, 1010,
     ["########", "#.####.#", "########", "###..###", "###..###", "########", "#.####.#", "########"]),
    (11, "Wide Open", 6, 25, 3500, 5200, 7000, 1011, ["##########"] * 8),
    (12, "Grand Finale", 6, 24, 2500, 3600, 5000, 1012,
     [".########.", "##########", "##########", "####..####", "###....###", "###....###", "####..####", "##########", "##########", ".########."]),
]

def main():
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "AppRes")
    for (i, name, kinds, moves, target, two, three, seed, shape) in LEVELS:
        folder = "Levels" if i <= 6 else "LevelPack"
        os.makedirs(os.path.join(root, folder), exist_ok=True)
        data = {"id": i, "name": name, "kinds": kinds, "moves": moves, "target": target,
                "twoStars": two, "threeStars": three, "seed": seed, "shape": shape}
        path = os.path.join(root, folder, "level%02d.json" % i)
        with open(path, "w") as f:
            f.write(json.dumps(data, indent=2) + "\n")
    print("wrote %d levels" % len(LEVELS), file=sys.stderr)

if __name__ == "__main__":
    main()
