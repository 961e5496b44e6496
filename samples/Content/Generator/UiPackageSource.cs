/*
 * Builds the contents of the UI package: the PNG images and a package.json describing the
 * components that use them. Files yields the images and then the JSON from Description, which
 * assembles nested objects through Component and Child. Buttons take a detour: Button only returns
 * a component name and records the size in _buttons, and Description adds the matching components
 * once the views are built. Files, images and components refer to each other by plain strings, so
 * a renamed one must be changed at each use.
 */
using System.Text.Json.Nodes;

namespace ContentGenerator;

/// <summary>
/// The game's UI package source ("Game.uipkg"): its images and the components of the login view, the HUD, the bag,
/// the shop, the chat and the settings, on a 1280 by 720 design.
/// </summary>
public static class UiPackageSource
{
    /// <summary>
    /// Names are relative to the package folder; Program puts UI/Game.uipkg/ before them. They must
    /// equal the "file" values in Description and be distinct, because a later file of the same
    /// name would overwrite the earlier one.
    /// </summary>
    public static IEnumerable<(string Name, byte[] Bytes)> Files()
    {
        foreach (var (name, png) in Textures.Ui())
            yield return (name, png);
        foreach (var (name, png) in Textures.Icons())
            yield return (name, png);
        yield return ("minimap.png", MapAssets.Minimap());
        yield return ("package.json", System.Text.Encoding.UTF8.GetBytes(Description().ToJsonString(new() { WriteIndented = true })));
    }

    /// <summary>
    /// Sizes asked for while Description builds the views, keyed by component name. Being sorted,
    /// the components come out in name order whatever the order of the calls. The field outlives a
    /// call, but building again only sets the same keys to the same values.
    /// </summary>
    private static readonly SortedDictionary<string, (int Width, int Height)> _buttons = [];

    // One button component per size used, since a component's children keep their own sizes.
    private static string Button(int width, int height)
    {
        // The name carries the whole size, so equal sizes share a component: the four 48 by 40
        // volume buttons all get Button48x40. The caller puts the result in "src".
        var name = $"Button{width}x{height}";
        _buttons[name] = (width, height);
        return name;
    }

    /// <summary>
    /// Runs in a fixed order: the images, then the views, whose initialiser calls Button as it
    /// goes, then one component for each size recorded. Reading _buttons before the views are done
    /// would leave out sizes they refer to.
    /// </summary>
    private static JsonObject Description()
    {
        // Components refer to an image by its key here, not by file name, so ("image", "barHp")
        // means bar_hp.png. The grid numbers of the panel and the bars reach at least as far in as
        // the rounded corners drawn by Textures.Ui: the panel's inner corner ends at 3 + 7 = 10
        // pixels, within 12. After changing a radius there, check the numbers here.
        var images = new JsonObject
        {
            ["button"] = new JsonObject { ["file"] = "button.png", ["grid"] = new JsonArray(8, 8, 8, 8) },
            ["panel"] = new JsonObject { ["file"] = "panel.png", ["grid"] = new JsonArray(12, 12, 12, 12) },
            ["barBack"] = new JsonObject { ["file"] = "bar_back.png", ["grid"] = new JsonArray(5, 5, 5, 5) },
            ["barHp"] = new JsonObject { ["file"] = "bar_hp.png", ["grid"] = new JsonArray(5, 5, 5, 5) },
            ["cooldown"] = new JsonObject { ["file"] = "cooldown.png" },
            ["title"] = new JsonObject { ["file"] = "title.png" },
            ["minimap"] = new JsonObject { ["file"] = "minimap.png" },
        };
        // Each name gives both the key and the file, so a skill added here needs an icon of that
        // name in Textures.Icons.
        foreach (var skill in new[] { "slash", "fire", "whirl", "heal" })
            images["skill_" + skill] = new JsonObject { ["file"] = $"skill_{skill}.png" };
        // Other components point to these by key: a list through "item" (ChatLine), a button
        // through "src" (SkillButton). Positions count from the component's own corner, so the
        // Bag's back starts at 0, 0. Sizes are fitted by hand: four BagItems of 96 with gaps of 8
        // take 408 of the list's 452, and the skill buttons stand 84 apart, 76 plus 8. Backs are
        // listed before what lies on them, and the arrays keep that order.
        var components = new JsonObject
        {
                ["ServerItem"] = Component("button", 300, 40,
                    Child("rect", "up", 0, 0, 300, 40, ("fillColor", "#20283AC0"), ("lineColor", "#5A6A8A"), ("lineWidth", 1)),
                    Child("rect", "selected", 0, 0, 300, 40, ("fillColor", "#3A6AA8E0"), ("lineColor", "#E8C040"), ("lineWidth", 2)),
                    Child("text", "title", 12, 0, 280, 40, ("fontSize", 20), ("valign", "middle"), ("color", "#FFFFFF"))),
                ["Login"] = Component("component", 1280, 720,
                    Child("image", "back", 440, 40, 400, 580, ("image", "panel")),
                    Child("image", "logo", 576, 60, 128, 128, ("image", "title")),
                    Child("text", "title", 340, 196, 600, 60, ("fontSize", 44), ("align", "center"), ("color", "#E8C040"), ("outlineColor", "#000000"), ("outlineWidth", 2)),
                    Child("text", "accountLabel", 490, 280, 300, 28, ("fontSize", 20), ("color", "#D0D8E8")),
                    Child("rect", "accountBack", 490, 310, 300, 40, ("fillColor", "#101624E0"), ("lineColor", "#8A9AB8"), ("lineWidth", 1)),
                    Child("input", "account", 500, 314, 280, 32, ("fontSize", 22), ("color", "#FFFFFF"), ("prompt", "name"), ("maxLength", 16), ("valign", "middle")),
                    Child("text", "serverLabel", 490, 362, 300, 28, ("fontSize", 20), ("color", "#D0D8E8")),
                    Child("list", "servers", 490, 392, 300, 90, ("item", "ServerItem"), ("layout", "column"), ("lineGap", 4), ("selection", "single")),
                    Child("button", "login", 550, 500, 180, 48, ("src", Button(180, 48))),
                    Child("text", "status", 290, 560, 700, 30, ("fontSize", 20), ("align", "center"), ("color", "#FF9A8A"))),
                ["SkillButton"] = Component("button", 76, 76,
                    Child("loader", "icon", 0, 0, 76, 76, ("fill", "scale")),
                    Child("image", "cd", 0, 0, 76, 76, ("image", "cooldown"), ("fill", "radial"), ("fillAmount", 0)),
                    Child("text", "key", 4, 52, 24, 22, ("fontSize", 16), ("color", "#FFFFFF"), ("outlineColor", "#000000"), ("outlineWidth", 1))),
                ["ChatLine"] = Component("component", 400, 22,
                    Child("text", "text", 0, 0, 400, 22, ("fontSize", 16), ("color", "#F0F0F0"), ("outlineColor", "#000000"), ("outlineWidth", 1))),
                // The top-left corner is left to the player's developer overlay.
                ["Hud"] = Component("component", 1280, 720,
                    Child("image", "portraitBack", 16, 184, 330, 64, ("image", "panel")),
                    Child("text", "name", 30, 190, 200, 24, ("fontSize", 20), ("color", "#E8C040")),
                    Child("text", "gold", 210, 190, 130, 24, ("fontSize", 18), ("align", "right"), ("color", "#F0E0A0")),
                    Child("progress", "hp", 30, 218, 300, 20, ("background", "barBack"), ("bar", "barHp"), ("max", 100), ("value", 100)),
                    Child("text", "hpText", 30, 218, 300, 20, ("fontSize", 14), ("align", "center"), ("valign", "middle"), ("color", "#FFFFFF")),
                    Child("image", "minimapBack", 1110, 10, 160, 160, ("image", "panel")),
                    Child("image", "minimap", 1116, 16, 148, 148, ("image", "minimap")),
                    Child("rect", "heroDot", 1188, 88, 6, 6, ("fillColor", "#FFFFFF"), ("lineColor", "#000000"), ("lineWidth", 1)),
                    Child("text", "area", 1110, 172, 160, 22, ("fontSize", 16), ("align", "center"), ("color", "#FFFFFF"), ("outlineColor", "#000000"), ("outlineWidth", 1)),
                    Child("button", "skill1", 880, 628, 76, 76, ("src", "SkillButton")),
                    Child("button", "skill2", 964, 628, 76, 76, ("src", "SkillButton")),
                    Child("button", "skill3", 1048, 628, 76, 76, ("src", "SkillButton")),
                    Child("button", "skill4", 1132, 628, 76, 76, ("src", "SkillButton")),
                    Child("button", "bagBtn", 880, 576, 100, 40, ("src", Button(100, 40))),
                    Child("button", "shopBtn", 990, 576, 100, 40, ("src", Button(100, 40))),
                    Child("button", "settingsBtn", 1100, 576, 108, 40, ("src", Button(108, 40))),
                    Child("image", "chatBack", 16, 500, 420, 206, ("image", "panel")),
                    Child("list", "chat", 26, 510, 400, 150, ("item", "ChatLine"), ("layout", "column"), ("lineGap", 2), ("overflow", "scroll"), ("selection", "none"), ("virtual", true)),
                    Child("rect", "chatInputBack", 26, 666, 310, 30, ("fillColor", "#0A0E18E0"), ("lineColor", "#5A6A8A"), ("lineWidth", 1)),
                    Child("input", "chatInput", 32, 668, 300, 26, ("fontSize", 16), ("color", "#FFFFFF"), ("prompt", "…"), ("maxLength", 100), ("valign", "middle")),
                    Child("button", "send", 342, 664, 84, 34, ("src", Button(84, 34))),
                    Child("text", "notice", 340, 90, 600, 30, ("fontSize", 22), ("align", "center"), ("color", "#FFFFFF"), ("outlineColor", "#000000"), ("outlineWidth", 2))),
                ["BagItem"] = Component("button", 96, 96,
                    Child("image", "up", 0, 0, 96, 96, ("image", "panel")),
                    Child("loader", "icon", 12, 8, 72, 72, ("fill", "scale")),
                    Child("text", "count", 8, 70, 80, 22, ("fontSize", 16), ("align", "right"), ("color", "#FFFFFF"), ("outlineColor", "#000000"), ("outlineWidth", 1))),
                ["Bag"] = Component("component", 500, 420,
                    Child("image", "back", 0, 0, 500, 420, ("image", "panel")),
                    Child("text", "title", 24, 14, 300, 34, ("fontSize", 26), ("color", "#E8C040")),
                    Child("text", "gold", 250, 18, 226, 28, ("fontSize", 18), ("align", "right"), ("color", "#F0E0A0")),
                    Child("list", "items", 24, 60, 452, 300, ("item", "BagItem"), ("layout", "flowHorizontal"), ("columns", 4), ("lineGap", 8), ("columnGap", 8), ("virtual", true), ("overflow", "scroll")),
                    Child("button", "close", 300, 364, 180, 44, ("src", Button(180, 44)))),
                ["Shop"] = Component("component", 440, 260,
                    Child("image", "back", 0, 0, 440, 260, ("image", "panel")),
                    Child("text", "title", 24, 14, 300, 34, ("fontSize", 26), ("color", "#E8C040")),
                    Child("loader", "icon", 24, 64, 96, 96, ("fill", "scale")),
                    Child("text", "desc", 136, 70, 280, 80, ("fontSize", 20), ("color", "#FFFFFF"), ("wrap", true)),
                    Child("button", "buy", 24, 196, 220, 44, ("src", Button(220, 44))),
                    Child("button", "close", 256, 196, 160, 44, ("src", Button(160, 44))),
                    Child("text", "status", 24, 164, 392, 26, ("fontSize", 18), ("color", "#A0FFA0"))),
                ["Settings"] = Component("component", 480, 380,
                    Child("image", "back", 0, 0, 480, 380, ("image", "panel")),
                    Child("text", "title", 24, 14, 300, 34, ("fontSize", 26), ("color", "#E8C040")),
                    Child("text", "musicLabel", 24, 70, 140, 30, ("fontSize", 20), ("color", "#FFFFFF")),
                    Child("progress", "music", 170, 76, 180, 18, ("background", "barBack"), ("bar", "barHp"), ("max", 100)),
                    Child("button", "musicDown", 360, 64, 48, 40, ("src", Button(48, 40)), ("title", "-")),
                    Child("button", "musicUp", 412, 64, 48, 40, ("src", Button(48, 40)), ("title", "+")),
                    Child("text", "soundLabel", 24, 130, 140, 30, ("fontSize", 20), ("color", "#FFFFFF")),
                    Child("progress", "sound", 170, 136, 180, 18, ("background", "barBack"), ("bar", "barHp"), ("max", 100)),
                    Child("button", "soundDown", 360, 124, 48, 40, ("src", Button(48, 40)), ("title", "-")),
                    Child("button", "soundUp", 412, 124, 48, 40, ("src", Button(48, 40)), ("title", "+")),
                    Child("text", "qualityLabel", 24, 190, 140, 30, ("fontSize", 20), ("color", "#FFFFFF")),
                    Child("button", "q1", 170, 184, 90, 40, ("src", Button(90, 40)), ("title", "1")),
                    Child("button", "q2", 266, 184, 90, 40, ("src", Button(90, 40)), ("title", "2")),
                    Child("button", "q3", 362, 184, 90, 40, ("src", Button(90, 40)), ("title", "3")),
                    Child("text", "languageLabel", 24, 250, 140, 30, ("fontSize", 20), ("color", "#FFFFFF")),
                    Child("button", "english", 170, 244, 130, 40, ("src", Button(130, 40)), ("title", "English")),
                    Child("button", "chinese", 310, 244, 130, 40, ("src", Button(130, 40)), ("title", "中文")),
                    Child("button", "close", 280, 320, 180, 44, ("src", Button(180, 44)))),
        };
        foreach (var (name, (w, h)) in _buttons)
        {
            // The states share one image at full size and differ by tint. The title's box is 2
            // pixels shorter than the button, which moves its middle up by one: 19 instead of 20
            // for a height of 40. Heights from 44 take the larger type, so 180 by 44 gets 22 and
            // 100 by 40 gets 18.
            components[name] = Component("button", w, h,
                Child("image", "up", 0, 0, w, h, ("image", "button")),
                Child("image", "down", 0, 0, w, h, ("image", "button"), ("color", "#B0B0B0")),
                Child("image", "selected", 0, 0, w, h, ("image", "button"), ("color", "#E8C040")),
                Child("text", "title", 0, 0, w, h - 2, ("fontSize", h >= 44 ? 22 : 18), ("align", "center"), ("valign", "middle"), ("color", "#FFFFFF")));
        }
        return new JsonObject { ["name"] = "Game", ["images"] = images, ["components"] = components };
    }

    /// <summary>
    /// Wraps the children in their given order. A JSON node can have only one parent, so each Child
    /// result belongs in a single component; adding it to a second would throw.
    /// </summary>
    private static JsonObject Component(string kind, int width, int height, params JsonObject[] children)
    {
        var list = new JsonArray();
        foreach (var c in children)
            list.Add(c);
        return new JsonObject { ["kind"] = kind, ["width"] = width, ["height"] = height, ["children"] = list };
    }

    /// <summary>
    /// Type, name and box are common to the children; what differs by type comes as properties.
    /// These are set last through the indexer, so a property keyed "width", say, would replace the
    /// box's width.
    /// </summary>
    private static JsonObject Child(string type, string name, int x, int y, int width, int height, params (string Key, object Value)[] properties)
    {
        var o = new JsonObject { ["type"] = type, ["name"] = name, ["x"] = x, ["y"] = y, ["width"] = width, ["height"] = height };
        foreach (var (key, value) in properties)
        {
            // The values arrive boxed as object, and each arm converts its type to a JSON node: 20
            // becomes a number, true a boolean. Anything else, such as 0.5 or null, throws, and
            // Program then stops before writing, because it gathers the files first.
            o[key] = value switch
            {
                string s => s,
                int i => i,
                bool b => b,
                _ => throw new ArgumentException($"unsupported value for {key}"),
            };
        }
        return o;
    }
}
