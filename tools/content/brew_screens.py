#!/usr/bin/env python3
"""Writes the drink-making screen's template (content/Resources/UI/Brew.template.json).

One template holds the whole bench: its own camera over a cup on a table (far from the café
floor, so neither scene sees the other), the drink's surface with the latte-art canvas, and an
overlay canvas with the steps' controls: the bean jar and the dose counter (roll and fly), the
grinder, the brush buttons, the score card and the coins that fly to the counter.
Run it after changing the layout: python3 tools/content/brew_screens.py
"""
import json
import os

from launcher_screens import R, FONT, rect, image, text, canvas_components

from ui_screens import CREAM, ESPRESSO, COFFEE, CARAMEL, MILK, comp, node

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "Resources", "UI")

GOLD = "#F2BF33FF"
UI = "Overlay"


def button(path, label, color=CARAMEL, text_color=ESPRESSO, font_size=22, **kw):
    name = path.split("/")[-1]
    return {"name": name, "layer": 5, "transform": rect(**kw),
            "components": [{"type": "Crema.UI.Image", "fields": {"Color": color}},
                           {"type": "Crema.UI.Button", "fields": {"TargetGraphic": comp(path, "Crema.UI.Image")}}],
            "children": [text("Text", label, font_size, text_color, amin=(0, 0), amax=(1, 1), size=(0, 0))]}


def tall(n):
    # Large type is taller than its box would allow; let it overflow rather than be cut.
    n["components"][0]["fields"]["VerticalOverflow"] = "Overflow"
    return n


def hidden(n):
    n["active"] = False
    return n


def group(name, children, active=True, **kw):
    g = {"name": name, "layer": 5, "transform": rect(**kw), "children": children}
    if not active:
        g["active"] = False
    return g


BUTTONS = ["Beans/Jar", "Art/Milk", "Art/Pour", "Art/Etch", "Art/Serve", "Art/Clear", "Art/Undo",
           "Card/Continue", "Abandon"]

beans = group("Beans", [
    button(f"{UI}/Beans/Jar", "咖啡豆  Beans", COFFEE, CREAM, 22, pos=(-400, -20), size=(170, 210)),
    image("Hopper", MILK, pos=(400, 40), size=(200, 120)),
    image("HopperIcon", COFFEE, pos=(400, 60), size=(44, 44)),
    tall(text("Dose", "0", 34, COFFEE, pos=(400, 6), size=(200, 56))),
    # Inactive in the template: the pool shows the copies it hands out.
    hidden(image("Bean", "#6B3E26FF", pos=(0, 0), size=(18, 24))),
], amin=(0, 0), amax=(1, 1), size=(0, 0))
beans["components"] = [{"type": "Vo.RollAndFly", "fields": {
    "text": comp(f"{UI}/Beans/Dose", "Crema.UI.Text"),
    "icon": comp(f"{UI}/Beans/HopperIcon", R),
    "targetNode": node(f"{UI}/Beans/HopperIcon"),
    "rollTimes": 20,
    "fly": {"template": node(f"{UI}/Beans/Bean"), "_randomSpeed": [520, 700], "_deadDistance": 10},
}}]

grind = group("Grind", [
    {"name": "Grinder", "layer": 5, "transform": rect(pos=(400, -20), size=(240, 240)),
     "components": [{"type": "Crema.UI.Image", "fields": {"Color": "#4A3B33FF", "RaycastTarget": False}},
                    {"type": "Vo.GrindComponent", "fields": {"IsClockWise": True, "Speed": 30}}],
     "children": [image("Handle", CARAMEL, size=(190, 26)), image("Knob", CREAM, size=(36, 36))]},
    image("Track", "#E2CDB0FF", pos=(400, -170), size=(240, 18)),
    image("Fill", GOLD, amin=(0.5, 0.5), pivot=(0, 0.5), pos=(280, -170), size=(0, 18)),
], active=False, amin=(0, 0), amax=(1, 1), size=(0, 0))

art = group("Art", [
    {"name": "Guide", "layer": 5, "transform": rect(amin=(0, 0), amax=(1, 1), size=(0, 0))},
    hidden(image("Cursor", "#FFFFFFB0", size=(22, 22))),
    text("Target", "", 24, CREAM, pos=(-430, 200), size=(360, 40)),
    text("Brush", "", 22, MILK, pos=(-430, 160), size=(360, 36)),
    button(f"{UI}/Art/Milk", "1 奶泡  Milk", pos=(430, 190), size=(260, 56)),
    button(f"{UI}/Art/Pour", "2 注入  Pour", pos=(430, 124), size=(260, 56)),
    button(f"{UI}/Art/Etch", "3 雕花  Etch", pos=(430, 58), size=(260, 56)),
    button(f"{UI}/Art/Undo", "Z 撤销  Undo", MILK, pos=(430, -30), size=(260, 50)),
    button(f"{UI}/Art/Clear", "C 清除  Clear", MILK, pos=(430, -90), size=(260, 50)),
    button(f"{UI}/Art/Serve", "上菜  Serve", "#4E7D4AFF", "#F7EFE4FF", 26, pos=(430, -180), size=(260, 70)),
], active=False, amin=(0, 0), amax=(1, 1), size=(0, 0))

card = group("Card", [
    image("Shade", "#2B1A1480", raycast=True, size=(4000, 4000)),
    image("Panel", "#FBF4EAFF", raycast=True, size=(560, 360)),
    image("Header", COFFEE, pos=(0, 145), size=(560, 70)),
    text("Title", "", 30, CREAM, pos=(0, 145), size=(540, 60)),
    tall(text("Score", "", 64, COFFEE, pos=(0, 55), size=(540, 90))),
    text("Verdict", "", 26, "#7A4A2EFF", pos=(0, -10), size=(540, 40)),
    image("CoinIcon", GOLD, pos=(-60, -65), size=(36, 36)),
    tall(text("Coins", "", 30, COFFEE, "MiddleLeft", pos=(40, -65), size=(160, 52))),
    button(f"{UI}/Card/Continue", "收下  Collect", "#4E7D4AFF", "#F7EFE4FF", 26, pos=(0, -135), size=(260, 64)),
], active=False, size=(560, 360))

coins = group("Flying", [hidden(image(f"Coin{i}", GOLD, size=(28, 28))) for i in range(1, 11)],
              amin=(0, 0), amax=(1, 1), size=(0, 0))

overlay = {"name": UI, "layer": 5, "transform": {"type": R}, "components": canvas_components(40), "children": [
    # Clear, but it takes the pointer: clicks on the bench never reach the screens below it.
    image("Blocker", "#00000000", raycast=True, amin=(0, 0), amax=(1, 1), size=(0, 0)),
    image("TopBand", "#2B1A14C0", amin=(0, 1), amax=(1, 1), pivot=(0.5, 1), size=(0, 96)),
    tall(text("Title", "", 34, CREAM, amin=(0.5, 1), amax=(0.5, 1), pos=(0, -32), size=(900, 56))),
    text("Step", "", 22, MILK, amin=(0.5, 1), amax=(0.5, 1), pos=(0, -74), size=(900, 32)),
    image("BottomBand", "#2B1A14C0", amin=(0, 0), amax=(1, 0), pivot=(0.5, 0), size=(0, 54)),
    text("Hint", "", 20, MILK, amin=(0.5, 0), amax=(0.5, 0), pos=(0, 27), size=(1200, 30)),
    button(f"{UI}/Abandon", "Esc 放弃  Give up", MILK, ESPRESSO, 20,
           amin=(1, 1), amax=(1, 1), pivot=(1, 1), pos=(-20, -20), size=(190, 48)),
    beans, grind, art, card, coins,
]}

TEXT = "Crema.UI.Text"
# The parts the script uses, by the key it reads them under (a type, or None for the node).
PARTS = [
    ("ui", UI, R), ("title", f"{UI}/Title", TEXT), ("step", f"{UI}/Step", TEXT), ("hint", f"{UI}/Hint", TEXT),
    ("camera", "Camera", "Crema.Rendering.Camera"), ("cup", "Surface", "Vo.CupSurface"),
    ("beans.panel", f"{UI}/Beans", None), ("beans.jar", f"{UI}/Beans/Jar", R),
    ("beans.counter", f"{UI}/Beans", "Vo.RollAndFly"),
    ("grind.panel", f"{UI}/Grind", None), ("grind.grinder", f"{UI}/Grind/Grinder", "Vo.GrindComponent"),
    ("grind.handle", f"{UI}/Grind/Grinder/Handle", R), ("grind.fill", f"{UI}/Grind/Fill", R),
    ("art.panel", f"{UI}/Art", None), ("art.guide", f"{UI}/Art/Guide", R), ("art.cursor", f"{UI}/Art/Cursor", R),
    ("art.target", f"{UI}/Art/Target", TEXT), ("art.brush", f"{UI}/Art/Brush", TEXT),
    ("card.panel", f"{UI}/Card", None), ("card.title", f"{UI}/Card/Title", TEXT), ("card.score", f"{UI}/Card/Score", TEXT),
    ("card.verdict", f"{UI}/Card/Verdict", TEXT), ("card.coins", f"{UI}/Card/Coins", TEXT),
    ("card.coinIcon", f"{UI}/Card/CoinIcon", R), ("flying", f"{UI}/Flying", R),
] + [(f"coins.c{i}", f"{UI}/Flying/Coin{i}", R) for i in range(1, 11)]

BREW = {"name": "Brew", "transform": {"position": [0, 3000, 0]},
        "components": [{"type": "Vo.UIGoTable", "fields": {
            "UINodeArray": [{"name": key, "obj": comp(path, kind) if kind else node(path), "gameObject": node(path)}
                            for key, path, kind in PARTS],
            "UIButtonList": [comp(f"{UI}/{b}", "Crema.UI.Button") for b in BUTTONS]}}],
        "children": [
            {"name": "Light", "transform": {"rotation": [50, 30, 0]},
             "components": [{"type": "Crema.Rendering.Light", "fields": {"Color": [1, 0.96, 0.9], "Intensity": 1.1}}]},
            {"name": "Camera", "transform": {"position": [0, 3.4, 0], "rotation": [90, 0, 0]},
             "components": [{"type": "Crema.Rendering.Camera",
                             "fields": {"FieldOfView": 40, "BackgroundColor": "#2B211C", "Depth": 20}}]},
            {"name": "Table", "components": [{"type": "Crema.Rendering.MeshRenderer", "fields": {
                "Mesh": {"$asset": "RenderCheck/Models/Table"},
                "SharedMaterials": [{"$asset": "RenderCheck/Materials/Table"}]}}]},
            {"name": "Cup", "transform": {"position": [0, 0.76, 0], "scale": [8, 8, 8]},
             "components": [{"type": "Crema.Rendering.MeshRenderer", "fields": {
                 "Mesh": {"$asset": "RenderCheck/Models/Cup"},
                 "SharedMaterials": [{"$asset": "RenderCheck/Materials/Cup"}, {"$asset": "RenderCheck/Materials/Coffee"},
                                     {"$asset": "RenderCheck/Materials/Saucer"}]}}]},
            {"name": "Surface", "transform": {"position": [0, 1.522, 0]},
             "components": [{"type": "Vo.CupSurface", "fields": {
                 "MainCam": comp("Camera", "Crema.Rendering.Camera"),
                 "PainterShader": {"$asset": "Minigames/Shaders/CoffeePainter"},
                 "SurfaceShader": {"$asset": "Minigames/Shaders/CupSurface"},
                 "Brushes": {"$asset": "Minigames/Data/CoffeeBrushes"},
                 "Scores": {"$asset": "Minigames/Data/CoffeeScores"},
                 "Radius": 0.32}}]},
            overlay,
        ]}

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, "Brew.template.json"), "w", encoding="utf-8") as f:
        json.dump(BREW, f, ensure_ascii=False, indent=1)
        f.write("\n")
