/*
 * Feeds broken JSON to six importers taken from the default registry, and expects the same kind of
 * error, prefixed with the asset's address, from each. Cases pairs every provider with five texts,
 * and the theory turns each text into raw bytes. A final test guards the other side: valid
 * multi-byte text must still import.
 */
using System.Text;

namespace Engine.Assets.Tests;

/// <summary>Malformed JSON in any JSON asset kind is one clear error naming the asset, never a bare exception.</summary>
public class JsonImportTests
{
    private static readonly ImporterRegistry _importers = ImporterRegistry.CreateDefault();

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var provider in new[] { "scene", "template", "mesh", "material", "animation", "controller" })
        {
            data.Add(provider, """{"name":"a","name":"b"}""");
            // The text is later cast character by character to bytes; encoding it as UTF-8 would
            // turn this character into two valid bytes and lose the fault.
            data.Add(provider, "{\"name\":\"a\xff\"}");
            data.Add(provider, "{\"na\xffme\":\"a\"}");
            // In a raw string the escape reaches the JSON parser as written. It names half of a
            // surrogate pair, so the bytes are plain ASCII but the decoded text is invalid.
            data.Add(provider, """{"name":"a\ud800"}""");
            // The same fault with the other surrogate half, this time in a member name inside a
            // nested object.
            data.Add(provider, """{"objects":[{"na\udc00me":1}]}""");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_repeated_member_or_bad_utf8_is_an_error_naming_the_asset(string provider, string text)
    {
        // \xff in the cases stands for the single byte 0xFF, which is never valid UTF-8.
        var bytes = text.Select(c => (byte)c).ToArray();
        var address = "Content/bad." + provider;
        Assert.True(_importers.TryGet(provider, out var importer));
        var context = new ImportContext(address, bytes, (_, _) => Task.FromException<object>(new FileNotFoundException()), CancellationToken.None);

        var error = await Assert.ThrowsAsync<InvalidDataException>(() => importer.ImportAsync(context));
        Assert.StartsWith(address + ": malformed JSON", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Valid_utf8_beyond_ascii_still_imports()
    {
        Assert.True(_importers.TryGet("scene", out var importer));
        // The name takes three bytes in UTF-8, all above the ASCII range.
        var context = new ImportContext("Scenes/town.scene", Encoding.UTF8.GetBytes("""{"name":"村","objects":[]}"""), (_, _) => Task.FromException<object>(new FileNotFoundException()), CancellationToken.None);
        var scene = Assert.IsType<SceneAsset>(await importer.ImportAsync(context));
        Assert.Equal("村", scene.Name);
    }
}
