using System.Globalization;
using System.Numerics;
using Core;
using Crema;
using Crema.Navigation;
using Crema.Physics;
using Crema.Platform;
using Crema.Rendering;
using Crema.UI;

namespace Vo;

// Ray casts from a camera, random and nearby points on the navigation mesh, screen / world /
// UI-rectangle conversions, the overlay camera stack, bit and state-flag helpers, time stamps and
// opening a web address. Screen points are pixels with the origin at the top-left, as input
// reports them.
public static partial class RuntimeExtention
{
    /// <summary>1970-01-01 00:00 UTC in local time, with the offset that applied on that date.</summary>
    public static readonly DateTime startTime = TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local);

    private const int ReachableDraws = 101;

    /// <summary>The random source of the navigation-mesh points when a test fixes one; the world's
    /// shared random numbers otherwise.</summary>
    internal static Random? Random { get; set; }

    /// <summary>True for a missing object and for a destroyed engine object.</summary>
    public static bool IsNull(object? obj) => obj is null || (obj is CremaObject o && o.IsDestroyed);

    /// <summary>Casts a ray from <paramref name="camera"/> through the screen point (x, y).</summary>
    public static void GetWorldPosByScenePos(Camera camera, float x, float y, int layerMark, float dis,
        out float outX, out float outY, out float outZ, out bool IsHit, out Node? obj) =>
        Raycast(camera.ScreenPointToRay(new Vector2(x, y)), layerMark, dis, out outX, out outY, out outZ, out IsHit, out obj);

    /// <summary>The nearest hit along <paramref name="ray"/> on the layers of <paramref name="layerMark"/>
    /// within <paramref name="dis"/>: the point, true and the hit node; else zeros, false and null.</summary>
    public static void Raycast(Ray ray, int layerMark, float dis, out float outX, out float outY, out float outZ, out bool IsHit, out Node? obj)
    {
        if (Crema.Physics.Physics.Raycast(ray, out RaycastHit hit, dis, layerMark))
        {
            (outX, outY, outZ) = (hit.Point.X, hit.Point.Y, hit.Point.Z);
            IsHit = true;
            obj = hit.Node;
            return;
        }
        (outX, outY, outZ, IsHit, obj) = (0f, 0f, 0f, false, null);
    }

    /// <summary>A random point on a triangle of area 0.</summary>
    public static void GetNavMeshRandomPos(out float x, out float y, out float z) =>
        Out(RandomPoint(a => a == 0), out x, out y, out z);

    /// <summary>A random point on a triangle of one of the areas listed ("1,3").</summary>
    public static void GetNavMeshRandomPosByArea(string area, out float x, out float y, out float z)
    {
        ArgumentNullException.ThrowIfNull(area);
        var areas = new HashSet<int>();
        foreach (string item in area.Split(','))
        {
            if (!int.TryParse(item, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            {
                throw new ArgumentException($"area list '{area}': '{item}' is not a whole number", nameof(area));
            }
            areas.Add(number);
        }
        Out(RandomPoint(areas.Contains), out x, out y, out z);
    }

    /// <summary>A random point on a triangle whose area's bit (area mod 32) is in <paramref name="area"/>.</summary>
    public static void GetNavMeshRandomPosByArea(int area, out float x, out float y, out float z) =>
        Out(RandomPoint(a => InMask(area, a)), out x, out y, out z);

    /// <summary>As the mask form, but only points <paramref name="navMeshAgent"/> has a complete path to;
    /// (0, 0, 0) when none was found in 101 draws or the agent is off the mesh.</summary>
    public static void GetNavMeshRandomPosByArea(NavMeshAgent navMeshAgent, int area, out float x, out float y, out float z)
    {
        ArgumentNullException.ThrowIfNull(navMeshAgent);
        (x, y, z) = (0f, 0f, 0f);
        NavMeshTriangulation mesh = NavMesh.CalculateTriangulation();
        List<int> candidates = Candidates(mesh, a => InMask(area, a));
        if (candidates.Count == 0 || !navMeshAgent.IsOnNavMesh)
        {
            return;
        }
        var path = new NavMeshPath();
        for (int i = 0; i < ReachableDraws; i++)
        {
            Vector3 p = Draw(mesh, candidates);
            if (navMeshAgent.CalculatePath(p, path) && path.Status == NavMeshPathStatus.PathComplete)
            {
                Out(p, out x, out y, out z);
                return;
            }
        }
    }

    /// <summary>The point <paramref name="dis"/> before the end of the agent's path to the target,
    /// measured back along the path; the agent's position when there is no path or it is shorter.</summary>
    public static void GetNavMeshNearbyPos(NavMeshAgent navMeshAgent, float dis, float targetX, float targetY, float targetZ,
        out float x, out float y, out float z)
    {
        ArgumentNullException.ThrowIfNull(navMeshAgent);
        Vector3 from = navMeshAgent.Transform.Position;
        var path = new NavMeshPath();
        if (!NavMesh.CalculatePath(from, new Vector3(targetX, targetY, targetZ), navMeshAgent.AreaMask, path) || path.CornerCount < 2)
        {
            Out(from, out x, out y, out z);
            return;
        }
        ReadOnlySpan<Vector3> corners = path.CornerSpan;
        for (int k = corners.Length - 1; k > 0; k--)
        {
            float length = Vector3.Distance(corners[k], corners[k - 1]);
            if (dis < length)
            {
                Out(Vector3.Lerp(corners[k], corners[k - 1], dis / length), out x, out y, out z);
                return;
            }
            dis -= length;
        }
        Out(from, out x, out y, out z);
    }

    /// <summary>A world position → its screen point through <paramref name="sceneCamera"/> → the local
    /// point in <paramref name="parentRectTrans"/>. Canvases draw over the screen, so the UI camera
    /// takes no part.</summary>
    public static Vector2 WorldToRectPos(Camera sceneCamera, Vector3 worldPos, Camera? UICamera, RectTransform parentRectTrans)
    {
        ArgumentNullException.ThrowIfNull(sceneCamera);
        Vector3 screen = sceneCamera.WorldToScreenPoint(worldPos);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parentRectTrans, new Vector2(screen.X, screen.Y), out Vector2 local);
        return local;
    }

    /// <summary>The screen point of the UI rectangle's position.</summary>
    public static void RectPosToSceen(RectTransform rect, Camera? UICamera, out float x, out float y)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Vector2 screen = RectTransformUtility.WorldToScreenPoint(rect.Node.World, rect.Position);
        (x, y) = (screen.X, screen.Y);
    }

    /// <summary>A screen point → the local point in <paramref name="parentRectTrans"/>.</summary>
    public static void ScreenToRectPos(Camera? sceneCamera, float screenPosX, float screenPosY, Camera? UICamera,
        RectTransform parentRectTrans, out float x, out float y)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(parentRectTrans, new Vector2(screenPosX, screenPosY), out Vector2 local);
        (x, y) = (local.X, local.Y);
    }

    /// <summary>Appends <paramref name="targetCamera"/> to the overlay stack of <paramref name="mainCamera"/>.</summary>
    public static void AddCamera(Camera mainCamera, Camera targetCamera)
    {
        ArgumentNullException.ThrowIfNull(mainCamera);
        ArgumentNullException.ThrowIfNull(targetCamera);
        mainCamera.Stack.Add(targetCamera);
    }

    /// <summary>Inserts <paramref name="targetCamera"/> at <paramref name="index"/> of the overlay stack.</summary>
    public static void AddCamera(Camera mainCamera, Camera targetCamera, int index)
    {
        ArgumentNullException.ThrowIfNull(mainCamera);
        ArgumentNullException.ThrowIfNull(targetCamera);
        mainCamera.Stack.Insert(index, targetCamera);
    }

    /// <summary>Takes <paramref name="targetCamera"/> out of the overlay stack when it is there.</summary>
    public static void RemoveCamera(Camera? mainCamera, Camera? targetCamera)
    {
        if (!IsNull(mainCamera) && targetCamera is not null)
        {
            mainCamera!.Stack.Remove(targetCamera);
        }
    }

    /// <summary>Binary digits (two's complement for negatives, no leading zeros).</summary>
    public static string IntToBytesStr(long num) => Convert.ToString(num, 2);

    /// <summary>Binary digits of a 32-bit value (two's complement for negatives, no leading zeros).</summary>
    public static string IntToBytesStr(int num) => Convert.ToString(num, 2);

    public static int BitAndOperation(int value, int target) => value & target;

    public static int BitOrOperation(int value, int target) => value | target;

    public static int BitXorOperation(int value, int target) => value ^ target;

    public static int BitNotOperation(int value) => ~value;

    /// <summary>Shifts left by <paramref name="shift"/> mod 32.</summary>
    public static int LeftShift(int value, int shift) => value << (shift & 31);

    /// <summary>Arithmetic shift right by <paramref name="shift"/> mod 32.</summary>
    public static int RightShift(int value, int shift) => value >> (shift & 31);

    /// <summary>Whether bit <paramref name="bitNum"/> (counted from 1, the lowest) is set.</summary>
    public static bool CheckState(int stateNum, int bitNum) => ((stateNum >> ((bitNum - 1) & 31)) & 1) == 1;

    /// <summary>Clears (value 0) or sets (value 1) bit <paramref name="pos"/> (counted from 0);
    /// any other value leaves <paramref name="state"/> as it is.</summary>
    public static int UpdateState(int state, int value, int pos)
    {
        int mask = 1 << (pos & 31);
        return value switch
        {
            0 => state & ~mask,
            1 => state | mask,
            _ => state,
        };
    }

    /// <summary>Seconds from <see cref="startTime"/> to the local time now.</summary>
    public static double GetSystemTime() => (LocalNow() - startTime).TotalSeconds;

    /// <summary>Milliseconds from <see cref="startTime"/> to the local time now.</summary>
    public static double GetSystemMilliTime() => (LocalNow() - startTime).TotalMilliseconds;

    /// <summary>Opens an http or https address in the system's browser; anything else is refused
    /// with an error line, since the address may come from downloaded scripts.</summary>
    public static void OpenWebView(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"OpenWebView: not a web address: {url}");
            return;
        }
        IUrlOpener opener = World.Current.GetService<IUrlOpener>() ?? new SystemUrlOpener();
        opener.Open(uri);
    }

    /// <summary>Composite formatting of <paramref name="str"/> with <paramref name="parameters"/>.</summary>
    public static string StringFormat(string str, params object?[] parameters) =>
        string.Format(CultureInfo.InvariantCulture, str, parameters);

    private static DateTime LocalNow() => TimeZoneInfo.ConvertTimeFromUtc(DateTime.UtcNow, TimeZoneInfo.Local);

    private static bool InMask(int mask, int area) => (mask & (1 << (area & 31))) != 0;

    private static Vector3 RandomPoint(Func<int, bool> accepts)
    {
        NavMeshTriangulation mesh = NavMesh.CalculateTriangulation();
        List<int> candidates = Candidates(mesh, accepts);
        return candidates.Count == 0 ? Vector3.Zero : Draw(mesh, candidates);
    }

    private static List<int> Candidates(NavMeshTriangulation mesh, Func<int, bool> accepts)
    {
        var list = new List<int>();
        for (int i = 0; i < mesh.Areas.Length; i++)
        {
            if (accepts(mesh.Areas[i]))
            {
                list.Add(i);
            }
        }
        return list;
    }

    // Every candidate triangle is equally likely whatever its size, and the two-step blend
    // gathers points towards the third corner: the spread scripts have always had.
    private static Vector3 Draw(NavMeshTriangulation mesh, List<int> candidates)
    {
        int t = candidates[Random?.Next(candidates.Count) ?? GameRandom.Current.Next(candidates.Count)];
        Vector3 a = mesh.Vertices[mesh.Indices[t * 3]];
        Vector3 b = mesh.Vertices[mesh.Indices[t * 3 + 1]];
        Vector3 c = mesh.Vertices[mesh.Indices[t * 3 + 2]];
        float u = Random?.NextSingle() ?? GameRandom.Current.NextSingle();
        float w = Random?.NextSingle() ?? GameRandom.Current.NextSingle();
        Vector3 p = a + (b - a) * u;
        return p + (c - p) * w;
    }

    private static void Out(Vector3 p, out float x, out float y, out float z) => (x, y, z) = (p.X, p.Y, p.Z);
}
