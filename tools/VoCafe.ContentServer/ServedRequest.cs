namespace VoCafe.ContentServer;

/// <summary>One request the server answered: what was asked and how many body bytes went out.</summary>
public sealed record ServedRequest(string Path, string? Range, string? IfRange, int Status, long BodyBytes, FaultMode? Fault);
