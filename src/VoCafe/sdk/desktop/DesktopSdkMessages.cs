using System.Text.Json;
using Crema.Platform;

namespace Vo.SDK.Desktop;

/// <summary>How the desktop stand-ins answer: canonical SDK messages to the manager's node.</summary>
internal sealed class DesktopSdkMessages(NativeMessages queue)
{
    /// <summary>Seconds a desktop answer takes, like a round trip to a real SDK.</summary>
    public const double AnswerDelaySeconds = 0.5;

    public void Send(string head, object body, double delaySeconds = AnswerDelaySeconds) =>
        queue.Post(nameof(SDKManager), nameof(SDKManager.OnGetMessage),
            SDKManager.BuildMessage(head, JsonSerializer.Serialize(body, BodyJson)), delaySeconds);

    private static readonly JsonSerializerOptions BodyJson = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
