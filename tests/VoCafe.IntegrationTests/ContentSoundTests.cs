/*
 * Encodes each sound of CafeSounds.All afresh and compares it with the committed .wav, header
 * first and then sample by sample. The committed files are also opened as AudioClip to check their
 * length and whether they stream, and located through the packaging recipe. The clip test lists
 * its sounds by hand, so a sound added to the tool needs a row there as well.
 */
using System.Buffers.Binary;
using Crema.Audio;
using Crema.Packages;
using Vo;
using VoCafe.SoundSynth;

namespace VoCafe.IntegrationTests;

/// <summary>The café's sounds: made by our synthesis tool, committed as its output, found by the game.</summary>
public sealed class ContentSoundTests
{
    private static readonly string Content = GameBoot.FindContentFolder() ?? throw new InvalidOperationException("content/ not found");

    public static TheoryData<string> Names => new(CafeSounds.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void The_committed_file_is_what_the_tool_makes(string name)
    {
        byte[] made = WavFile.Encode(CafeSounds.All.Single(s => s.Name == name).Make());
        byte[] committed = File.ReadAllBytes(Path.Combine(Content, "Resources", "Audio", name + ".wav"));

        Assert.Equal(made.Length, committed.Length);
        // The samples start at byte 44, so everything before them is header and must match
        // exactly; the equal lengths checked above keep the loop inside both arrays.
        Assert.Equal(made[..44], committed[..44]);
        // Sines may differ in the last bit between processors; one step of 16 bits is inaudible.
        for (int i = 44; i < made.Length; i += 2)
        {
            // i is a byte offset and each sample takes two bytes, so i = 48 is sample 2. A made
            // value of 1000 passes against 999 or 1001 and fails against 998.
            int a = BinaryPrimitives.ReadInt16LittleEndian(made.AsSpan(i));
            int b = BinaryPrimitives.ReadInt16LittleEndian(committed.AsSpan(i));
            Assert.True(Math.Abs(a - b) <= 1, $"{name}: sample {(i - 44) / 2} is {b}, the tool makes {a}");
        }
    }

    [Theory]
    [InlineData("TitleLoop", 8.0, true)]
    [InlineData("CafeAmbience", 6.0, true)]
    [InlineData("Click", 0.06, false)]
    [InlineData("CupDown", 0.45, false)]
    [InlineData("Coin", 0.55, false)]
    [InlineData("Grind", 0.35, false)]
    [InlineData("Pour", 0.6, false)]
    public void Music_is_long_enough_to_stream_and_effects_are_decoded_whole(string name, double seconds, bool streamed)
    {
        var clip = new AudioClip(File.ReadAllBytes(Path.Combine(Content, "Resources", "Audio", name + ".wav")), name);
        // The last argument is a number of decimals: both lengths are rounded to two places, so a
        // Click of 0.062 s passes as 0.06 and one of 0.066 s fails as 0.07.
        Assert.Equal(seconds, clip.Info.LengthSeconds, 2);
        Assert.Equal(streamed, clip.IsStreamed);
    }

    [Fact]
    public void The_packaging_recipe_takes_the_sounds_into_the_package()
    {
        ContentRecipe recipe = ContentRecipe.Open(Path.Combine(Content, "package.json"));
        foreach ((string name, _) in CafeSounds.All)
        {
            // Locate can return null or a path that does not exist, so a sound counts as packaged
            // only when one source leads to a real file.
            string? file = recipe.Sources.Select(s => s.Locate("Audio/" + name + ".wav")).FirstOrDefault(f => f is not null && File.Exists(f));
            Assert.True(file is not null, "Audio/" + name + " is not in the package");
        }
    }
}
