/*
 * Starts the game core with two small Lua scripts in place of the real ones and checks what exists
 * at which moment. GameMain.Start stores what it finds in the global Seen; after Startup returns,
 * the test reads Seen and compares it with the state reached by then. User data goes to a
 * temporary folder, which Dispose deletes last.
 */
using Crema.Storage;
using Engine.Runtime;
using Vo;
using Vo.SDK;
using VoCafe.Tests.Script;

namespace VoCafe.Tests.launcher;

/// <summary>What the main script finds already running when the game core starts it, and what follows it.</summary>
public sealed class StartOrderTests : IDisposable
{
    private readonly ScriptHost s = new();
    private readonly string data = Directory.CreateTempSubdirectory("vocafe-order-").FullName;

    public StartOrderTests()
    {
        UserDataPaths.Override = data;
        // Clears what an earlier test may have left in static state, so that the hooks the script
        // sees were set by Startup.
        PkAsseter.Release();
        AudioManager.LoadAudioSource = null;
        s.Script("GameMain", """
            GameMain = {}
            function GameMain:Start()
                Seen = {
                    audioHooks = CS.Vo.AudioManager.LoadAudioSource ~= nil and CS.Vo.AudioManager.UnLoadAudioSource ~= nil,
                    audio = CS.Vo.AudioManager.HasInstance,
                    sdk = CS.Vo.SDK.SDKManager.HasInstance,
                    client = CS.Vo.Client.HasInstance,
                }
            end
            return GameMain
            """);
        s.Script("HotfixMain", "HotfixMain = { StartHotfix = function() end } return HotfixMain");
    }

    public void Dispose()
    {
        AudioManager.LoadAudioSource = null;
        AudioManager.UnLoadAudioSource = null;
        s.Dispose();
        UserDataPaths.Override = null;
        Directory.Delete(data, recursive: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_proxy_and_audio_run_before_the_main_script_and_the_sdk_and_client_after_it(bool isSdk)
    {
        s.Main.IsSDK = isSdk;
        GameCoreManager.Instance.Startup();

        // The script saw neither SDK nor client. After Startup the client exists in both cases,
        // the SDK manager only when IsSDK is set.
        Assert.Equal([true, true, false, false], s.Env.DoString("return Seen.audioHooks, Seen.audio, Seen.sdk, Seen.client"));
        Assert.Equal(isSdk, SDKManager.HasInstance);
        Assert.True(Client.HasInstance);
    }
}
