using System.Text.Json.Nodes;

namespace Crema.Hosting;

/// <summary>The first line of a session file: what a replay needs before its first frame.</summary>
/// <param name="StartClock">The clock reading the world started at.</param>
/// <param name="Seed">The seed of the world's <see cref="GameRandom"/>.</param>
/// <param name="Width">Surface width in pixels.</param>
/// <param name="Height">Surface height in pixels.</param>
/// <param name="Focus">Whether the window had the focus at the start.</param>
/// <param name="App">What the application adds (its options, the preferences it started with); may be null.</param>
public sealed record SessionHeader(double StartClock, int Seed, int Width, int Height, bool Focus, JsonObject? App);
