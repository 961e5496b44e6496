using System.Security.Cryptography;
using System.Text;
using ZD;

namespace Fuzz.Tests;

/// <summary>Signature assets and key texts as the dev kit makes them, for the code signature targets.</summary>
internal static class CodeSignatures
{
    private static readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private static readonly byte[] _code = [0x4D, 0x5A, 1, 2, 3, 4];

    /// <summary>A signature asset either verifies or is refused with a reason; it never throws.</summary>
    public static void Verify(byte[] input) => CodeSignature.Verify(_key, "Game.dll", _code, input, out _, out _);

    public static List<byte[]> Seeds() =>
    [
        CodeSignature.Sign(_key, "Game.dll", "1.0.0", _code),
        CodeSignature.Sign(_key, "Game.dll", "1.0.10-rc", _code),
        CodeSignature.Sign(_key, "Other.dll", "2", [9]),
    ];

    public static List<byte[]> KeySeeds() =>
    [
        Encoding.UTF8.GetBytes(CodeSignature.ExportPublicKey(_key)),
        Encoding.UTF8.GetBytes(_key.ExportSubjectPublicKeyInfoPem()),
        Encoding.UTF8.GetBytes(_key.ExportPkcs8PrivateKeyPem()),
        Encoding.UTF8.GetBytes(_key.ExportSubjectPublicKeyInfoPem() + "\n" + _key.ExportPkcs8PrivateKeyPem()),
    ];
}
