namespace Crema;

/// <summary>
/// A template, scene file or data asset that cannot be read. The message names the file, the
/// JSON path of the offending value ("$.children[0].components[1].fields.speed") and what was
/// expected there.
/// </summary>
public sealed class TemplateFormatException : Exception
{
    /// <summary>Creates the exception for <paramref name="problem"/> at <paramref name="jsonPath"/> of <paramref name="file"/>.</summary>
    public TemplateFormatException(string file, string jsonPath, string problem, Exception? inner = null)
        : base($"{file}: {jsonPath}: {problem}", inner)
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    /// <summary>The file (or source name) that was being read.</summary>
    public string File { get; }

    /// <summary>Where in the JSON the problem is, "$" for the document itself.</summary>
    public string JsonPath { get; }

    /// <summary>What is wrong, without the file and path.</summary>
    public string Problem { get; }
}
