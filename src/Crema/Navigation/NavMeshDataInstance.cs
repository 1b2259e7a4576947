namespace Crema.Navigation;

/// <summary>A registration of navigation mesh data with a world's navigation system.</summary>
public readonly struct NavMeshDataInstance
{
    internal NavMeshDataInstance(NavigationServer server, NavMeshData data)
    {
        Server = server;
        Data = data;
    }

    internal NavigationServer? Server { get; }

    /// <summary>The registered data; null for an empty instance.</summary>
    public NavMeshData? Data { get; }

    /// <summary>True while the data is registered.</summary>
    public bool Valid => Server is not null && Data is not null && Server.Contains(Data);

    /// <summary>Removes the data from the navigation system; removing twice does nothing.</summary>
    public void Remove()
    {
        if (Server is not null && Data is not null)
        {
            Server.RemoveData(Data);
        }
    }
}
