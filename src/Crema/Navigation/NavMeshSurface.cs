namespace Crema.Navigation;

/// <summary>
/// Holds one navigation mesh data on a node and keeps it registered with the navigation system
/// while enabled. Build it with <see cref="NavMeshBuilder"/> into <see cref="Data"/>.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    /// <summary>Agent type the surface is built for; 0 by default.</summary>
    public int AgentTypeId { get; set; }

    /// <summary>The surface's data, created empty with the component.</summary>
    public NavMeshData Data { get; private set; } = new();

    /// <summary>The data's registration while the surface is enabled.</summary>
    public NavMeshDataInstance Instance { get; private set; }

    /// <inheritdoc />
    protected internal override void OnEnable() => Instance = NavigationServer.Of(Node.World).AddData(Data);

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Instance.Remove();
        Instance = default;
    }
}
