#!/usr/bin/env python3
"""Writes the game's UI templates that the scripts open (content/Resources/UI).

Layout helpers are shared with the launcher screens. Run it after changing a layout:
python3 tools/content/ui_screens.py
"""
import json
import os

from launcher_screens import R, FONT, STRETCH, rect, image, text, canvas_components

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "Resources", "UI")

CREAM = "#F3E6D3FF"
ESPRESSO = "#2B1A14FF"
COFFEE = "#4A2C21FF"
CARAMEL = "#C98B4EFF"
MILK = "#E9D3B5FF"
AWNING = "#B9473BFF"
LEAF = "#4E7D4AFF"


def comp(path, type_name):
    return {"$component": path, "type": type_name}


def node(path):
    return {"$node": path}


def button(name, label, color, text_color, font_size=28, **kw):
    return {"name": name, "layer": 5, "transform": rect(**kw),
            "components": [{"type": "Crema.UI.Image", "fields": {"Color": color}},
                           {"type": "Crema.UI.Button",
                            "fields": {"TargetGraphic": comp(name_path[name], "Crema.UI.Image")}}],
            "children": [text("Text", label, font_size, text_color, amin=(0, 0), amax=(1, 1), size=(0, 0))]}


# Where each button lives inside the template, for the references the button needs to itself.
name_path = {"StartButton": "Menu/StartButton", "BackButton": "OpenPanel/BackButton", "LoginButton": "LoginButton",
             "SettingsButton": "SettingsButton", "QualityRow": "Panel/QualityRow", "LanguageRow": "Panel/LanguageRow",
             "CloseButton": "Panel/CloseButton"}

awning = [image(f"Stripe{i}", AWNING if i % 2 == 0 else "#F7EFE4FF", amin=(0, 1), amax=(0, 1), pivot=(0, 1),
                pos=(i * 80, 0), size=(80, 70)) for i in range(16)]
scallops = [image(f"Scallop{i}", AWNING if i % 2 == 0 else "#F7EFE4FF", amin=(0, 1), amax=(0, 1), pivot=(0.5, 1),
                  pos=(i * 80 + 40, -70), size=(56, 18)) for i in range(16)]

cup = {"name": "Cup", "layer": 5, "transform": rect(pos=(0, 160), size=(200, 180)), "children": [
    image("Steam1", "#C9B39680", pos=(-30, 70), size=(8, 40)),
    image("Steam2", "#C9B396A0", pos=(0, 80), size=(8, 52)),
    image("Steam3", "#C9B39680", pos=(30, 70), size=(8, 40)),
    image("Handle", COFFEE, pos=(72, -4), size=(44, 54)),
    image("HandleHole", CREAM, pos=(76, -4), size=(22, 28)),
    image("Body", COFFEE, pos=(0, -8), size=(124, 96)),
    image("Coffee", "#7A4A2EFF", pos=(0, 34), size=(112, 12)),
    image("Saucer", CARAMEL, pos=(0, -62), size=(196, 14)),
]}

toggle = {"name": "MusicToggle", "layer": 5, "transform": rect(pos=(0, -95), size=(300, 48)),
          "components": [{"type": "Crema.UI.Toggle", "fields": {
              "IsOn": True, "FadeGraphic": False,
              "TargetGraphic": comp("Menu/MusicToggle/Box", "Crema.UI.Image"),
              "Graphic": comp("Menu/MusicToggle/Box/Check", "Crema.UI.Image")}}],
          "children": [
              {"name": "Box", "layer": 5, "transform": rect(amin=(0, 0.5), amax=(0, 0.5), pivot=(0, 0.5), pos=(20, 0), size=(40, 40)),
               "components": [{"type": "Crema.UI.Image", "fields": {"Color": MILK, "RaycastTarget": True}}],
               "children": [image("Check", LEAF, size=(26, 26))]},
              text("Label", "音乐：开", 24, COFFEE, "MiddleLeft",
                   amin=(0, 0), amax=(1, 1), pivot=(0, 0.5), pos=(76, 0), size=(-76, 0)),
          ]}

menu = {"name": "Menu", "layer": 5, "transform": rect(pos=(0, -135), size=(460, 260)), "children": [
    button("StartButton", "开始营业", COFFEE, "#F7EFE4FF", pos=(0, 10), size=(420, 84)),
    toggle,
]}

open_panel = {"name": "OpenPanel", "layer": 5, "active": False, "transform": rect(pos=(0, -145), size=(560, 280)),
              "children": [
                  image("Card", "#FBF4EAFF", raycast=True, size=(560, 280)),
                  image("Header", LEAF, amin=(0, 1), amax=(1, 1), pivot=(0.5, 1), size=(0, 70)),
                  text("Sign", "营业中", 32, "#F7EFE4FF",
                       amin=(0, 1), amax=(1, 1), pivot=(0.5, 1), size=(0, 70)),
                  text("Day", "第 1 天", 26, COFFEE, pos=(0, 30), size=(520, 40)),
                  text("Special", "今日特供：拿铁", 22, "#7A4A2EFF", pos=(0, -10), size=(520, 36)),
                  button("BackButton", "返回", CARAMEL, ESPRESSO, font_size=24, pos=(0, -90), size=(220, 60)),
              ]}

TITLE = {"name": "TitleScreen", "layer": 5, "transform": {"type": R},
         "components": canvas_components(10) + [{"type": "Vo.UIGoTable", "fields": {
             "UINodeArray": [
                 {"name": "title", "obj": comp("Title", "Crema.UI.Text"), "gameObject": node("Title")},
                 {"name": "menu", "obj": node("Menu"), "gameObject": node("Menu")},
                 {"name": "startButton", "obj": comp("Menu/StartButton", "Crema.UI.Button"), "gameObject": node("Menu/StartButton")},
                 {"name": "open.back", "obj": comp("OpenPanel/BackButton", "Crema.UI.Button"), "gameObject": node("OpenPanel/BackButton")},
                 {"name": "musicToggle", "obj": comp("Menu/MusicToggle", "Crema.UI.Toggle"), "gameObject": node("Menu/MusicToggle")},
                 {"name": "musicLabel", "obj": comp("Menu/MusicToggle/Label", "Crema.UI.Text"), "gameObject": node("Menu/MusicToggle/Label")},
                 {"name": "open.panel", "obj": node("OpenPanel"), "gameObject": node("OpenPanel")},
                 {"name": "open.day", "obj": comp("OpenPanel/Day", "Crema.UI.Text"), "gameObject": node("OpenPanel/Day")},
                 {"name": "hint", "obj": comp("Hint", "Crema.UI.Text"), "gameObject": node("Hint")},
                 {"name": "server", "obj": comp("ServerStatus", "Crema.UI.Text"), "gameObject": node("ServerStatus")},
                 {"name": "order", "obj": comp("LastOrder", "Crema.UI.Text"), "gameObject": node("LastOrder")},
                 {"name": "loginButton", "obj": comp("LoginButton", "Crema.UI.Button"), "gameObject": node("LoginButton")},
                 {"name": "account", "obj": comp("Account", "Crema.UI.Text"), "gameObject": node("Account")},
                 {"name": "tagline", "obj": comp("Tagline", "Crema.UI.Text"), "gameObject": node("Tagline")},
                 {"name": "startLabel", "obj": comp("Menu/StartButton/Text", "Crema.UI.Text"), "gameObject": node("Menu/StartButton/Text")},
                 {"name": "open.sign", "obj": comp("OpenPanel/Sign", "Crema.UI.Text"), "gameObject": node("OpenPanel/Sign")},
                 {"name": "open.special", "obj": comp("OpenPanel/Special", "Crema.UI.Text"), "gameObject": node("OpenPanel/Special")},
                 {"name": "open.backLabel", "obj": comp("OpenPanel/BackButton/Text", "Crema.UI.Text"), "gameObject": node("OpenPanel/BackButton/Text")},
                 {"name": "loginLabel", "obj": comp("LoginButton/Text", "Crema.UI.Text"), "gameObject": node("LoginButton/Text")},
                 {"name": "settingsButton", "obj": comp("SettingsButton", "Crema.UI.Button"), "gameObject": node("SettingsButton")},
                 {"name": "settingsLabel", "obj": comp("SettingsButton/Text", "Crema.UI.Text"), "gameObject": node("SettingsButton/Text")},
             ],
             "UIButtonList": [comp("Menu/StartButton", "Crema.UI.Button"), comp("OpenPanel/BackButton", "Crema.UI.Button"),
                              comp("LoginButton", "Crema.UI.Button"), comp("SettingsButton", "Crema.UI.Button")],
             "UIToggleList": [comp("Menu/MusicToggle", "Crema.UI.Toggle")],
         }}],
         "children": [
             image("Background", CREAM, amin=(0, 0), amax=(1, 1), size=(0, 0)),
             {"name": "Awning", "layer": 5, "transform": STRETCH, "children": awning + scallops},
             image("Floor", "#E2CDB0FF", amin=(0, 0), amax=(1, 0), pivot=(0.5, 0), size=(0, 90)),
             image("FloorEdge", CARAMEL, amin=(0, 0), amax=(1, 0), pivot=(0.5, 0), pos=(0, 90), size=(0, 6)),
             cup,
             text("Title", "VoCafe 咖啡馆", 76, COFFEE, outline="#F7EFE4C0", pos=(0, 40), size=(900, 120)),
             text("Tagline", "街角的一杯好咖啡", 26, "#7A4A2EFF", pos=(0, -36), size=(900, 40)),
             menu,
             open_panel,
             text("Hint", "点击“开始营业”开张", 20, "#7A4A2EFF",
                  amin=(0.5, 0), amax=(0.5, 0), pos=(0, 45), size=(900, 30)),
             text("ServerStatus", "服务器：未连接", 18, "#7A4A2EFF", "LowerLeft",
                  amin=(0, 0), amax=(0, 0), pivot=(0, 0), pos=(20, 2), size=(560, 28)),
             text("LastOrder", "", 18, "#7A4A2EFF", "LowerRight",
                  amin=(1, 0), amax=(1, 0), pivot=(1, 0), pos=(-20, 2), size=(560, 28)),
             button("LoginButton", "登录", CARAMEL, ESPRESSO, font_size=22,
                    amin=(1, 1), amax=(1, 1), pivot=(1, 1), pos=(-24, -104), size=(200, 50)),
             text("Account", "未登录", 18, "#7A4A2EFF", "MiddleRight",
                  amin=(1, 1), amax=(1, 1), pivot=(1, 1), pos=(-24, -160), size=(460, 28)),
             button("SettingsButton", "设置", CARAMEL, ESPRESSO, font_size=22,
                    amin=(0, 1), amax=(0, 1), pivot=(0, 1), pos=(24, -104), size=(200, 50)),
         ]}

# The settings window: four rows (two choices, two sliders) and a close button over a shade that
# takes every click meant for the screen below.
ROW_W, ROW_H = 560, 58


def choice_row(name, label, value, y):
    return {"name": name, "layer": 5, "transform": rect(pos=(0, y), size=(ROW_W, ROW_H)),
            "components": [{"type": "Crema.UI.Image", "fields": {"Color": MILK}},
                           {"type": "Crema.UI.Button",
                            "fields": {"TargetGraphic": comp(name_path[name], "Crema.UI.Image")}}],
            "children": [text("Label", label, 24, COFFEE, "MiddleLeft", amin=(0, 0), amax=(0.5, 1), pivot=(0, 0.5),
                              pos=(24, 0), size=(-24, 0)),
                         text("Value", value, 24, ESPRESSO, amin=(0.5, 0), amax=(1, 1), size=(-24, 0), pos=(-12, 0))]}


def slider_row(name, label, y):
    path = "Panel/" + name + "/Slider"
    return {"name": name, "layer": 5, "transform": rect(pos=(0, y), size=(ROW_W, ROW_H)), "children": [
        image("Back", "#F7EFE4FF", amin=(0, 0), amax=(1, 1), size=(0, 0)),
        text("Label", label, 24, COFFEE, "MiddleLeft", amin=(0, 0), amax=(0.4, 1), pivot=(0, 0.5), pos=(24, 0), size=(-24, 0)),
        {"name": "Slider", "layer": 5, "transform": rect(amin=(0.4, 0.5), amax=(0.82, 0.5), size=(0, 34)),
         "components": [
             {"type": "Crema.UI.Image", "fields": {"Color": "#00000000", "RaycastTarget": True}},
             {"type": "Crema.UI.Slider", "fields": {
                 "MinValue": 0, "MaxValue": 100, "WholeNumbers": True, "Value": 100,
                 "TargetGraphic": comp(path + "/HandleArea/Handle", "Crema.UI.Image"),
                 "FillRect": comp(path + "/FillArea/Fill", R),
                 "HandleRect": comp(path + "/HandleArea/Handle", R)}}],
         "children": [
             image("Track", "#E2CDB0FF", amin=(0, 0.5), amax=(1, 0.5), size=(0, 12)),
             {"name": "FillArea", "layer": 5, "transform": rect((0, 0.5), (1, 0.5), (0, 0), (0, 12)), "children": [
                 image("Fill", CARAMEL, amin=(0, 0), amax=(1, 1), size=(0, 0))]},
             {"name": "HandleArea", "layer": 5, "transform": rect((0, 0), (1, 1), (0, 0), (0, 0)), "children": [
                 image("Handle", COFFEE, amin=(1, 0.5), amax=(1, 0.5), size=(22, 34))]},
         ]},
        text("Value", "100%", 22, ESPRESSO, "MiddleRight", amin=(0.82, 0), amax=(1, 1), pos=(-20, 0), size=(-20, 0)),
    ]}


SETTINGS = {"name": "SettingsWindow", "layer": 5, "transform": {"type": R},
            "components": canvas_components(20) + [{"type": "Vo.UIGoTable", "fields": {
                "UINodeArray": [
                    {"name": "panel", "obj": node("Panel"), "gameObject": node("Panel")},
                    {"name": "heading", "obj": comp("Panel/Heading", "Crema.UI.Text"), "gameObject": node("Panel/Heading")},
                    {"name": "quality", "obj": comp("Panel/QualityRow", "Crema.UI.Button"), "gameObject": node("Panel/QualityRow")},
                    {"name": "qualityLabel", "obj": comp("Panel/QualityRow/Label", "Crema.UI.Text"), "gameObject": node("Panel/QualityRow/Label")},
                    {"name": "qualityValue", "obj": comp("Panel/QualityRow/Value", "Crema.UI.Text"), "gameObject": node("Panel/QualityRow/Value")},
                    {"name": "music", "obj": comp("Panel/MusicRow/Slider", "Crema.UI.Slider"), "gameObject": node("Panel/MusicRow/Slider")},
                    {"name": "musicLabel", "obj": comp("Panel/MusicRow/Label", "Crema.UI.Text"), "gameObject": node("Panel/MusicRow/Label")},
                    {"name": "musicValue", "obj": comp("Panel/MusicRow/Value", "Crema.UI.Text"), "gameObject": node("Panel/MusicRow/Value")},
                    {"name": "sound", "obj": comp("Panel/SoundRow/Slider", "Crema.UI.Slider"), "gameObject": node("Panel/SoundRow/Slider")},
                    {"name": "soundLabel", "obj": comp("Panel/SoundRow/Label", "Crema.UI.Text"), "gameObject": node("Panel/SoundRow/Label")},
                    {"name": "soundValue", "obj": comp("Panel/SoundRow/Value", "Crema.UI.Text"), "gameObject": node("Panel/SoundRow/Value")},
                    {"name": "language", "obj": comp("Panel/LanguageRow", "Crema.UI.Button"), "gameObject": node("Panel/LanguageRow")},
                    {"name": "languageLabel", "obj": comp("Panel/LanguageRow/Label", "Crema.UI.Text"), "gameObject": node("Panel/LanguageRow/Label")},
                    {"name": "languageValue", "obj": comp("Panel/LanguageRow/Value", "Crema.UI.Text"), "gameObject": node("Panel/LanguageRow/Value")},
                    {"name": "close", "obj": comp("Panel/CloseButton", "Crema.UI.Button"), "gameObject": node("Panel/CloseButton")},
                    {"name": "closeLabel", "obj": comp("Panel/CloseButton/Text", "Crema.UI.Text"), "gameObject": node("Panel/CloseButton/Text")},
                    {"name": "hint", "obj": comp("Panel/Hint", "Crema.UI.Text"), "gameObject": node("Panel/Hint")},
                ],
                "UIButtonList": [comp("Panel/QualityRow", "Crema.UI.Button"), comp("Panel/LanguageRow", "Crema.UI.Button"),
                                 comp("Panel/CloseButton", "Crema.UI.Button")],
                "UISliderList": [comp("Panel/MusicRow/Slider", "Crema.UI.Slider"), comp("Panel/SoundRow/Slider", "Crema.UI.Slider")],
            }}],
            "children": [
                image("Shade", "#2B1A1499", raycast=True, amin=(0, 0), amax=(1, 1), size=(0, 0)),
                {"name": "Panel", "layer": 5, "transform": rect(size=(640, 520)), "children": [
                    image("Card", "#FBF4EAFF", raycast=True, amin=(0, 0), amax=(1, 1), size=(0, 0)),
                    image("Header", COFFEE, amin=(0, 1), amax=(1, 1), pivot=(0.5, 1), size=(0, 70)),
                    text("Heading", "设置", 32, "#F7EFE4FF", amin=(0, 1), amax=(1, 1), pivot=(0.5, 1), size=(0, 70)),
                    choice_row("QualityRow", "画质", "‹  高清  ›", 150),
                    slider_row("MusicRow", "音乐音量", 80),
                    slider_row("SoundRow", "音效音量", 10),
                    choice_row("LanguageRow", "语言", "‹  中文  ›", -60),
                    button("CloseButton", "关闭", CARAMEL, ESPRESSO, font_size=24, pos=(0, -150), size=(220, 60)),
                    text("Hint", "↑↓ 选择  ·  ←→ 调整  ·  Esc 关闭", 18, "#7A4A2EFF", pos=(0, -228), size=(600, 28)),
                ]},
            ]}


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for name, obj in [("TitleScreen", TITLE), ("SettingsWindow", SETTINGS)]:
        with open(os.path.join(OUT, name + ".template.json"), "w", encoding="utf-8") as f:
            json.dump(obj, f, ensure_ascii=False, indent=1)
            f.write("\n")
