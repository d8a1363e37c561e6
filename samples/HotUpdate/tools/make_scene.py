#!/usr/bin/env python3
"""Writes the Game scene document. The widget tree lives here; HotUpdate.Code.GameController drives it.

Run from anywhere: python3 samples/HotUpdate/tools/make_scene.py
"""
import json
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
TARGET_SLOTS = 10
POPUPS = 4

BG = "#12141A"
PANEL = "#1E222B"
SURFACE = "#2A2F3A"
TEXT = "#E8EBF1"
MUTED = "#9AA3B5"
ACCENT = "#3D7EF0"
GOLD = "#FFD45A"


def place(ax, ay, x, y, w, h):
    return {"type": "Orvel.Engine.UI.RectLayout", "fields": {
        "AnchorMinX": ax, "AnchorMaxX": ax, "PivotX": ax, "AnchorMinY": ay, "AnchorMaxY": ay, "PivotY": ay,
        "X": x, "Y": y, "Width": w, "Height": h}}


def stretch(left=0, top=0, right=0, bottom=0):
    return {"type": "Orvel.Engine.UI.RectLayout", "fields": {
        "AnchorMinX": 0, "AnchorMaxX": 1, "AnchorMinY": 0, "AnchorMaxY": 1, "PivotX": 0.5, "PivotY": 0.5,
        "Width": -(left + right), "Height": -(top + bottom), "X": (left - right) / 2, "Y": (top - bottom) / 2}}


def image(color, radius=0, texture=None, blocks=True):
    f = {"Color": color, "CornerRadius": radius, "BlocksPointer": blocks}
    if texture:
        f["TexturePath"] = texture
    return {"type": "Orvel.Engine.UI.UiImage", "fields": f}


def text(value, size=24, color=TEXT, align="Center", wrap=True):
    return {"type": "Orvel.Engine.UI.UiText", "fields": {
        "Text": value, "FontSize": size, "Color": color, "Alignment": align, "Wrap": wrap}}


def button(role="None", secondary=False, transparent=False):
    f = {"Role": role}
    if secondary:
        f.update({"NormalColor": "#3A404D", "HoverColor": "#4A5160", "PressedColor": "#2A2E38"})
    if transparent:
        f.update({"NormalColor": "#00000000", "HoverColor": "#FFFFFF14", "PressedColor": "#FFFFFF28",
                  "DisabledColor": "#00000000", "CornerRadius": 48})
    return {"type": "Orvel.Engine.UI.UiButton", "fields": f}


def obj(name, components, children=None, active=True):
    o = {"name": name, "components": components}
    if not active:
        o["active"] = False
    if children:
        o["children"] = children
    return o


def labelled_button(name, label, layout, role="None", secondary=False, size=26):
    return obj(name, [layout, button(role, secondary)], [obj("Text", [stretch(), text(label, size, wrap=False)])])


def hud():
    return obj("Hud", [place(0.5, 0, 0, 0, 1280, 92), image(PANEL, 0)], [
        obj("Title", [place(0, 0.5, 28, -8, 300, 44), text("", 32, GOLD, "Left", False)]),
        obj("Score", [place(0.5, 0.5, -230, -8, 220, 40), text("", 28, TEXT, "Center", False)]),
        obj("Goal", [place(0.5, 0.5, -10, -8, 220, 40), text("", 28, MUTED, "Center", False)]),
        obj("Timer", [place(0.5, 0.5, 210, -8, 220, 40), text("", 28, TEXT, "Center", False)]),
        obj("TimeBar", [place(0.5, 1, 0, -10, 1224, 10),
                        {"type": "Orvel.Engine.UI.UiSlider", "fields": {"Value": 1}}]),
        labelled_button("Pause", "", place(1, 0.5, -24, -8, 150, 52), secondary=True),
    ])


def field():
    slots = []
    for i in range(TARGET_SLOTS):
        slots.append(obj(f"Target{i}", [
            place(0, 0, 0, 0, 104, 104),
            button(transparent=True),
            {"type": "Orvel.Engine.UI.CanvasGroup"},
            {"type": "HotUpdate.Code.Target, HotUpdate.Code"},
        ], [obj("Icon", [stretch(4, 4, 4, 4), image("#FFFFFFFF", 0, None, False)])], active=False))
    for i in range(POPUPS):
        slots.append(obj(f"Popup{i}", [place(0, 0, 0, 0, 160, 48), text("", 34, GOLD, "Center", False)],
                         active=False))
    return obj("Field", [stretch(40, 120, 40, 24)], slots)


def title_panel():
    return obj("TitlePanel", [stretch(), image("#00000088", 0)], [
        obj("Panel", [place(0.5, 0.5, 0, 10, 720, 520), image(PANEL, 18)], [
            obj("Title", [place(0.5, 0, 0, 34, 640, 64), text("", 52, GOLD, "Center", False)]),
            obj("Subtitle", [place(0.5, 0, 0, 112, 620, 96), text("", 24, MUTED)]),
            obj("Legend", [place(0.5, 0, 0, 218, 620, 40), text("", 22, TEXT, "Center", False)]),
            obj("Best", [place(0.5, 0, 0, 266, 620, 36), text("", 24, TEXT, "Center", False)]),
            obj("Event", [place(0.5, 0, 0, 306, 620, 36), text("", 22, "#FFB45A", "Center", False)]),
            labelled_button("Difficulty", "", place(0.5, 1, -150, -40, 260, 60), secondary=True, size=24),
            labelled_button("Start", "", place(0.5, 1, 150, -40, 260, 60), role="Submit", size=28),
        ]),
    ])


def main():
    scene = {
        "name": "Game",
        "objects": [
            obj("Game", [
                {"type": "Orvel.Engine.UI.UiCanvas", "fields": {"ReferenceWidth": 1280, "ReferenceHeight": 720}},
                {"type": "HotUpdate.Code.GameController, HotUpdate.Code"},
            ], [
                obj("Background", [stretch(), image("#FFFFFFFF", 0, None, True)]),
                field(),
                hud(),
                obj("Countdown", [place(0.5, 0.5, 0, 20, 400, 160), text("", 120, GOLD, "Center", False)],
                    active=False),
                title_panel(),
            ]),
        ],
    }
    path = os.path.join(ROOT, "Assets", "HotUpdate", "Main", "Scene", "Game.scene.json")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(scene, f, ensure_ascii=False, indent=1)
        f.write("\n")


if __name__ == "__main__":
    main()
