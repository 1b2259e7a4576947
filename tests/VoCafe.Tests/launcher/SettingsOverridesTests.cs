/*
 * Checks the settings overrides, which are given as Field=value. SettingsOverrides.Parse reads the
 * text, and Apply checks it and returns a scene JSON with the value written into the fields of the
 * settings component. A refusal is an ArgumentException whose message names the valid choices. One
 * test applies an override to the real first scene, found from the repository root.
 */
using System.Text.Json.Nodes;
using Vo;

namespace VoCafe.Tests.launcher;

public sealed class SettingsOverridesTests
{
    /// <summary>
    /// Only IsDebug is present, so a row that sets another field also shows that Apply adds fields
    /// missing from the scene.
    /// </summary>
    private const string Scene = """
        { "name": "Main", "nodes": [ { "name": "Main", "components": [ { "type": "Vo.Main", "fields": { "IsDebug": false } } ] } ] }
        """;

    /// <summary>
    /// Follows a fixed path, the first component of the first node, so the settings object has to
    /// stand there in the shipped scene too.
    /// </summary>
    private static JsonNode Fields(string json) => JsonNode.Parse(json)!["nodes"]![0]!["components"]![0]!["fields"]!;

    /// <summary>
    /// A row with a null field expects a refusal, and its last value is then a part of the message.
    /// Field names are case-sensitive. An enum takes a name or a number: 3 is HostBundle, counting
    /// the listed names from zero. Port 70000 is refused because ports end at 65535.
    /// </summary>
    [Theory]
    [InlineData("LoadType=HostBundle", "LoadType", "HostBundle")]
    [InlineData("LoadType=3", "LoadType", "HostBundle")]
    [InlineData("loadtype=x", null, "unknown setting 'loadtype'")]
    [InlineData("LoadType=Cloud", null, "valid values: EditorResource, EditorBundle, OfflineBundle, HostBundle, WeChatBundle")]
    [InlineData("IsDebug=yes", "IsDebug", "true")]
    [InlineData("IsDebug=maybe", null, "valid values: true, false")]
    [InlineData("AsyncLoadDelayTime=0.5", "AsyncLoadDelayTime", "0.5")]
    [InlineData("AsyncLoadDelayTime=NaN", null, "a number such as 0.5")]
    [InlineData("PatchPath=http://127.0.0.1:9000", "PatchPath", "http://127.0.0.1:9000")]
    [InlineData("PatchPath=https://cdn.example.com/cafe", "PatchPath", "https://cdn.example.com/cafe")]
    [InlineData("PatchPath=notaurl", null, "'notaurl' is not a valid value for PatchPath; valid values: an absolute http or https address")]
    [InlineData("PatchPath=ftp://127.0.0.1/", null, "an absolute http or https address")]
    [InlineData("PatchPath=/srv/cdn", null, "an absolute http or https address")]
    [InlineData("PatchPath=", null, "an absolute http or https address")]
    [InlineData("GameServerAddress=cafe-server.local:27100", "GameServerAddress", "cafe-server.local:27100")]
    [InlineData("GameServerAddress=127.0.0.1", null, "valid values: host:port")]
    [InlineData("GameServerAddress=127.0.0.1:70000", null, "valid values: host:port")]
    [InlineData("GameServerAddress=http://127.0.0.1:27100", null, "valid values: host:port")]
    [InlineData("appInfo=x", null, "unknown setting 'appInfo'")]
    [InlineData("isNotch=true", null, "unknown setting 'isNotch'")]
    [InlineData("noequals", null, "expects Field=value")]
    public void Overrides_are_written_or_refused_with_the_valid_choices(string assignment, string? field, string expected)
    {
        if (field is null)
        {
            // Parse and Apply run in the same lambda, so the refusal may come from either of them.
            var e = Assert.Throws<ArgumentException>(() => SettingsOverrides.Apply(Scene, [SettingsOverrides.Parse(assignment)]));
            Assert.Contains(expected, e.Message);
            return;
        }
        string patched = SettingsOverrides.Apply(Scene, [SettingsOverrides.Parse(assignment)]);
        // Values are compared as text, so a JSON true or number matches its string in the row;
        // case is ignored.
        Assert.Equal(expected, Fields(patched)[field]!.ToString(), ignoreCase: true);
    }

    [Fact]
    public void The_shipped_first_scene_holds_the_settings_object()
    {
        string json = File.ReadAllText(Path.Combine(FindRepo(), "content", "Scenes", "Main.scene.json"));
        string patched = SettingsOverrides.Apply(json, [new("LoadType", "OfflineBundle")]);
        Assert.Equal("OfflineBundle", Fields(patched)["LoadType"]!.GetValue<string>());
    }

    /// <summary>
    /// Climbs from the test's output folder to the first folder that holds VoCafe.slnx. Above the
    /// root GetDirectoryName returns null, which ends the loop and leads to the exception.
    /// </summary>
    private static string FindRepo()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "VoCafe.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }
        return dir ?? throw new InvalidOperationException("repository root not found");
    }
}
