namespace VoCafe.IntegrationTests.Playthrough;

/// <summary>One screen held against its golden: whether it matches, how much differs, and where
/// the difference image is when it drifted.</summary>
internal sealed record ScreenComparison(string Name, string Shot, string Golden, bool Matches, double DifferingFraction, string? DiffImage, string Reason)
{
    public override string ToString() =>
        Matches
            ? $"{Name}: matches ({DifferingFraction:P3} of the pixels differ)"
            : $"{Name}: DRIFTED, {Reason}\n  shot:   {Shot}\n  golden: {Golden}" + (DiffImage is null ? "" : $"\n  diff:   {DiffImage}");
}
