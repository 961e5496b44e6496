/*
 * Tests the development key pair and the module signatures that a content build writes. Signing
 * takes a key, a module name, a build string and the code bytes; verifying takes the key, name,
 * bytes and signature, and hands back the build string and a reason. The earlier tests cover
 * making keys and deciding which key texts and signatures are accepted. The last two run
 * ContentBuilder on a small source tree and inspect its bundle or its log. Files go into a
 * temporary folder that belongs to the test instance and is removed by Dispose.
 */
using System.Formats.Asn1;
using System.IO.Compression;
using System.Security.Cryptography;
using DevKit;

namespace ZD.Tests.Core;

/// <summary>The dev kit's side of trust: the development key pair and the signatures a content build adds.</summary>
public sealed class CodeSigningTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the two build tests can both use "src"
    /// and "out" without meeting each other's files.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("code-signing-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Drops the build and reason outputs for tests that need just a yes or no. The default module
    /// name has to equal the one given to Sign, because a signature for another module is refused.
    /// </summary>
    private static bool Verifies(ECDsa key, byte[] code, byte[] signature, string module = "Game.dll") =>
        CodeSignature.Verify(key, module, code, signature, out _, out _);

    [Fact]
    public void Keys_make_an_owner_only_private_key_and_its_public_key_and_never_overwrite_them()
    {
        // This folder does not exist yet, so Create has to make it.
        var folder = Path.Combine(_root, "keys");

        var publicKey = DevKeys.Create(folder);

        // The pair is reached by three routes: the private key file, the returned text and the
        // public PEM file. A signature from the first must verify under the other two, which shows
        // that they belong together.
        using var key = DevKeys.LoadPrivateKey(Path.Combine(folder, DevKeys.PrivateKeyFile));
        using var trusted = CodeSignature.ImportPublicKey(publicKey);
        using var fromPem = CodeSignature.ImportPublicKey(File.ReadAllText(Path.Combine(folder, DevKeys.PublicKeyFile)));
        byte[] code = [1, 2, 3];
        var signature = CodeSignature.Sign(key, "Game.dll", "1.0.0", code);
        Assert.True(Verifies(trusted, code, signature));
        Assert.True(Verifies(fromPem, code, signature));
        Assert.False(Verifies(trusted, [1, 2, 4], signature));
        // File.GetUnixFileMode throws on Windows, so the owner-only check is limited to other
        // systems.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, DevKeys.PrivateKeyFile)));
        // The exception alone would not show that the file was left untouched, so its bytes are
        // compared from before and after the refused call.
        var before = File.ReadAllBytes(Path.Combine(folder, DevKeys.PrivateKeyFile));
        Assert.Throws<IOException>(() => DevKeys.Create(folder));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(folder, DevKeys.PrivateKeyFile)));
    }

    [Fact]
    public void Keys_other_than_P256_are_refused()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        Assert.Throws<CryptographicException>(() => CodeSignature.ImportPublicKey(CodeSignature.ExportPublicKey(p384)));
        Assert.Throws<CryptographicException>(() => CodeSignature.Sign(p384, "Game.dll", "1", [1]));
        // Loading from a file reports a wrong curve and unreadable text with the same
        // InvalidDataException, while the CodeSignature methods above use CryptographicException.
        var path = Path.Combine(_root, "p384.pem");
        File.WriteAllText(path, p384.ExportPkcs8PrivateKeyPem());
        Assert.Throws<InvalidDataException>(() => DevKeys.LoadPrivateKey(path));
        File.WriteAllText(path, "not a key");
        Assert.Throws<InvalidDataException>(() => DevKeys.LoadPrivateKey(path));
    }

    [Fact]
    public void The_settings_take_a_public_key_as_base64_or_pem_but_never_a_private_key()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] code = [5, 6];
        var signature = CodeSignature.Sign(key, "Game.dll", "1", code);
        // White space around the base64 text must not matter, hence the added space and newline.
        using (var fromBase64 = CodeSignature.ImportPublicKey(" " + CodeSignature.ExportPublicKey(key) + "\n"))
            Assert.True(Verifies(fromBase64, code, signature));
        using (var fromPem = CodeSignature.ImportPublicKey(key.ExportSubjectPublicKeyInfoPem()))
            Assert.True(Verifies(fromPem, code, signature));
        // ECDsa's own PEM import would take a private key too and could still verify with it, so
        // the refusal has to be made explicitly.
        Assert.Throws<CryptographicException>(() => CodeSignature.ImportPublicKey(key.ExportPkcs8PrivateKeyPem()));
        Assert.Throws<CryptographicException>(() => CodeSignature.ImportPublicKey("not base64!"));
        // Extra characters after a complete key must cause a refusal, not be ignored.
        Assert.Throws<CryptographicException>(() => CodeSignature.ImportPublicKey(CodeSignature.ExportPublicKey(key) + "AAAA"));
    }

    /// <summary>A well-formed SubjectPublicKeyInfo for an EC key on a curve no platform knows.</summary>
    internal static string UnknownCurveKey()
    {
        var writer = new AsnWriter(AsnEncodingRules.DER);
        // Disposing the scope closes the DER sequence, and Encode throws while one is open, so it
        // is called after the outer block.
        using (writer.PushSequence())
        {
            using (writer.PushSequence())
            {
                // The first identifier says EC public key and the second names the curve. The
                // structure therefore parses, and it is the curve that cannot be resolved.
                writer.WriteObjectIdentifier("1.2.840.10045.2.1");
                writer.WriteObjectIdentifier("1.3.6.1.4.1.55555.1.1");
            }
            // 0x04 marks an uncompressed point. The 64 bytes after it make two 32-byte
            // coordinates, the same length as a P-256 point.
            writer.WriteBitString([0x04, .. new byte[64]]);
        }
        return Convert.ToBase64String(writer.Encode());
    }

    public static TheoryData<string> UnusableKeys()
    {
        // Both keys are disposed on return, so the rows hold exported text and no key objects.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicPem = key.ExportSubjectPublicKeyInfoPem();
        var privatePem = key.ExportPkcs8PrivateKeyPem();
        // The rows cover an unknown curve bare and in PEM, a cut-off header before a private key,
        // a public and a private key in both orders, two public keys, a public key under a private
        // label, and a header with nothing after it.
        return
        [
            UnknownCurveKey(),
            "-----BEGIN PUBLIC KEY-----\n" + UnknownCurveKey() + "\n-----END PUBLIC KEY-----",
            "-----BEGIN PUBLIC KEY-----\n" + privatePem,
            publicPem + "\n" + privatePem,
            privatePem + "\n" + publicPem,
            publicPem + "\n" + other.ExportSubjectPublicKeyInfoPem(),
            publicPem.Replace("PUBLIC KEY", "EC PRIVATE KEY", StringComparison.Ordinal),
            "-----BEGIN PUBLIC KEY-----\n",
        ];
    }

    [Theory]
    [MemberData(nameof(UnusableKeys))]
    public void Only_exactly_one_P256_public_key_is_accepted(string text)
    {
        // The framework's PEM import reports missing or ambiguous keys with ArgumentException.
        // IsType demands the exact type, so such an error must not reach the caller as it is.
        var error = Record.Exception(() => CodeSignature.ImportPublicKey(text).Dispose());
        Assert.IsType<CryptographicException>(error);
    }

    [Fact]
    public void A_signature_binds_the_module_name_the_build_and_the_bytes()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] code = [1, 2, 3];
        var signature = CodeSignature.Sign(key, "Game.dll", "2.0.1", code);

        Assert.True(CodeSignature.Verify(key, "Game.dll", code, signature, out var build, out _));
        Assert.Equal("2.0.1", build);
        Assert.False(CodeSignature.Verify(key, "Other.dll", code, signature, out _, out var reason));
        Assert.Equal("its signature is for the module Game.dll", reason);
        // The build string stands readable in the signature's UTF-8 text, so the replacement
        // alters the claimed build and nothing else. It must fail because the signed data covers
        // the build.
        var forged = System.Text.Encoding.UTF8.GetBytes(System.Text.Encoding.UTF8.GetString(signature).Replace("2.0.1", "9.0.0", StringComparison.Ordinal));
        Assert.False(CodeSignature.Verify(key, "Game.dll", code, forged, out _, out reason));
        Assert.Equal("its signature does not match its bytes and the code signing key", reason);
        // Malformed input must give false and a reason, not an exception: empty, binary, an object
        // without fields, and one with unusable hash and signature values.
        foreach (var junk in new byte[][] { [], new byte[64], "{}"u8.ToArray(), "{\"module\":\"Game.dll\",\"build\":\"1\",\"sha256\":\"x\",\"signature\":\"!\"}"u8.ToArray() })
        {
            Assert.False(CodeSignature.Verify(key, "Game.dll", code, junk, out _, out reason));
            Assert.Contains("signature", reason, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Parts compare as numbers: 1.0.9 comes before 1.0.10 because 9 &lt; 10, though text order
    /// would reverse them, and 010 equals 10. A longer build follows its own prefix, and differing
    /// suffixes still give an order.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0", 0)]
    [InlineData("1.0.9", "1.0.10", -1)]
    [InlineData("1.2", "1.2.1", -1)]
    [InlineData("2", "10", -1)]
    [InlineData("1.010", "1.10", 0)]
    [InlineData("1.0.0-b", "1.0.0-a", 1)]
    public void Builds_are_ordered_by_their_numeric_parts(string a, string b, int order)
    {
        Assert.Equal(order, Math.Sign(CodeSignature.CompareBuilds(a, b)));
        Assert.Equal(-order, Math.Sign(CodeSignature.CompareBuilds(b, a)));
    }

    [Fact]
    public void A_signing_build_signs_each_code_module_and_rebuilds_to_the_same_bytes()
    {
        var source = Path.Combine(_root, "src");
        Directory.CreateDirectory(Path.Combine(source, "loading", "LoadingCode"));
        File.WriteAllText(Path.Combine(source, "content.json"), """{ "groups": [ { "name": "loading" } ] }""");
        byte[] code = [0x4D, 0x5A, 9, 9];
        File.WriteAllBytes(Path.Combine(source, "loading", "LoadingCode", "Loading.dll.bytes"), code);
        File.WriteAllBytes(Path.Combine(source, "loading", "LoadingCode", "Loading.pdb.bytes"), [7]);
        // A signature left in the source is replaced by the build's own.
        File.WriteAllBytes(Path.Combine(source, "loading", "LoadingCode", "Loading.dll.sig"), [0]);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var output = Path.Combine(_root, "out");

        // Runs a whole build into the same output folder and returns the bundle's bytes.
        // Assert.Single fails if no file, or more than one, matches the pattern.
        byte[] Build()
        {
            new ContentBuilder { Source = source, Output = output, Platform = "Linux", Version = "1.0.0", SigningKey = key }.Build();
            return File.ReadAllBytes(Assert.Single(Directory.GetFiles(Path.Combine(output, "loading", "Linux", "1.0.0"), "loading_loadingcode_*.bundle")));
        }

        var first = Build();
        using (var zip = new ZipArchive(new MemoryStream(first)))
        {
            // The comparison includes entry order, which must be stable for two builds to give
            // equal bytes.
            Assert.Equal(["LoadingCode/Loading.dll.bytes", "LoadingCode/Loading.dll.sig", "LoadingCode/Loading.pdb.bytes"], zip.Entries.Select(e => e.FullName));
            using var signature = new MemoryStream();
            zip.GetEntry("LoadingCode/Loading.dll.sig")!.Open().CopyTo(signature);
            // The signed module name has neither the folder nor the ".bytes" ending, and the
            // signed build is the builder's Version.
            Assert.True(CodeSignature.Verify(key, "Loading.dll", code, signature.ToArray(), out var build, out _));
            Assert.Equal("1.0.0", build);
        }
        // ECDSA signatures normally contain a random value, so signing the same bytes twice gives
        // different results. Equal bundles therefore need more than equal inputs and the same key.
        Assert.Equal(first, Build());
    }

    [Fact]
    public void A_build_without_a_key_warns_that_its_code_modules_are_unsigned()
    {
        var source = Path.Combine(_root, "src");
        Directory.CreateDirectory(Path.Combine(source, "loading", "LoadingCode"));
        File.WriteAllText(Path.Combine(source, "content.json"), """{ "groups": [ { "name": "loading" } ] }""");
        File.WriteAllBytes(Path.Combine(source, "loading", "LoadingCode", "Loading.dll.bytes"), [0x4D, 0x5A]);
        using var log = new StringWriter();

        // SigningKey stays unset. The build must still finish and report the count of unsigned
        // modules in its log.
        new ContentBuilder { Source = source, Output = Path.Combine(_root, "out"), Platform = "Linux", Version = "1.0.0", Log = log }.Build();

        Assert.Contains("warning: 1 code modules unsigned, players refuse them", log.ToString(), StringComparison.Ordinal);
    }
}
