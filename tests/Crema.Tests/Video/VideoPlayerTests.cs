/*
 * Steps a player with a three-frame clip at 10 frames per second and checks the frame, the texture
 * on the sibling RawImage and the playing state. One pass lasts 0.3 s, so 0.35 s wraps to frame 0
 * when looping, but stays on frame 2 and stops playing when not.
 */
using Crema.Hosting;
using Crema.UI;
using Crema.Video;

namespace Crema.Tests.Video;

/// <summary>A video player on the manual clock: which frame shows when, looping or holding the end.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true, 0.05, 0, true)]
    [InlineData(true, 0.15, 1, true)]
    [InlineData(true, 0.35, 0, true)]
    [InlineData(false, 0.25, 2, true)]
    [InlineData(false, 0.35, 2, false)]
    public void The_frame_for_the_time_shows_on_the_raw_image(bool loop, double seconds, int frame, bool playing)
    {
        Texture2D[] frames = [new Texture2D(1, 1), new Texture2D(1, 1), new Texture2D(1, 1)];
        var node = new Node("screen");
        RawImage image = node.AddComponent<RawImage>();
        VideoPlayer player = node.AddComponent<VideoPlayer>();
        player.Clip = new VideoClip("steam", 10f, frames);
        player.IsLooping = loop;
        // The first frame is on the image before Play is called.
        Assert.Same(frames[0], image.Texture);
        player.Play();
        // Rounding matters: 0.15 / 0.05 comes out just under 3 in doubles, and a bare cast would
        // run two steps instead of three.
        for (int i = 0; i < (int)Math.Round(seconds / 0.05); i++)
        {
            host.Step(0.05);
        }
        Assert.Equal(frame, player.Frame);
        Assert.Same(frames[frame], image.Texture);
        Assert.Equal(playing, player.IsPlaying);
    }

    [Fact]
    public void A_clip_without_a_positive_frame_rate_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new VideoClip("bad", 0f, []));
}
