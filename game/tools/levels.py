#!/usr/bin/env python3
"""Writes the level files of the game (game/content/AppRes/Levels and LevelPack) from the table below.

Run it after changing a level here, or edit a level file by hand; the game reads only the files.
Shapes: '#' a cell, '.' a hole, 'X' a cell under a blocker, rows from the top. Targets come from autoplay runs (see the tests).
"""
import json, os, sys

FULL8 = ["########"] * 8
# Goals beside the score: "collect": (colour, count) clears that many gems of one colour (0 red, 1 yellow,
# 2 green, 3 blue, 4 purple, 5 cyan); an 'X' in the shape is a blocker, broken by a match beside it, and every
# blocker must go. Targets come from game/tools/Balance (dotnet run --project game/tools/Balance -- 400 --suggest).
LEVELS = [
    # id, name, kinds, moves, target, two, three, seed, shape, collect
    (1, "First Steps", 5, 20, 2230, 4000, 7000, 1001, FULL8, None),
    (2, "Warm Up", 5, 18, 2370, 4500, 7500, 1002, FULL8, (0, 20)),
    (3, "Cut Corners", 5, 18, 2780, 5000, 8000, 1003,
     [".######.", "########", "########", "########", "########", "########", "##XXXX##", ".######."], None),
    (4, "Six Colours", 6, 20, 1420, 3200, 4800, 1004, FULL8, (3, 13)),
    (5, "The Well", 5, 20, 2260, 3800, 5500, 1005,
     ["########", "########", "########", "##X..X##", "##X..X##", "########", "########", "########"], None),
    (6, "Diamond", 5, 22, 2870, 4300, 6200, 1006,
     ["...##...", "..####..", ".######.", "########", "########", ".######.", "..####..", "...##..."], (2, 23)),
    (7, "Twin Towers", 5, 20, 1730, 2600, 3800, 1007,
     ["###..###", "###..###", "###..###", "###XX###", "###XX###", "###..###", "###..###", "###..###"], None),
    (8, "Big Board", 6, 24, 2560, 4800, 7000, 1008, ["#########"] * 9, (1, 19)),
    (9, "Hourglass", 5, 20, 1880, 3200, 4600, 1009,
     ["########", ".######.", "..####..", "...XX...", "...XX...", "..####..", ".######.", "########"], None),
    (10, "Checkers", 6, 22, 1400, 2000, 2900, 1010,
     ["########", "#.####.#", "########", "###..###", "###..###", "########", "#.XXXX.#", "########"], (4, 9)),
    (11, "Wide Open", 6, 25, 2980, 5200, 7500, 1011, ["##########"] * 8, (5, 21)),
    (12, "Grand Finale", 6, 24, 3190, 4800, 7000, 1012,
     [".########.", "##########", "##########", "####XX####", "###X..X###", "###X..X###", "####XX####", "##########", "##########", ".########."], (0, 16)),
]

def main():
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "AppRes")
    for (i, name, kinds, moves, target, two, three, seed, shape, collect) in LEVELS:
        folder = "Levels" if i <= 6 else "LevelPack"
        os.makedirs(os.path.join(root, folder), exist_ok=True)
        data = {"id": i, "name": name, "kinds": kinds, "moves": moves, "target": target,
                "twoStars": two, "threeStars": three, "seed": seed}
        if collect:
            data["collect"] = {"colour": collect[0], "count": collect[1]}
        data["shape"] = shape
        path = os.path.join(root, folder, "level%02d.json" % i)
        with open(path, "w") as f:
            f.write(json.dumps(data, indent=2) + "\n")
    print("wrote %d levels" % len(LEVELS), file=sys.stderr)

if __name__ == "__main__":
    main()
