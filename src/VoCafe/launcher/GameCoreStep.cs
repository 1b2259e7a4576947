using System.Collections;
using Core;

namespace Vo;

/// <summary>The launcher step that creates the game core (which picks the loader and starts the game).</summary>
public sealed class GameCoreStep : LaodingStep
{
    public override IEnumerator Execute()
    {
        Log.Info("GameCoreStep : Execute");
        GameCoreManager.Instance.Startup();
        yield return null;
    }

    public override void OnComplete() => Log.Info("GameCoreStep : OnComplete");
}
