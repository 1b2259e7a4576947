-- The settings window's texts.
local Lang = require("core.Lang")

Lang.Add({
    zh = {
        ["settings.title"] = "设置",
        ["settings.quality"] = "画质",
        ["settings.quality.0"] = "流畅",
        ["settings.quality.1"] = "标准",
        ["settings.quality.2"] = "高清",
        ["settings.quality.3"] = "极致",
        ["settings.music"] = "音乐音量",
        ["settings.sound"] = "音效音量",
        ["settings.language"] = "语言",
        ["settings.close"] = "关闭",
        ["settings.hint"] = "↑↓ 选择  ·  ←→ 调整  ·  Esc 关闭",
        ["settings.choice"] = "‹  %s  ›",
        ["settings.percent"] = "%d%%",
    },
    en = {
        ["settings.title"] = "Settings",
        ["settings.quality"] = "Quality",
        ["settings.quality.0"] = "Fast",
        ["settings.quality.1"] = "Medium",
        ["settings.quality.2"] = "High",
        ["settings.quality.3"] = "Ultra",
        ["settings.music"] = "Music volume",
        ["settings.sound"] = "Sound volume",
        ["settings.language"] = "Language",
        ["settings.close"] = "Close",
        ["settings.hint"] = "↑↓ choose  ·  ←→ change  ·  Esc close",
    },
})
