#!/usr/bin/env python3
"""Writes the launcher's built-in screen templates (content/Resources/Launcher/Prefabs).

The screens are plain data; this script keeps their layout readable in one place.
Run it after changing the layout: python3 tools/content/launcher_screens.py
"""
import json
import os

R = "Crema.UI.RectTransform"
FONT = {"$asset": "Fonts/NotoSansSC-Subset"}
OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "Resources", "Launcher", "Prefabs")


def rect(amin=(0.5, 0.5), amax=None, pos=(0, 0), size=(100, 100), pivot=(0.5, 0.5)):
    amax = amax or amin
    return {"type": R, "fields": {"AnchorMin": list(amin), "AnchorMax": list(amax), "Pivot": list(pivot),
                                  "AnchoredPosition": list(pos), "SizeDelta": list(size)}}


STRETCH = rect((0, 0), (1, 1), (0, 0), (0, 0))


def image(name, color, raycast=False, **kw):
    return {"name": name, "layer": 5, "transform": rect(**kw),
            "components": [{"type": "Crema.UI.Image", "fields": {"Color": color, "RaycastTarget": raycast}}]}


def text(name, content, font_size, color, align="MiddleCenter", outline=None, **kw):
    comps = [{"type": "Crema.UI.Text", "fields": {"Content": content, "Font": FONT, "FontSize": font_size,
                                                   "Color": color, "Alignment": align, "RaycastTarget": False}}]
    if outline:
        comps.append({"type": "Crema.UI.Outline", "fields": {"EffectColor": outline, "EffectDistance": [2, -2]}})
    return {"name": name, "layer": 5, "transform": rect(**kw), "components": comps}


def canvas_components(order):
    return [{"type": "Crema.UI.Canvas", "fields": {"RenderMode": "ScreenSpaceOverlay", "SortingOrder": order}},
            {"type": "Crema.UI.CanvasScaler", "fields": {"UiScaleMode": "ScaleWithScreenSize",
                                                          "ReferenceResolution": [1280, 720], "MatchWidthOrHeight": 0.5}}]


ROOT = {"name": "LauncherRoot", "children": [
    {"name": "Camera", "components": [{"type": "Crema.Rendering.Camera",
                                       "fields": {"Orthographic": True, "Depth": 10, "BackgroundColor": "#2B1A14FF"}}]},
    {"name": "Canvas", "layer": 5, "transform": {"type": R}, "components": canvas_components(100), "children": [
        image("Background", "#F3E6D3FF", amin=(0, 0), amax=(1, 1), size=(0, 0)),
        {"name": "LauncherLoading", "layer": 5, "transform": STRETCH},
    ]}]}

VIEW = {"name": "LauncherLoading", "layer": 5, "transform": STRETCH,
        "components": [{"type": "Vo.LauncherLoading"}],
        "children": [
            image("Band", "#4A2C21FF", amin=(0, 0.5), amax=(1, 0.5), pos=(0, 20), size=(0, 300)),
            image("BandEdge", "#C98B4EFF", amin=(0, 0.5), amax=(1, 0.5), pos=(0, -133), size=(0, 6)),
            {"name": "Cup", "layer": 5, "transform": rect(pos=(-330, 30), size=(200, 200)), "children": [
                image("Steam1", "#F3E6D380", pos=(-30, 78), size=(8, 44)),
                image("Steam2", "#F3E6D3A0", pos=(0, 88), size=(8, 56)),
                image("Steam3", "#F3E6D380", pos=(30, 78), size=(8, 44)),
                image("Handle", "#E9D3B5FF", pos=(72, 0), size=(44, 56)),
                image("HandleHole", "#4A2C21FF", pos=(76, 0), size=(22, 30)),
                image("Body", "#E9D3B5FF", pos=(0, -4), size=(124, 104)),
                image("Coffee", "#7A4A2EFF", pos=(0, 40), size=(112, 14)),
                image("Saucer", "#C98B4EFF", pos=(0, -62), size=(196, 14)),
            ]},
            text("Title", "VoCafe 咖啡馆", 76, "#F3E6D3FF", outline="#2B1A14C0", pos=(90, 66), size=(760, 130)),
            text("Subtitle", "正在为你煮一杯好咖啡…  Brewing your café…", 26, "#E9D3B5FF", pos=(90, -10), size=(760, 44)),
            {"name": "Busy", "layer": 5, "transform": rect(pos=(90, -74), size=(120, 20)),
             "components": [{"type": "Vo.LauncherBusyDots", "fields": {"period": 1.2, "restAlpha": 0.25}}],
             "children": [image("Dot1", "#C98B4EFF", pos=(-36, 0), size=(16, 16)),
                          image("Dot2", "#C98B4EFF", pos=(0, 0), size=(16, 16)),
                          image("Dot3", "#C98B4EFF", pos=(36, 0), size=(16, 16))]},
            text("Footer", "VoCafe · 咖啡馆经营", 18, "#7A4A2EFF", amin=(0.5, 0), amax=(0.5, 0), pos=(0, 28), size=(600, 30)),
        ]}


def button(path, name, label, **kw):
    return {"name": name, "layer": 5, "transform": rect(**kw),
            "components": [{"type": "Crema.UI.Image", "fields": {"Color": "#C98B4EFF"}},
                           {"type": "Crema.UI.Button",
                            "fields": {"TargetGraphic": {"$component": path + "/" + name, "type": "Crema.UI.Image"}}}],
            "children": [text("Text", label, 26, "#2B1A14FF", amin=(0, 0), amax=(1, 1), size=(0, 0))]}


PATCH = {"name": "PatchWindow", "layer": 5, "transform": {"type": R},
         "components": canvas_components(200) + [{"type": "Vo.PatchWindow"}],
         "children": [{"name": "UIWindow", "layer": 5, "transform": STRETCH, "children": [
             image("Background", "#F3E6D3FF", amin=(0, 0), amax=(1, 1), size=(0, 0)),
             image("Band", "#4A2C21FF", amin=(0, 0.5), amax=(1, 0.5), pos=(0, 60), size=(0, 220)),
             text("Title", "VoCafe 咖啡馆", 64, "#F3E6D3FF", outline="#2B1A14C0", pos=(0, 90), size=(900, 110)),
             text("Heading", "正在更新资源  Updating the café", 26, "#E9D3B5FF", pos=(0, 20), size=(900, 40)),
             {"name": "Slider", "layer": 5, "transform": rect(pos=(0, -110), size=(760, 26)),
              "components": [{"type": "Crema.UI.Slider", "fields": {
                  "MinValue": 0, "MaxValue": 1, "Value": 0, "Interactable": False,
                  "FillRect": {"$component": "UIWindow/Slider/FillArea/Fill", "type": R}}}],
              "children": [
                  image("Track", "#E2CDB0FF", amin=(0, 0), amax=(1, 1), size=(0, 0)),
                  {"name": "FillArea", "layer": 5, "transform": rect((0, 0), (1, 1), (0, 0), (-8, -8)), "children": [
                      image("Fill", "#C98B4EFF", amin=(0, 0), amax=(1, 1), size=(0, 0))]},
                  text("txt_tips", "", 22, "#4A2C21FF", amin=(0, 0), amax=(1, 0), pos=(0, -26), size=(0, 32)),
              ]},
             text("curVersion", "", 20, "#7A4A2EFF", "LowerLeft", amin=(0, 0), amax=(0, 0), pivot=(0, 0), pos=(24, 16), size=(520, 30)),
             text("serverVersion", "", 20, "#7A4A2EFF", "LowerRight", amin=(1, 0), amax=(1, 0), pivot=(1, 0), pos=(-24, 16), size=(520, 30)),
             {"name": "MessgeBox", "layer": 5, "active": False, "transform": rect(size=(640, 320)), "children": [
                 image("Shade", "#2B1A1490", raycast=True, size=(4000, 4000)),
                 image("Panel", "#FBF4EAFF", raycast=True, size=(640, 320)),
                 image("Header", "#4A2C21FF", amin=(0, 1), amax=(1, 1), pivot=(0.5, 1), size=(0, 56)),
                 text("HeaderText", "提示", 26, "#F3E6D3FF", amin=(0, 1), amax=(1, 1), pivot=(0.5, 1), size=(0, 56)),
                 text("txt_content", "", 24, "#2B1A14FF", amin=(0, 0), amax=(1, 1), pos=(0, 10), size=(-64, -150)),
                 button("UIWindow/MessgeBox", "btn_ok", "确定", pos=(0, -110), size=(200, 56)),
             ]},
         ]}]}

if __name__ == "__main__":
    for name, obj in [("LauncherRoot", ROOT), ("LauncherLoading", VIEW), ("PatchWindow", PATCH)]:
        with open(os.path.join(OUT, name + ".template.json"), "w", encoding="utf-8") as f:
            json.dump(obj, f, ensure_ascii=False, indent=1)
            f.write("\n")
