#!/usr/bin/env python3
"""Writes the screen prefabs of the game (game/content/AppRes/Screens/*.prefab) and its two atlases.

The prefabs hold the fixed layout; the game code fills in what depends on the level (gems, level buttons,
numbers). Edit here and run it, or edit the prefab files by hand.
"""
import json, os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "AppRes")

def rect(amin=(0, 0), amax=(1, 1), omin=(0, 0), omax=(0, 0)):
    f = {}
    if amin != (0, 0): f["anchorMin"] = {"x": amin[0], "y": amin[1]}
    if amax != (1, 1): f["anchorMax"] = {"x": amax[0], "y": amax[1]}
    if omin != (0, 0): f["offsetMin"] = {"x": omin[0], "y": omin[1]}
    if omax != (0, 0): f["offsetMax"] = {"x": omax[0], "y": omax[1]}
    return {"type": "Engine.UI.UiRect", "fields": f} if f else {"type": "Engine.UI.UiRect"}

def at(x, y, w, h, ax=0.0, ay=0.0):
    """A fixed-size rectangle with its top left at (x, y) from the anchor point (ax, ay) of the parent."""
    return rect((ax, ay), (ax, ay), (x, y), (x + w, y + h))

def centred(cx, cy, w, h, ax=0.5, ay=0.5):
    return at(cx - w / 2, cy - h / 2, w, h, ax, ay)

def image(color=None, sprite=None, atlas=None, raycast=False):
    f = {}
    if color: f["color"] = color
    if sprite: f["sprite"] = {"$atlas": atlas, "sprite": sprite} if atlas else {"$asset": sprite}
    if raycast: f["raycastTarget"] = True
    return {"type": "Engine.UI.Image", "fields": f}

def text(t, size=24, align="Center", color="#FFFFFFFF"):
    return {"type": "Engine.UI.TextLabel", "fields": {"text": t, "fontSize": size, "alignment": align, "color": color}}

def node(name, *components, children=None, active=True):
    n = {"name": name, "components": list(components)}
    if not active: n["active"] = False
    if children: n["children"] = children
    return n

def button(name, r, sprite, label, size=28, active=True):
    return node(name, r, image(sprite=sprite, atlas="Match", raycast=True), {"type": "Engine.UI.Button"},
                children=[node("Text", rect(), text(label, size))], active=active)

def back_button(x=16, y=20, ax=0.0, ay=0.0):
    # Not in the top left corner: the launcher's frame-rate overlay lives there.
    return button("Back", at(x, y, 60, 60, ax, ay), "button_round", "<", 32)

# The layout the game's code reads back from the templates (it binds these widgets and places its own objects
# in and around them), so each number lives here only: the header's height, the board's area below it and
# above the notice, tip and boosters, and the progress bar the stars are set on (the code moves them along it).
HEADER_HEIGHT = 214
BOARD_TOP = 238
BOARD_BOTTOM = 150
BOARD_SIDE = 14
PROGRESS = (20, 192, 500, 12)
STAR_Y, STAR_SIZE = 180, 28

GOLD = "#FFD54AFF"
SOFT = "#C8D3E6FF"

def level_map():
    return node("LevelMap", rect(), children=[
        node("Background", rect(), image("#1B1F3BFF")),
        node("Sky", rect((0, 0), (1, 0), (0, 0), (0, 150)), image("#262C57FF")),
        node("Title", at(0, 22, 540, 56), text("Match!", 46, color=GOLD)),
        node("Subtitle", at(0, 82, 540, 30), text("Choose a level", 20, color=SOFT)),
        back_button(16, -96, 0, 1),
        node("CoinBar", at(-176, 26, 160, 48, 1, 0), image(sprite="bar", atlas="Match"), children=[
            node("Icon", at(8, 8, 32, 32), image(sprite="coin", atlas="UI")),
            node("Value", rect((0, 0), (1, 1), (44, 0), (-12, 0)), text("0", 24, "Right")),
        ]),
        node("Levels", rect((0, 0), (1, 1), (0, 160), (0, -180))),
        button("Daily", centred(0, -120, 300, 72, 0.5, 1), "button_gold", "Daily reward", 26),
        node("Status", at(0, -72, 540, 30, 0, 1), text("", 18, color=SOFT)),
        button("Name", centred(270, 134, 300, 40, 0, 0), "button_blue", "Name: ...", 18),
        name_panel(),
        node("PackPanel", rect(), image("#000000B8", raycast=True), active=False, children=[
            node("Panel", centred(0, 0, 420, 300), image(sprite="panel", atlas="Match", raycast=True), children=[
                node("Title", at(0, 24, 420, 40), text("Level pack", 32, color=GOLD)),
                node("Message", at(20, 76, 380, 60), text("Downloading levels 7-12...", 20, color=SOFT)),
                node("BarBack", at(40, 148, 340, 28), image(sprite="bar", atlas="Match")),
                node("BarFill", at(46, 154, 328, 16), image("#4CD07DFF")),
                button("Retry", at(30, 206, 170, 64), "button_green", "Retry", 26),
                button("Cancel", at(220, 206, 170, 64), "button_red", "Cancel", 26),
            ]),
        ]),
    ])

KEY_ROWS = ["0123456789", "QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM"]

def name_panel():
    """The leaderboard name: an on-screen keyboard of ASCII letters and digits (the code fills in the name)."""
    keys = []
    for row, letters in enumerate(KEY_ROWS):
        left = (500 - len(letters) * 48) / 2 + 2
        for i, ch in enumerate(letters):
            keys.append(button("K" + ch, at(left + i * 48, 146 + row * 56, 44, 52), "button_blue", ch, 22))
    keys.append(button("Case", at(10, 146 + 3 * 56, 70, 52), "button_gold", "abc", 18))
    keys.append(button("Del", at(420, 146 + 3 * 56, 70, 52), "button_red", "Del", 18))
    return node("NamePanel", rect(), image("#000000B8", raycast=True), active=False, children=[
        node("Panel", centred(0, 0, 500, 480), image(sprite="panel", atlas="Match", raycast=True), children=[
            node("Title", at(0, 18, 500, 40), text("Your name", 30, color=GOLD)),
            node("Field", at(60, 70, 380, 60), image(sprite="bar", atlas="Match"), children=[
                node("Value", rect(), text("", 30)),
            ]),
            *keys,
            button("Ok", at(40, 396, 200, 64), "button_green", "OK", 26),
            button("Cancel", at(260, 396, 200, 64), "button_red", "Cancel", 26),
        ]),
    ])

def board():
    stat = lambda name, x, label: node(name, at(x, 92, 150, 92), image(sprite="bar", atlas="Match"), children=[
        node("Label", at(0, 8, 150, 22), text(label, 16, color=SOFT)),
        node("Value", at(0, 32, 150, 52), text("0", 38)),
    ])
    return node("Board", rect(), children=[
        node("Background", rect(), image("#141833FF")),
        node("Frame", at(0, 0, 10, 10), image(sprite="board_frame", atlas="Match")),
        node("Tiles", rect()),
        node("Gems", rect()),
        node("Effects", rect()),
        node("BoardArea", rect((0, 0), (1, 1), (BOARD_SIDE, BOARD_TOP), (-BOARD_SIDE, -BOARD_BOTTOM))),
        node("Header", rect((0, 0), (1, 0), (0, 0), (0, HEADER_HEIGHT)), image("#1E2448FF"), children=[
            node("Shade", rect((0, 1), (1, 1), (0, -4), (0, 0)), image("#0E1128FF")),
            button("Pause", at(-76, 18, 60, 60, 1, 0), "button_round", "II", 26),
            node("LevelName", at(20, 14, 440, 44), text("Level 1", 30, color=GOLD)),
            node("Goals", at(20, 58, 500, 28), text("", 18, color=SOFT)),
            stat("Moves", 20, "MOVES"),
            stat("Score", 195, "SCORE"),
            stat("Target", 370, "TARGET"),
            node("ProgressBack", at(*PROGRESS), image("#0B0E22FF")),
            node("Progress", at(*PROGRESS), image("#4CD07DFF")),
            *[node("Star%d" % (s + 1), at(0, STAR_Y, STAR_SIZE, STAR_SIZE), image(sprite="star_off", atlas="Match")) for s in range(3)],
        ]),
        node("Combo", at(0, 430, 540, 70), text("", 48, color=GOLD)),
        node("Notice", at(0, -150, 540, 36, 0, 1), text("", 22, color=SOFT)),
        node("Tip", at(20, -114, 500, 40, 0, 1), text("", 15, color="#8C9BC0FF")),
        node("Boosters", at(0, -70, 540, 58, 0, 1), children=[
            button("Hammer", at(20, 0, 160, 58), "button_blue", "Hammer", 20),
            button("Shuffle", at(190, 0, 160, 58), "button_blue", "Shuffle", 20),
            button("Moves", at(360, 0, 160, 58), "button_blue", "+3 moves", 20),
        ]),
        node("Overlay", rect()),
        pause_panel(),
    ])

def pause_panel():
    # Part of the board, not a template of its own: it must open at once, on the frame of the key.
    return node("Pause", rect(), image("#000000B0", raycast=True), active=False, children=[
        node("Panel", centred(0, 0, 420, 470), image(sprite="panel", atlas="Match", raycast=True), children=[
            node("Title", at(0, 28, 420, 48), text("Paused", 36, color=GOLD)),
            button("Sound", at(60, 96, 300, 64), "button_blue", "Sound: on", 24),
            button("Music", at(60, 172, 300, 64), "button_blue", "Music: on", 24),
            button("Resume", at(60, 262, 300, 68), "button_green", "Resume", 28),
            button("Leave", at(60, 344, 300, 68), "button_red", "Leave level", 28),
        ]),
        node("Confirm", rect(), image("#000000A0", raycast=True), active=False, children=[
            node("Panel", centred(0, 0, 400, 260), image(sprite="panel", atlas="Match", raycast=True), children=[
                node("Message", at(20, 28, 360, 90), text("Leave the level?\nThis attempt will be lost.", 22, color=SOFT)),
                button("Yes", at(24, 162, 168, 64), "button_red", "Leave", 26),
                button("No", at(208, 162, 168, 64), "button_green", "Stay", 26),
            ]),
        ]),
    ])

def win_panel():
    return node("WinPanel", rect(), image("#000000B0", raycast=True), children=[
        node("Panel", centred(0, 0, 440, 680), image(sprite="panel", atlas="Match", raycast=True), children=[
            node("Title", at(0, 26, 440, 48), text("Level complete!", 36, color=GOLD)),
            node("Star1", at(92, 96, 80, 80), image(sprite="star_off", atlas="Match")),
            node("Star2", at(180, 80, 80, 80), image(sprite="star_off", atlas="Match")),
            node("Star3", at(268, 96, 80, 80), image(sprite="star_off", atlas="Match")),
            node("Score", at(0, 190, 440, 40), text("Score 0", 30)),
            node("Best", at(0, 230, 440, 26), text("", 18, color=SOFT)),
            node("TopTitle", at(0, 266, 440, 30), text("Top 10", 22, color=GOLD)),
            node("Top", at(60, 300, 320, 250), text("...", 17, "Top", SOFT)),
            button("Next", at(28, 584, 186, 68), "button_green", "Next", 28),
            button("Map", at(226, 584, 186, 68), "button_blue", "Map", 28),
        ]),
    ])

def lose_panel():
    return node("LosePanel", rect(), image("#000000B0", raycast=True), children=[
        node("Panel", centred(0, 0, 440, 520), image(sprite="panel", atlas="Match", raycast=True), children=[
            node("Title", at(0, 30, 440, 48), text("Out of moves", 36, color="#FF8A80FF")),
            node("Score", at(0, 100, 440, 40), text("Score 0", 30)),
            node("Need", at(0, 142, 440, 28), text("", 20, color=SOFT)),
            button("Video", at(50, 200, 340, 76), "button_gold", "+5 moves  (watch a video)", 24),
            node("VideoNote", at(0, 280, 440, 26), text("", 17, color=SOFT)),
            button("Retry", at(28, 420, 186, 68), "button_green", "Retry", 28),
            button("Map", at(226, 420, 186, 68), "button_blue", "Map", 28),
        ]),
    ])

def main():
    screens = os.path.join(ROOT, "Screens")
    os.makedirs(screens, exist_ok=True)
    for name, tree in (("LevelMap", level_map()), ("Board", board()), ("WinPanel", win_panel()), ("LosePanel", lose_panel())):
        with open(os.path.join(screens, name + ".prefab"), "w") as f:
            f.write(json.dumps(tree, indent=1, ensure_ascii=False) + "\n")
    gems = sorted(p for p in os.listdir(os.path.join(ROOT, "Gems")) if p.endswith(".png"))
    ui = sorted(p for p in os.listdir(os.path.join(ROOT, "Art")) if p.endswith(".png"))
    with open(os.path.join(ROOT, "Altas", "Gems.spriteatlas"), "w") as f:
        f.write(json.dumps({"tag": "Gems", "sprites": ["AppRes/Gems/" + p for p in gems]}, indent=2) + "\n")
    with open(os.path.join(ROOT, "Altas", "Match.spriteatlas"), "w") as f:
        f.write(json.dumps({"tag": "Match", "sprites": ["AppRes/Art/" + p for p in ui]}, indent=2) + "\n")

if __name__ == "__main__":
    main()
