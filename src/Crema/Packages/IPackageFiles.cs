namespace Crema.Packages;

/// <summary>The files of one package version as the resources store and the raw and scene loads read them.</summary>
internal interface IPackageFiles : Resources.IResourceFiles
{
    /// <summary>The bytes of the package-relative file <paramref name="relative"/> ("UI/coin.png").</summary>
    byte[] ReadRelative(string relative);

    /// <summary>Forgets what was read about the files so far (after an unload).</summary>
    void ForgetTables();
}
