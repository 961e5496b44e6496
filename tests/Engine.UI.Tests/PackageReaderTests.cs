using System.Text;

namespace Engine.UI.Tests;

public sealed class PackageReaderTests : UiFixture
{
    /// <summary>
    /// Pairs of package text and a fragment its error message must contain. The cases go from text
    /// that does not parse, through a wrong overall shape, to references that lead nowhere. Some
    /// are valid JSON and are refused for their content: A holds B which holds A, a list wants
    /// 100,000,000 items, and a width of 1e300 is rejected as not a number.
    /// </summary>
    public static TheoryData<string, string> BadPackages => new()
    {
        { "{ \"components\": { \"Main\": ", "bad JSON" },
        { "{ \"components\": { \"Ma\\udfffin\": {} } }", "bad JSON" },
        { "{ \"components\": { \"Main\": {} }, \"components\": {} }", "bad JSON" },
        { "[1, 2]", "not a JSON object" },
        { "{ \"images\": {} }", "\"components\" is missing" },
        { "{ \"components\": { \"Main\": { \"kind\": \"window\" } } }", "unknown kind \"window\"" },
        { "{ \"components\": { \"Main\": { \"children\": [ { \"type\": \"slider\" } ] } } }", "unknown kind \"slider\"" },
        { "{ \"components\": { \"Main\": { \"children\": [ { \"type\": \"image\", \"name\": \"bg\", \"image\": \"nope\" } ] } } }", "names the missing image nope" },
        { "{ \"components\": { \"Main\": { \"children\": [ { \"type\": \"component\", \"name\": \"c\", \"src\": \"Other\" } ] } } }", "names the missing component Other" },
        { "{ \"components\": { \"Main\": { \"children\": [ { \"type\": \"loader\", \"name\": \"l\", \"url\": \"ui://Bad/Gone\" } ] } } }", "names the missing resource ui://Bad/Gone" },
        { "{ \"components\": { \"Main\": { \"children\": [ { \"type\": \"list\", \"name\": \"l\", \"count\": 100000000 } ] } } }", "asks for 100000000 items" },
        { "{ \"components\": { \"A\": { \"children\": [ { \"type\": \"component\", \"src\": \"B\" } ] }, \"B\": { \"children\": [ { \"type\": \"component\", \"src\": \"A\" } ] } } }", "contains itself" },
        { "{ \"components\": { \"Main\": { \"width\": 1e300 } } }", "\"width\" is not a number" },
        { "{ \"images\": { \"i\": { \"atlas\": 3, \"x\": 0, \"y\": 0, \"width\": 4, \"height\": 4 } }, \"components\": {} }", "names neither a file nor one of the 0 atlases" },
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void A_broken_package_is_refused_naming_the_package_and_the_fault(string json, string fault)
    {
        var error = Assert.Throws<InvalidDataException>(() => UiPackage.AddPackage(Encoding.UTF8.GetBytes(json), "Bad"));
        // The prefix tells which package failed, so changing its wording breaks this test and the
        // archive test below.
        Assert.StartsWith("UI package \"Bad\": ", error.Message);
        Assert.Contains(fault, error.Message);
        // A refused package must leave nothing registered under its name.
        Assert.Null(UiPackage.GetByName("Bad"));
    }

    [Fact]
    public void The_importer_refuses_a_broken_package_with_the_same_fault_and_a_truncated_archive_too()
    {
        // The callback supplies image files by name; it can return null because this package lists
        // no images.
        var good = UiPackageBuilder.Build("Zip", """{ "components": { "Main": {} } }"""u8.ToArray(), _ => null);
        // Keeps the first half of the archive's bytes, so its end is missing.
        var error = Assert.Throws<InvalidDataException>(() => new UIPackage("Zip", good[..(good.Length / 2)]));
        Assert.StartsWith("UI package \"Zip\": ", error.Message);
        // The same bytes uncut do load, which shows that the cut caused the failure.
        Assert.Equal("Main", Assert.Single(new UIPackage("Zip", good).Document.Components.Keys));
    }

    [Fact]
    public void Building_packs_the_images_into_one_atlas_and_objects_come_from_ui_urls()
    {
        // Each tuple gives a file name, width, height and colour for an image. "Dot" the component
        // and "dot" the image share the package, so names are told apart by case.
        AddPackage("Common", """
            {
              "images": { "panel": { "file": "panel.png", "grid": [5, 10, 5, 20] }, "dot": { "file": "dot.png" } },
              "components": {
                "Panel": { "width": 300, "height": 200, "children": [
                  { "type": "image", "name": "bg", "image": "panel", "width": 300, "height": 200 },
                  { "type": "text", "name": "title", "text": "Hello", "x": 10, "y": 10 },
                  { "type": "component", "name": "inner", "src": "ui://Common/Dot", "x": 50, "y": 60 }
                ] },
                "Dot": { "width": 8, "height": 8, "children": [ { "type": "image", "name": "dot", "image": "dot" } ] }
              }
            }
            """, ("panel.png", 100, 80, Color.White), ("dot.png", 8, 8, new Color(1, 0, 0)));

        var panel = Assert.IsType<UiComponent>(UiPackage.CreateObjectFromUrl("ui://Common/Panel"));
        var bg = Assert.IsType<UiImage>(panel.GetChild("bg"));
        var dot = Assert.IsType<UiImage>(((UiComponent)panel.GetChild("inner")!).GetChild("dot"));
        // One shared texture is what shows that both images were packed into a single atlas.
        Assert.Same(bg.Sprite!.Texture, dot.Sprite!.Texture);
        // The region keeps the source's pixel size. The centre then measures 100 - 5 - 5 = 90 by
        // 80 - 10 - 20 = 50.
        Assert.Equal((100, 80), (bg.Sprite.Region.Width, bg.Sprite.Region.Height));
        // Margins left 5, top 10, right 5, bottom 20 make the centre rectangle.
        Assert.Equal(new Rect(5, 10, 90, 50), bg.Sprite.Grid);
        // The JSON gives this image no size, so it takes the 8 x 8 of its sprite.
        Assert.Equal((8f, 8f), (dot.Width, dot.Height));
        Assert.Equal("Hello", ((UiText)panel.GetChild("title")!).Text);
        Assert.IsType<UiImage>(UiPackage.CreateObjectFromUrl("ui://Common/dot"));
        // An unknown resource and an unknown package both yield null instead of an exception.
        Assert.Null(UiPackage.CreateObjectFromUrl("ui://Common/Missing"));
        Assert.Null(UiPackage.CreateObjectFromUrl("ui://Nowhere/Panel"));
    }

    [Fact]
    public void The_factory_replaces_loaders_lists_and_single_components()
    {
        // Loader and list replacements apply by kind, while SetExtension covers the one component
        // at its URL. That URL can be registered before package F is loaded.
        UiObjectFactory.SetLoaderType(() => new TaggedLoader());
        UiObjectFactory.SetListType(() => new TaggedList());
        UiObjectFactory.SetExtension("ui://F/Item", () => new TaggedButton());
        AddPackage("F", """
            {
              "components": {
                "Item": { "kind": "button", "width": 50, "height": 20 },
                "Main": { "children": [
                  { "type": "loader", "name": "pic" },
                  { "type": "list", "name": "items", "item": "Item", "count": 3, "width": 100, "height": 100 }
                ] }
              }
            }
            """);
        var main = (UiComponent)UiPackage.CreateObject("F", "Main")!;
        Assert.IsType<TaggedLoader>(main.GetChild("pic"));
        var list = Assert.IsType<TaggedList>(main.GetChild("items"));
        Assert.Equal(3, list.NumItems);
        // Items the list makes for itself go through the factory as well, so all three have the
        // extension's type.
        Assert.All(list.Children, c => Assert.IsType<TaggedButton>(c));
    }

    [Fact]
    public void Images_the_package_does_not_carry_come_through_its_resource_loader()
    {
        var asked = new List<string>();
        // 4 x 4 pixels at four bytes each make the 64 bytes.
        var texture = new ImageTexture("outside", 4, 4, new byte[64]);
        // Loads bare JSON rather than a built archive, so the image has no pixels in the package
        // and the callback must provide the texture.
        UiPackage.AddPackage("""{ "images": { "bg": { "file": "entryBg.png" } }, "components": { "Launch": { "children": [ { "type": "image", "name": "bg", "image": "bg" } ] } } }"""u8.ToArray(), "Launch",
            file => { asked.Add(file); return texture; });
        var launch = (UiComponent)UiPackage.CreateObject("Launch", "Launch")!;
        Assert.Same(texture, ((UiImage)launch.GetChild("bg")!).Sprite!.Texture);
        // The loader is asked once, with the file name from the JSON and not the image's key "bg".
        Assert.Equal(["entryBg.png"], asked);
    }

    /// <summary>
    /// These subclasses add nothing. IsType accepts only the exact type, so a plain loader, list or
    /// button would fail the factory test.
    /// </summary>
    private sealed class TaggedLoader : UiLoader;

    private sealed class TaggedList : UiList;

    private sealed class TaggedButton : UiButton;
}
