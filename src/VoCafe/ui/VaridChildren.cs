/*
 * Grows a list of clones on demand and reuses them by switching them on and off. SetCount has
 * CreateItem make only the shortfall, which needs a template, and GetItem reads clones in creation
 * order. Simulate and ClearSimulate instead rebuild or destroy the whole pool.
 */
using Crema;

namespace Vo;

/// <summary>A pool of clones of a template under this node, of which the first <c>count</c> are shown.</summary>
public sealed class VaridChildren : Behaviour
{
    public Node? templateItem;
    public int simulateCount;
    public List<Node> gameObjects = new();

    public void SetCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (gameObjects.Count < count)
        {
            CreateItem(count - gameObjects.Count);
        }
        // With 5 clones, SetCount(2) leaves indexes 0 and 1 active and hides 2 to 4; a later
        // SetCount(4) creates nothing.
        for (int i = 0; i < gameObjects.Count; i++)
        {
            gameObjects[i].SetActive(i < count);
        }
    }

    public void CreateItem(int count)
    {
        if (templateItem is null)
        {
            throw new InvalidOperationException($"VaridChildren on '{Node.Name}' has no template");
        }
        for (int i = 0; i < count; i++)
        {
            gameObjects.Add(Instantiate(templateItem, Transform, false));
        }
    }

    public Node GetItem(int index) => gameObjects[index];

    public void Simulate()
    {
        ClearSimulate();
        gameObjects = new List<Node>();
        CreateItem(simulateCount);
        templateItem?.SetActive(false);
        foreach (Node n in gameObjects)
        {
            n.SetActive(true);
        }
    }

    public void ClearSimulate()
    {
        foreach (Node n in gameObjects)
        {
            DestroyImmediate(n);
        }
        gameObjects.Clear();
        templateItem?.SetActive(true);
    }

    protected override void Awake()
    {
        // Empties only the list; nodes it held are not destroyed here.
        gameObjects.Clear();
        templateItem?.SetActive(false);
    }
}
