using Crema.UI;

namespace Vo;

/// <summary>A toggle of a <see cref="UIGoTable"/> changed: its table, the toggle, the new state.</summary>
public delegate void OnLuaToggleValueChangeAction(NLua.LuaTable? t, Toggle g, bool isOn);
