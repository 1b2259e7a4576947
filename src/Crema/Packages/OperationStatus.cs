namespace Crema.Packages;

/// <summary>State of a package operation.</summary>
public enum OperationStatus
{
    /// <summary>Still running (or, for a downloader, not begun).</summary>
    Running = 0,

    /// <summary>Finished without error.</summary>
    Succeeded = 1,

    /// <summary>Finished with an error (<see cref="PackageOperation.Error"/>).</summary>
    Failed = 2,
}
