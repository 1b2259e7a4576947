using System.Collections;
using System.Text;
using Core;
using Crema;
using EngineUtils;

namespace Vo.Game;

/// <summary>
/// The pending state of every red-point event key, and the badges that show it. A state change
/// marks the badges for refresh; a routine refreshes them all at most once per frame and
/// otherwise looks every half second of game time, so a burst of changes costs one refresh.
/// </summary>
public sealed class RedPointManager : MonoSingleton<RedPointManager>
{
    public List<RedPointNode> redPointNodes;
    public Dictionary<string, bool> eventStateDic;
    public bool bUpdateRedPoint;

    private static readonly WaitForSeconds HalfSecond = new(0.5f);

    public RedPointManager()
    {
        redPointNodes = new List<RedPointNode>();
        eventStateDic = new Dictionary<string, bool>(StringComparer.Ordinal);
    }

    /// <summary>Stores the state of <paramref name="eventKey"/> and marks the badges for refresh.</summary>
    public void SetEventState(string eventKey, bool state)
    {
        ArgumentNullException.ThrowIfNull(eventKey);
        eventStateDic[eventKey] = state;
        bUpdateRedPoint = true;
    }

    /// <summary>The stored state; false for a key never set (which is not added).</summary>
    public bool GetEventState(string eventKey) =>
        eventKey is not null && eventStateDic.TryGetValue(eventKey, out bool state) && state;

    public void AddNode(RedPointNode node)
    {
        if (!IsNull(node) && !redPointNodes.Contains(node))
        {
            redPointNodes.Add(node);
        }
    }

    public void RemoveNode(RedPointNode node) => redPointNodes.Remove(node);

    /// <summary>Refreshes every registered badge now, dropping those that were destroyed.</summary>
    public void UpdateRedPointViewAsync()
    {
        for (int i = redPointNodes.Count - 1; i >= 0; i--)
        {
            RedPointNode node = redPointNodes[i];
            if (IsNull(node))
            {
                redPointNodes.RemoveAt(i);
            }
            else
            {
                node.RefreshView();
            }
        }
    }

    /// <summary>Logs every key and its state as one error line.</summary>
    public void PrintRedState()
    {
        var text = new StringBuilder();
        foreach (KeyValuePair<string, bool> entry in eventStateDic)
        {
            text.Append(entry.Key).Append(" : ").Append(entry.Value ? "True" : "False").Append('\n');
        }
        Log.Error(text.ToString());
    }

    protected override void Start() => StartRoutine(RefreshLoop());

    private IEnumerator RefreshLoop()
    {
        while (true)
        {
            if (bUpdateRedPoint)
            {
                bUpdateRedPoint = false;
                UpdateRedPointViewAsync();
                yield return null;
            }
            else
            {
                yield return HalfSecond;
            }
        }
    }
}
