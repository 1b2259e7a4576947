using System.Text;
using Core;
using Crema;

namespace Vo.Game;

/// <summary>A badge: its node is shown while any of its event keys is pending.</summary>
public sealed class RedPointNode : Behaviour
{
    public string? key;
    public List<string> eventKeyList;

    public RedPointNode()
    {
        eventKeyList = new List<string>();
    }

    /// <summary>Listens to <paramref name="eventKey"/> too, registers and refreshes at once.</summary>
    public void Bind(string eventKey)
    {
        ArgumentNullException.ThrowIfNull(eventKey);
        if (!eventKeyList.Contains(eventKey))
        {
            eventKeyList.Add(eventKey);
        }
        RedPointManager.Instance.AddNode(this);
        RefreshView();
    }

    /// <summary>Forgets every key; the badge hides at once.</summary>
    public void Clear()
    {
        eventKeyList.Clear();
        RefreshView();
    }

    /// <summary>Shows the badge when one of its keys is pending, hides it otherwise.</summary>
    public void RefreshView()
    {
        if (IsDestroyed)
        {
            return;
        }
        RedPointManager manager = RedPointManager.Instance;
        bool pending = false;
        foreach (string k in eventKeyList)
        {
            if (manager.GetEventState(k))
            {
                pending = true;
                break;
            }
        }
        Node.SetActive(pending);
    }

    /// <summary>Logs this badge's keys and their states as one error line.</summary>
    public void PrintRedState()
    {
        RedPointManager manager = RedPointManager.Instance;
        var text = new StringBuilder();
        foreach (string k in eventKeyList)
        {
            text.Append(k).Append(" : ").Append(manager.GetEventState(k) ? "True" : "False").Append('\n');
        }
        Log.Error(text.ToString());
    }

    protected override void Awake() => RedPointManager.Instance.AddNode(this);

    protected override void Start() => RefreshView();

    protected override void OnDestroy()
    {
        if (RedPointManager.HasInstance)
        {
            RedPointManager.Instance.RemoveNode(this);
        }
    }
}
