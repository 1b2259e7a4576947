namespace EngineUtils;

/// <summary>A custom equality, used by <see cref="QuickAcessUtils.IndexOf{T}"/>.</summary>
public interface ICouldEqual
{
    bool MEqual(object? o);
}
