using Crema;

namespace Vo;

/// <summary>Tab buttons cloned from a template; the chosen one shows its "@_img_choose" child,
/// the others their "@_img_normal" child.</summary>
public sealed class VoTabGroup : Behaviour
{
    public Node? m_btnItem;
    public Node? btns_root;
    public int btnCount;
    public int m_curChooseIndex;
    public Node[] btnsArray = [];
    public Action<Node, int>? mOnCreateItem;

    /// <summary>The chosen tab; setting it updates the tabs.</summary>
    public int curChoose
    {
        get => m_curChooseIndex;
        set
        {
            m_curChooseIndex = value;
            UpdateChoose();
        }
    }

    /// <summary>Clones the template <paramref name="nCount"/> times under the root, calling
    /// <paramref name="OnCreateItem"/> with each clone and its index; the template is then hidden.</summary>
    public void InitTabBtns(int nCount, Action<Node, int>? OnCreateItem)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(nCount);
        if (m_btnItem is null)
        {
            throw new InvalidOperationException($"VoTabGroup on '{Node.Name}' has no tab template (m_btnItem)");
        }
        btnsArray = new Node[nCount];
        mOnCreateItem = OnCreateItem;
        btnCount = nCount;
        Transform parent = (btns_root ?? Node).Transform;
        for (int i = 0; i < nCount; i++)
        {
            Node clone = Instantiate(m_btnItem, parent, false);
            clone.SetActive(true);
            btnsArray[i] = clone;
            if (OnCreateItem is not null)
            {
                int index = i;
                ScriptCalls.Invoke(() => OnCreateItem(clone, index), "VoTabGroup create item " + i);
            }
        }
        m_btnItem.SetActive(false);
    }

    public void UpdateChoose()
    {
        for (int i = 0; i < btnsArray.Length; i++)
        {
            Node tab = btnsArray[i];
            if (IsNull(tab))
            {
                continue;
            }
            tab.Transform.Find("@_img_choose")?.Node.SetActive(i == m_curChooseIndex);
            tab.Transform.Find("@_img_normal")?.Node.SetActive(i != m_curChooseIndex);
        }
    }

    public Node GetItem(int index) => btnsArray[index];

    /// <summary>Lets go of the creation callback of every tab group of the current world (the
    /// script world stops).</summary>
    internal static void ReleaseAll()
    {
        if (!World.HasCurrent)
        {
            return;
        }
        foreach (Node root in World.Current.Scenes.AllRoots())
        {
            foreach (VoTabGroup tabs in root.GetComponentsInChildren<VoTabGroup>(includeInactive: true))
            {
                VoCafe.Script.Binding.LuaCallback.Release(ref tabs.mOnCreateItem);
            }
        }
    }

    protected override void OnDestroy()
    {
        mOnCreateItem = null;
        foreach (Node tab in btnsArray)
        {
            if (!IsNull(tab))
            {
                Destroy(tab);
            }
        }
    }
}
