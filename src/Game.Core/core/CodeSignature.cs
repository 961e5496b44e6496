using System.Security.Cryptography;

namespace ZD;

/// <summary>
/// Signatures of code modules: ECDSA P-256 over the SHA-256 of the module's bytes, 64 bytes (r then s).
/// A code asset "X.dll.bytes" carries its signature in the sibling asset "X.dll.sig" of the same folder.
/// </summary>
public static class CodeSignature
{
    public const string CodeSuffix = ".dll.bytes";
    public const string SignatureSuffix = ".dll.sig";

    // The named curve P-256 (secp256r1).
    private const string P256Oid = "1.2.840.10045.3.1.7";

    public static bool IsCodeAddress(string address) => address.EndsWith(CodeSuffix, StringComparison.Ordinal);

    /// <summary>"LoadingCode/Game.dll.bytes" → "LoadingCode/Game.dll.sig".</summary>
    public static string SignatureAddressOf(string codeAddress)
    {
        if (!IsCodeAddress(codeAddress))
            throw new ArgumentException($"{codeAddress} is not a code asset address", nameof(codeAddress));
        return codeAddress[..^CodeSuffix.Length] + SignatureSuffix;
    }

    public static byte[] Sign(ECDsa key, ReadOnlySpan<byte> code)
    {
        ArgumentNullException.ThrowIfNull(key);
        RequireP256(key);
        return key.SignData(code, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    public static bool Verify(ECDsa key, ReadOnlySpan<byte> code, ReadOnlySpan<byte> signature)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.VerifyData(code, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>The public key as one line of text (base64 of its SubjectPublicKeyInfo), the form the launch setting takes.</summary>
    public static string ExportPublicKey(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Reads a public key given as PEM or as base64 of its SubjectPublicKeyInfo; anything but a P-256 key is refused with <see cref="CryptographicException"/>.</summary>
    public static ECDsa ImportPublicKey(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var key = ECDsa.Create();
        try
        {
            if (text.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                // A private key here would be a secret in the player's settings: refuse it rather than use it.
                if (!text.Contains("-----BEGIN PUBLIC KEY-----", StringComparison.Ordinal))
                    throw new CryptographicException("The PEM text is not a public key");
                key.ImportFromPem(text);
            }
            else
            {
                var bytes = Convert.FromBase64String(text.Trim());
                key.ImportSubjectPublicKeyInfo(bytes, out var read);
                if (read != bytes.Length)
                    throw new CryptographicException("The key has trailing bytes");
            }
            RequireP256(key);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            key.Dispose();
            throw new CryptographicException("The key is neither PEM nor base64 of a public key: " + e.Message, e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static void RequireP256(ECDsa key)
    {
        if (key.ExportParameters(includePrivateParameters: false).Curve.Oid?.Value != P256Oid)
            throw new CryptographicException("The key is not on the curve P-256");
    }
}
