using System.Security.Cryptography;
using System.Text;
using ZD;

namespace DevKit;

/// <summary>
/// The development code signing key pair: a private key (PKCS#8 PEM, readable by its owner only) that the
/// content build signs code modules with, and its public key for the player's launch setting codePublicKey.
/// </summary>
public static class DevKeys
{
    public const string PrivateKeyFile = "code-signing.pem";
    public const string PublicKeyFile = "code-signing.pub.pem";

    /// <summary>Under the user's data folder, outside every repository.</summary>
    public static string DefaultFolder => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "GameClient", "devkit", "keys");

    public static string DefaultPrivateKey => Path.Combine(DefaultFolder, PrivateKeyFile);

    /// <summary>Makes a new P-256 pair in <paramref name="folder"/> and returns the public key's launch-setting form. An existing pair is never overwritten: content signed with it would no longer load.</summary>
    public static string Create(string folder)
    {
        var privatePath = Path.Combine(folder, PrivateKeyFile);
        var publicPath = Path.Combine(folder, PublicKeyFile);
        if (File.Exists(privatePath) || File.Exists(publicPath))
            throw new IOException($"A key pair is already in {folder}; delete it first to make a new one");
        Directory.CreateDirectory(folder);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        WritePrivate(privatePath, Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem()));
        Engine.AtomicFile.WriteAllText(publicPath, key.ExportSubjectPublicKeyInfoPem() + "\n");
        return CodeSignature.ExportPublicKey(key);
    }

    /// <summary>The development private key's path, making the pair on first use.</summary>
    public static string EnsureDefault()
    {
        var path = DefaultPrivateKey;
        if (File.Exists(path))
            return path;
        try
        {
            Create(DefaultFolder);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another build made it at the same moment.
        }
        return path;
    }

    /// <summary>Reads a private key written by <see cref="Create"/> (any PEM P-256 private key).</summary>
    public static ECDsa LoadPrivateKey(string path)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            if (key.ExportParameters(includePrivateParameters: false).Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new InvalidDataException($"{path}: not a P-256 key");
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidDataException($"{path}: not a PEM private key ({e.Message})", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    // Temp file created owner-only, then renamed, so the key is never readable by others nor half written.
    private static void WritePrivate(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: false);
        }
        catch
        {
            Engine.AtomicFile.TryDelete(temp);
            throw;
        }
    }
}
