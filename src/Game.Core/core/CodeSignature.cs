using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace ZD;

/// <summary>
/// Signatures of code modules. A code asset "X.dll.bytes" carries its signature in the sibling asset "X.dll.sig"
/// of the same folder: a small JSON record naming the module, the content build it was signed for and the SHA-256
/// of its bytes, with an ECDSA P-256 signature (64 bytes, r then s, base64) over those three. Binding the name
/// and the build keeps one signed module from being served in place of another or of a newer build of itself.
/// </summary>
public static class CodeSignature
{
    public const string CodeSuffix = ".dll.bytes";
    public const string SignatureSuffix = ".dll.sig";

    // The named curve P-256 (secp256r1).
    private const string P256Oid = "1.2.840.10045.3.1.7";

    // Larger signature assets are not ours; they are refused before parsing.
    private const int MaxSignatureBytes = 4096;

    public static bool IsCodeAddress(string address) => address.EndsWith(CodeSuffix, StringComparison.Ordinal);

    /// <summary>"LoadingCode/Game.dll.bytes" → "LoadingCode/Game.dll.sig".</summary>
    public static string SignatureAddressOf(string codeAddress)
    {
        if (!IsCodeAddress(codeAddress))
            throw new ArgumentException($"{codeAddress} is not a code asset address", nameof(codeAddress));
        return codeAddress[..^CodeSuffix.Length] + SignatureSuffix;
    }

    /// <summary>"LoadingCode/Game.dll.bytes" → "Game.dll", the name a signature binds.</summary>
    public static string ModuleNameOf(string codeAddress)
    {
        var file = SignatureAddressOf(codeAddress)[..^SignatureSuffix.Length];
        return file[(file.LastIndexOf('/') + 1)..] + ".dll";
    }

    /// <summary>The signature asset for module <paramref name="module"/> ("Game.dll") of content build <paramref name="build"/>.</summary>
    public static byte[] Sign(ECDsa key, string module, string build, ReadOnlySpan<byte> code)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentException.ThrowIfNullOrEmpty(module);
        ArgumentException.ThrowIfNullOrEmpty(build);
        RequireP256(key);
        var hash = Convert.ToHexStringLower(SHA256.HashData(code));
        var signature = key.SignData(Statement(module, build, hash), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return JsonSerializer.SerializeToUtf8Bytes(new SignatureRecord(module, build, hash, Convert.ToBase64String(signature)), CodeSignatureJson.Default.SignatureRecord);
    }

    /// <summary>
    /// Checks a signature asset against the module's expected name and bytes. On success gives the build it was
    /// signed for; otherwise the reason, fit to follow "refused: ".
    /// </summary>
    public static bool Verify(ECDsa key, string module, ReadOnlySpan<byte> code, ReadOnlySpan<byte> signatureAsset, [NotNullWhen(true)] out string? build, out string reason)
    {
        ArgumentNullException.ThrowIfNull(key);
        build = null;
        var record = Parse(signatureAsset);
        if (record is null)
        {
            reason = "its signature asset is not a code signature";
            return false;
        }
        if (!string.Equals(record.Module, module, StringComparison.Ordinal))
        {
            reason = $"its signature is for the module {record.Module}";
            return false;
        }
        var hash = Convert.ToHexStringLower(SHA256.HashData(code));
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(record.Signature);
        }
        catch (FormatException)
        {
            reason = "its signature asset is not a code signature";
            return false;
        }
        if (!string.Equals(record.Sha256, hash, StringComparison.Ordinal)
            || !key.VerifyData(Statement(record.Module, record.Build, hash), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
        {
            reason = "its signature does not match its bytes and the code signing key";
            return false;
        }
        build = record.Build;
        reason = "";
        return true;
    }

    /// <summary>
    /// Orders content builds: dot-separated parts, numeric parts by value and others by ordinal text; a build that
    /// is a prefix of another comes first ("1.2" before "1.2.1").
    /// </summary>
    public static int CompareBuilds(string a, string b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var left = a.Split('.');
        var right = b.Split('.');
        for (var i = 0; i < Math.Min(left.Length, right.Length); i++)
        {
            var order = ComparePart(left[i], right[i]);
            if (order != 0)
                return order;
        }
        return left.Length.CompareTo(right.Length);
    }

    /// <summary>The public key as one line of text (base64 of its SubjectPublicKeyInfo), the form the launch setting takes.</summary>
    public static string ExportPublicKey(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>
    /// Reads a public key given as PEM or as base64 of its SubjectPublicKeyInfo. Anything else (a private key, more
    /// than one key, a key on a curve other than P-256) is refused with <see cref="CryptographicException"/>.
    /// </summary>
    public static ECDsa ImportPublicKey(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] info;
        try
        {
            info = text.Contains("-----BEGIN", StringComparison.Ordinal) ? PublicKeyOfPem(text) : Convert.FromBase64String(text.Trim());
        }
        catch (FormatException e)
        {
            throw new CryptographicException("The key is neither PEM nor base64 of a public key: " + e.Message, e);
        }
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(info, out var read);
            if (read != info.Length)
                throw new CryptographicException("The key has trailing bytes");
            RequireP256(key);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or PlatformNotSupportedException)
        {
            // A curve this platform does not know is as unusable as no key at all.
            key.Dispose();
            throw new CryptographicException("The key is not a P-256 public key: " + e.Message, e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    // A private key here would be a secret in the player's settings: the text must hold one PUBLIC KEY block and no other.
    private static byte[] PublicKeyOfPem(string text)
    {
        byte[]? found = null;
        var rest = text.AsSpan();
        while (PemEncoding.TryFind(rest, out var fields))
        {
            var label = rest[fields.Label];
            if (!label.SequenceEqual("PUBLIC KEY"))
                throw new CryptographicException($"The PEM text holds a {label} block; only a public key is accepted");
            if (found is not null)
                throw new CryptographicException("The PEM text holds more than one key");
            found = Convert.FromBase64String(rest[fields.Base64Data].ToString());
            rest = rest[fields.Location.End.Value..];
        }
        // What the PEM reader cannot frame might still be key material; refuse it rather than skip it.
        if (found is null || rest.Contains("-----BEGIN", StringComparison.Ordinal) || text.Contains("PRIVATE KEY", StringComparison.Ordinal))
            throw new CryptographicException("The PEM text is not exactly one public key");
        return found;
    }

    private static byte[] Statement(string module, string build, string hash) =>
        Encoding.UTF8.GetBytes("code module\n" + module + "\n" + build + "\n" + hash);

    private static SignatureRecord? Parse(ReadOnlySpan<byte> asset)
    {
        if (asset.Length > MaxSignatureBytes)
            return null;
        try
        {
            var record = JsonSerializer.Deserialize(asset, CodeSignatureJson.Default.SignatureRecord);
            return record is { Module: not null, Build: not null, Sha256: not null, Signature: not null } ? record : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    private static int ComparePart(string a, string b)
    {
        if (a.Length > 0 && b.Length > 0 && a.All(char.IsAsciiDigit) && b.All(char.IsAsciiDigit))
        {
            a = a.TrimStart('0');
            b = b.TrimStart('0');
            return a.Length != b.Length ? a.Length.CompareTo(b.Length) : string.CompareOrdinal(a, b);
        }
        return string.CompareOrdinal(a, b);
    }

    private static void RequireP256(ECDsa key)
    {
        if (key.ExportParameters(includePrivateParameters: false).Curve.Oid?.Value != P256Oid)
            throw new CryptographicException("The key is not on the curve P-256");
    }
}
