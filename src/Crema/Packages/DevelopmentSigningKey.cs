using System.Security.Cryptography;

namespace Crema.Packages;

/// <summary>
/// The packaging tool's development key pair, kept in the user's configuration folder (never in
/// the source tree): <c>{config}/VoCafe/signing/dev-manifest-key.pem</c> (private, owner-only)
/// and <c>dev-manifest-key.pub.pem</c>. The tool creates it on first use; development builds of
/// the client read the public half from the same place.
/// </summary>
public static class DevelopmentSigningKey
{
    /// <summary>Environment variable that moves the configuration folder (tests, CI).</summary>
    public const string ConfigEnvironmentVariable = "VOCAFE_CONFIG_DIR";

    /// <summary>File name of the private key (PKCS#8 PEM).</summary>
    public const string PrivateKeyFileName = "dev-manifest-key.pem";

    /// <summary>File name of the public key (SubjectPublicKeyInfo PEM).</summary>
    public const string PublicKeyFileName = "dev-manifest-key.pub.pem";

    /// <summary><c>$VOCAFE_CONFIG_DIR/signing</c>, else the platform's configuration folder plus "VoCafe/signing".</summary>
    public static string DefaultFolder
    {
        get
        {
            string? configured = Environment.GetEnvironmentVariable(ConfigEnvironmentVariable);
            string root = !string.IsNullOrWhiteSpace(configured)
                ? Path.GetFullPath(configured)
                : Path.Combine(ConfigRoot(), "VoCafe");
            return Path.Combine(root, "signing");
        }
    }

    /// <summary>Loads the key pair from <paramref name="folder"/>, creating it there when missing.</summary>
    public static ECDsa LoadOrCreate(string folder, out bool created)
    {
        string privatePath = Path.Combine(folder, PrivateKeyFileName);
        created = false;
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (File.Exists(privatePath))
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(privatePath));
            }
            catch (Exception e) when (e is CryptographicException or ArgumentException)
            {
                key.Dispose();
                throw new InvalidDataException($"{privatePath} is not a readable ECDSA private key ({e.Message}); move it away to create a new one", e);
            }
            WritePublic(folder, key);
            return key;
        }
        Directory.CreateDirectory(folder);
        // Written under a temporary name and moved into place, so a second tool starting at the same
        // moment never reads half a key: it either finds the finished file or wins the move itself.
        string temporary = privatePath + "." + Environment.ProcessId + ".tmp";
        var privateOptions = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            privateOptions.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var writer = new StreamWriter(temporary, System.Text.Encoding.ASCII, privateOptions))
        {
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        }
        try
        {
            File.Move(temporary, privatePath, overwrite: false);
        }
        catch (IOException) when (File.Exists(privatePath))
        {
            File.Delete(temporary);
            key.Dispose();
            return LoadOrCreate(folder, out created);
        }
        WritePublic(folder, key);
        created = true;
        return key;
    }

    /// <summary>The development public key PEM in <paramref name="folder"/>, or null when there is none.</summary>
    public static string? ReadPublicKey(string folder)
    {
        string path = Path.Combine(folder, PublicKeyFileName);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void WritePublic(string folder, ECDsa key)
    {
        string publicPath = Path.Combine(folder, PublicKeyFileName);
        string pem = key.ExportSubjectPublicKeyInfoPem() + "\n";
        if (!File.Exists(publicPath) || File.ReadAllText(publicPath) != pem)
        {
            File.WriteAllText(publicPath, pem);
        }
    }

    private static string ConfigRoot()
    {
        string config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return string.IsNullOrEmpty(config) ? Path.Combine(Path.GetTempPath(), "vocafe-config") : config;
    }
}
