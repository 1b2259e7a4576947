using Crema;

namespace Vo;

/// <summary>A click on a button of a <see cref="UIGoTable"/>: its table, the button's node, true.</summary>
public delegate void OnLuaButtonClickAction(NLua.LuaTable? t, Node go, bool isOn);
