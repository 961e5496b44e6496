/*
 * Writes a UI package folder into a content source, builds it, and follows the package from the
 * catalog through the bundle to the parsed document. A bundle is opened as a zip archive whose
 * entry is named by the asset's path, and the entry's bytes are handed to the engine's UIPackage.
 * The second test checks the error for an image whose file is absent.
 */
using System.IO.Compression;
using Engine;

namespace DevKit.Tests.Content;

/// <summary>A "Name.uipkg" source folder builds into one UI package asset with its images packed into an atlas.</summary>
public sealed class UiPackageBuildTests : IDisposable
{
    private readonly ContentSource _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// ContentSource.Write takes text and encodes it as UTF-8, which would spoil a PNG, so images
    /// are written as raw bytes.
    /// </summary>
    private void WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(_content.Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void A_package_folder_becomes_one_asset_whose_images_are_in_an_atlas()
    {
        _content.Write("main/UI/Bag.uipkg/package.json", """
            { "images": { "slot": { "file": "images/slot.png", "grid": [2, 2, 2, 2] } },
              "components": { "Main": { "children": [ { "type": "image", "name": "slot", "image": "slot" } ] } } }
            """);
        // Four bytes a pixel, so 8 x 6 x 4 = 192 bytes. Width and height differ so that swapping
        // them would show in the region checked below.
        WriteBytes("main/UI/Bag.uipkg/images/slot.png", PngEncoder.Encode(8, 6, new byte[8 * 6 * 4]));
        _content.Build();

        var folder = Path.Combine(_content.Output, "web/WebGL/1.0.0");
        var catalog = File.ReadAllText(Directory.GetFiles(folder, "catalog_main.json").Single());
        Assert.Contains("\"UI/Bag.uipkg\"", catalog);
        Assert.Contains("\"uipackage\"", catalog);
        // The image must travel inside the package and not be listed as an asset of its own.
        Assert.DoesNotContain("slot.png", catalog);

        using var bundle = ZipFile.OpenRead(Directory.GetFiles(folder, "main_ui_*.bundle").Single());
        using var entry = bundle.GetEntry("UI/Bag.uipkg")!.Open();
        using var copy = new MemoryStream();
        entry.CopyTo(copy);
        var package = new UIPackage("Bag", copy.ToArray());
        var slot = package.Document.Images["slot"];
        // The slot lies in the first atlas, and its region keeps the source image's size.
        Assert.Equal((0, 8, 6), (slot.Atlas, slot.Region.Width, slot.Region.Height));
        // Bytes being set shows that the atlas image is carried in the package itself.
        Assert.NotNull(Assert.Single(package.Document.Atlases).Bytes);
    }

    [Fact]
    public void A_package_naming_a_missing_image_fails_the_build_naming_both()
    {
        // No gone.png is written, so the name in the package cannot be resolved.
        _content.Write("main/UI/Bag.uipkg/package.json", """{ "images": { "slot": { "file": "gone.png" } }, "components": {} }""");
        var error = Assert.Throws<InvalidDataException>(() => _content.Build());
        Assert.Equal("UI package \"Bag\": image slot names the missing file gone.png", error.Message);
    }
}
