#!/usr/bin/env python3
"""Writes the café floor's UI template (content/Resources/UI/CafeFloor.template.json): the day HUD
with the coin counter, the order list with its red point, the line and speech-bubble patterns the
script clones, the order card and the day summary.

Run it after changing the layout: python3 tools/content/cafe_screens.py
"""
import json
import os

from launcher_screens import R, STRETCH, rect, image, text, canvas_components
from ui_screens import CARAMEL, COFFEE, ESPRESSO, LEAF, MILK, comp, node

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "Resources", "UI")

CREAM = "#FBF4EAFF"
GOLD = "#E8B53AFF"
RED = "#E0302AFF"


def button(path, name, label, color, text_color, font_size=24, **kw):
    return {"name": name, "layer": 5, "transform": rect(**kw),
            "components": [{"type": "Crema.UI.Image", "fields": {"Color": color}},
                           {"type": "Crema.UI.Button",
                            "fields": {"TargetGraphic": comp(path + name, "Crema.UI.Image")}}],
            "children": [text("Text", label, font_size, text_color, amin=(0, 0), amax=(1, 1), size=(0, 0))]}


def red_point(name, **kw):
    return {"name": name, "layer": 5, "active": False, "transform": rect(**kw),
            "components": [{"type": "Crema.UI.Image", "fields": {"Color": RED, "RaycastTarget": False}},
                           {"type": "Vo.Game.RedPointNode"}]}


hud = {"name": "Hud", "layer": 5, "transform": rect(amin=(0, 1), pivot=(0, 1), pos=(16, -16), size=(330, 128)), "children": [
    image("Card", CREAM, size=(330, 128)),
    image("Header", COFFEE, amin=(0, 1), amax=(1, 1), pivot=(0.5, 1), size=(0, 44)),
    text("Day", "第 1 天", 26, "#F7EFE4FF", amin=(0, 1), amax=(1, 1), pivot=(0.5, 1), size=(0, 44)),
    text("Served", "已服务 0 / 0", 22, COFFEE, "MiddleLeft", amin=(0, 0), amax=(0, 0), pivot=(0, 0), pos=(18, 44), size=(200, 34)),
    {"name": "Coins", "layer": 5, "transform": rect(amin=(0, 0), pivot=(0, 0), pos=(14, 8), size=(300, 36)), "children": [
        image("Counter", GOLD, amin=(0, 0.5), pivot=(0, 0.5), pos=(4, 0), size=(30, 30)),
        text("Total", "0", 24, COFFEE, "MiddleLeft", amin=(0, 0), amax=(1, 1), pivot=(0, 0.5), pos=(46, 0), size=(-46, 0)),
    ]},
]}

line = {"name": "Line", "layer": 5, "active": False, "transform": rect(amin=(0.5, 1), pivot=(0.5, 1), size=(272, 48)),
        "components": [{"type": "Crema.UI.Image", "fields": {"Color": MILK}},
                       {"type": "Crema.UI.Button", "fields": {"TargetGraphic": comp("Orders/Line", "Crema.UI.Image")}}],
        "children": [
            text("Text", "", 21, ESPRESSO, "MiddleLeft", amin=(0, 0), amax=(1, 1), pivot=(0, 0.5), pos=(14, 0), size=(-40, 0)),
            red_point("Dot", amin=(1, 0.5), pivot=(1, 0.5), pos=(-12, 0), size=(14, 14)),
        ]}

orders = {"name": "Orders", "layer": 5, "transform": rect(amin=(1, 1), pivot=(1, 1), pos=(-16, -16), size=(300, 420)), "children": [
    image("Card", CREAM, size=(300, 420)),
    image("Header", LEAF, amin=(0, 1), amax=(1, 1), pivot=(0.5, 1), size=(0, 44)),
    text("Title", "订单", 24, "#F7EFE4FF", amin=(0, 1), amax=(1, 1), pivot=(0.5, 1), size=(0, 44)),
    red_point("Badge", amin=(1, 1), pivot=(1, 1), pos=(-12, -14), size=(16, 16)),
    text("Empty", "暂无订单", 20, "#7A4A2EFF", amin=(0.5, 1), pivot=(0.5, 1), pos=(0, -70), size=(272, 40)),
    {"name": "Lines", "layer": 5, "transform": rect(amin=(0, 0), amax=(1, 1), size=(0, 0)), "children": []},
    line,
]}

bubble = {"name": "Bubble", "layer": 5, "active": False, "transform": rect(pivot=(0.5, 0), size=(124, 42)),
          "components": [{"type": "Crema.UI.Image", "fields": {"Color": "#FFFFFFF0"}},
                         {"type": "Crema.UI.Button", "fields": {"TargetGraphic": comp("Bubbles/Bubble", "Crema.UI.Image")}}],
          "children": [
              image("Tail", "#FFFFFFF0", amin=(0.5, 0), pos=(0, -6), size=(14, 14)),
              text("Text", "", 20, ESPRESSO, amin=(0, 0), amax=(1, 1), size=(-8, 0)),
          ]}

card = {"name": "OrderCard", "layer": 5, "active": False, "transform": rect(pos=(0, 40), size=(520, 200)), "children": [
    image("Shade", "#2B1A1460", raycast=True, size=(4000, 4000)),
    image("Panel", CREAM, raycast=True, size=(520, 200)),
    image("Header", CARAMEL, amin=(0, 1), amax=(1, 1), pivot=(0.5, 1), size=(0, 50)),
    text("Title", "接单", 24, ESPRESSO, amin=(0, 1), amax=(1, 1), pivot=(0.5, 1), size=(0, 50)),
    text("Text", "", 30, COFFEE, pos=(0, -20), size=(480, 90)),
]}

summary = {"name": "Summary", "layer": 5, "active": False, "transform": rect(pos=(0, 20), size=(620, 280)), "children": [
    image("Shade", "#2B1A1480", raycast=True, size=(4000, 4000)),
    image("Panel", CREAM, raycast=True, size=(620, 280)),
    image("Header", COFFEE, amin=(0, 1), amax=(1, 1), pivot=(0.5, 1), size=(0, 56)),
    text("Title", "营业结束", 28, "#F7EFE4FF", amin=(0, 1), amax=(1, 1), pivot=(0.5, 1), size=(0, 56)),
    text("Text", "", 26, COFFEE, pos=(0, 10), size=(580, 100)),
    button("Summary/", "BackButton", "返回标题", CARAMEL, ESPRESSO, pos=(0, -90), size=(240, 60)),
]}

FLOOR = {"name": "CafeFloor", "layer": 5, "transform": {"type": R},
         "components": canvas_components(20) + [{"type": "Vo.UIGoTable", "fields": {
             "UINodeArray": [
                 {"name": "clicks", "obj": node("Clicks"), "gameObject": node("Clicks")},
                 {"name": "day", "obj": comp("Hud/Day", "Crema.UI.Text"), "gameObject": node("Hud/Day")},
                 {"name": "served", "obj": comp("Hud/Served", "Crema.UI.Text"), "gameObject": node("Hud/Served")},
                 {"name": "counter", "obj": node("Hud/Coins/Counter"), "gameObject": node("Hud/Coins/Counter")},
                 {"name": "total", "obj": comp("Hud/Coins/Total", "Crema.UI.Text"), "gameObject": node("Hud/Coins/Total")},
                 {"name": "orders.title", "obj": comp("Orders/Title", "Crema.UI.Text"), "gameObject": node("Orders/Title")},
                 {"name": "orders.badge", "obj": comp("Orders/Badge", "Vo.Game.RedPointNode"), "gameObject": node("Orders/Badge")},
                 {"name": "orders.empty", "obj": comp("Orders/Empty", "Crema.UI.Text"), "gameObject": node("Orders/Empty")},
                 {"name": "orders.lines", "obj": node("Orders/Lines"), "gameObject": node("Orders/Lines")},
                 {"name": "orders.line", "obj": node("Orders/Line"), "gameObject": node("Orders/Line")},
                 {"name": "bubbles", "obj": node("Bubbles"), "gameObject": node("Bubbles")},
                 {"name": "bubble", "obj": node("Bubbles/Bubble"), "gameObject": node("Bubbles/Bubble")},
                 {"name": "hint", "obj": comp("Hint", "Crema.UI.Text"), "gameObject": node("Hint")},
                 {"name": "card.node", "obj": node("OrderCard"), "gameObject": node("OrderCard")},
                 {"name": "card.title", "obj": comp("OrderCard/Title", "Crema.UI.Text"), "gameObject": node("OrderCard/Title")},
                 {"name": "card.text", "obj": comp("OrderCard/Text", "Crema.UI.Text"), "gameObject": node("OrderCard/Text")},
                 {"name": "summary.node", "obj": node("Summary"), "gameObject": node("Summary")},
                 {"name": "summary.title", "obj": comp("Summary/Title", "Crema.UI.Text"), "gameObject": node("Summary/Title")},
                 {"name": "summary.text", "obj": comp("Summary/Text", "Crema.UI.Text"), "gameObject": node("Summary/Text")},
                 {"name": "summary.back", "obj": comp("Summary/BackButton", "Crema.UI.Button"), "gameObject": node("Summary/BackButton")},
                 {"name": "summary.backText", "obj": comp("Summary/BackButton/Text", "Crema.UI.Text"), "gameObject": node("Summary/BackButton/Text")},
             ],
             "UIButtonList": [comp("Summary/BackButton", "Crema.UI.Button")],
         }}],
         "children": [
             # Clicks that reach no control land here and go on into the room.
             image("Clicks", "#00000000", raycast=True, amin=(0, 0), amax=(1, 1), size=(0, 0)),
             {"name": "Bubbles", "layer": 5, "transform": STRETCH, "children": [bubble]},
             hud,
             orders,
             text("Hint", "", 18, "#F7EFE4FF", outline="#2B1A14C0", amin=(0.5, 0), amax=(0.5, 0), pos=(0, 24), size=(1100, 30)),
             card,
             summary,
         ]}

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, "CafeFloor.template.json"), "w", encoding="utf-8") as f:
        json.dump(FLOOR, f, ensure_ascii=False, indent=1)
        f.write("\n")
