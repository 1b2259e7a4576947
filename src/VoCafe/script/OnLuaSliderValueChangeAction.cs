using Crema.UI;

namespace Vo;

/// <summary>A slider of a <see cref="UIGoTable"/> moved: its table, the slider, the new value.</summary>
public delegate void OnLuaSliderValueChangeAction(NLua.LuaTable? t, Slider g, float value);
