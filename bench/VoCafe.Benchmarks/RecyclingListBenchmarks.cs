using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crema;
using Crema.Diagnostics;
using Crema.EventSystems;
using Crema.Hosting;
using Crema.UI;

namespace VoCafe.Benchmarks;

/// <summary>
/// One headless frame of a recycling list while it scrolls by one 40 px row per frame (so one
/// item leaves and one comes in every frame), with 100 items (the baseline) and with 10,000: the
/// count must not change the cost, and a warm frame allocates nothing. The frame includes the
/// world step, the list update, the source callback that colours each new row, and the canvas's
/// layout and draw list.
/// </summary>
[MemoryDiagnoser]
public class RecyclingListBenchmarks
{
    private const float Row = 40f;
    private static readonly Color[] Shades = [new(0.9f, 0.8f, 0.6f, 1f), new(0.8f, 0.6f, 0.4f, 1f), new(0.6f, 0.4f, 0.3f, 1f)];
    private HeadlessHost? host;
    private RecyclingListView? list;
    private float start;
    private int frame;

    [GlobalSetup(Target = nameof(Hundred))]
    public void SetupHundred() => Build(100, firstItem: 0);

    [GlobalSetup(Target = nameof(TenThousand))]
    public void SetupTenThousand() => Build(10_000, firstItem: 5_000);

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true, Description = "frame while scrolling, 100 items")]
    public void Hundred() => ScrollFrame();

    [Benchmark(Description = "frame while scrolling, 10,000 items")]
    public void TenThousand() => ScrollFrame();

    private void ScrollFrame()
    {
        // Sweep 80 rows down and start again: both lists scroll the same distance each frame.
        frame = (frame + 1) % 80;
        list!.ScrollRect.Content!.AnchoredPosition = new Vector2(0, start + frame * Row);
        host!.Step();
    }

    private void Build(int count, int firstItem)
    {
        EngineLog.SetSinks();
        host = new HeadlessHost();
        new Node("Canvas").AddComponent<Canvas>();
        new Node("EventSystem").AddComponent<EventSystem>();
        var view = new Node("List", Canvas.FindRoot()!.Transform);
        view.AddComponent<RectTransform>().SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(400, 600), Vector2.Zero);
        view.AddComponent<Image>();
        var content = new Node("Content", view.Transform).AddComponent<RectTransform>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        scroll.MovementType = MovementType.Unrestricted;
        list = view.AddComponent<RecyclingListView>();
        var template = new Node("Row", view.Transform);
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(380, Row);
        template.AddComponent<Image>();
        new Node("Icon", template.Transform).AddComponent<RectTransform>().SizeDelta = new Vector2(32, 32);
        template.Transform.GetChild(0).Node.AddComponent<Image>();
        list.ItemTemplates.Add(template.AddComponent<RecyclingItem>());
        list.InitView(count, static (v, i) =>
        {
            RecyclingItem item = v.NewItem("Row");
            item.Node.GetComponent<Image>()!.Color = Shades[i % Shades.Length];
            return item;
        });
        start = firstItem * Row;
        for (int i = 0; i < 200; i++)
        {
            ScrollFrame();
        }
    }
}
