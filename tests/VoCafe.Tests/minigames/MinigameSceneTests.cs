using System.Numerics;
using Crema;
using Crema.Hosting;
using Crema.Input;
using Crema.Resources;
using Crema.UI;
using Vo;

namespace VoCafe.Tests.minigames;

/// <summary>The minigame scene headless: a drag across the cup paints cells of the heart target,
/// Enter scores them into the text, and the undo and redo keys step the canvas back and forth.</summary>
public sealed class MinigameSceneTests
{
    [Fact]
    public void A_drag_over_the_cup_scores_on_enter_and_the_keys_undo_and_redo_the_stroke()
    {
        string content = GameBoot.FindContentFolder() ?? throw new InvalidOperationException("content/ not found above the test binaries");
        using var host = new HeadlessHost(1280, 720);
        host.World.SetService(new ResourceStore(host.World, Path.Combine(content, "Resources")));
        Crema.Scene loaded = GameBoot.StartScene(host.World, Path.Combine(content, "Scenes", "Minigames.scene.json"));
        host.RunFrames(6);
        T Find<T>() where T : class => loaded.GetRootNodes().SelectMany(n => n.GetComponentsInChildren<T>()).Single();
        MinigameScene scene = Find<MinigameScene>();
        Assert.NotNull(scene.Canvas);
        Assert.Equal("heart", scene.TargetName);

        // Down the middle of the cup, where the heart's cells lie.
        host.Input.SetPointerPosition(new Vector2(640, 250));
        host.RunFrames(1);
        host.Input.SetPointerButton(0, true);
        for (int y = 250; y <= 450; y += 10)
        {
            host.Input.SetPointerPosition(new Vector2(640, y));
            host.RunFrames(1);
        }
        host.Input.SetPointerButton(0, false);
        host.RunFrames(1);
        host.Input.Press(Key.Enter);
        host.RunFrames(1);

        Text text = Find<Text>();
        Assert.StartsWith("Score against the heart: ", text.Content, StringComparison.Ordinal);
        float score = float.Parse(text.Content.Split('\n')[0].Split(": ")[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(score > 0f, text.Content);

        Assert.True(scene.Canvas!.CanUndo);
        host.Input.Press(Key.Z);
        host.RunFrames(1);
        Assert.False(scene.Canvas.CanUndo);
        Assert.EndsWith("Undone", text.Content, StringComparison.Ordinal);
        host.Input.Press(Key.Y);
        host.RunFrames(1);
        Assert.True(scene.Canvas.CanUndo);
        Assert.EndsWith("Redone", text.Content, StringComparison.Ordinal);
    }
}
