/*
 * Turns the parsed nodes of a UI package into live objects. Build makes a component: it creates
 * the object, applies the settings that don't depend on children, adds the children through
 * BuildChild, then applies the settings that do. BuildChild makes images, texts, rectangles and
 * loaders itself and hands other types to BuildNested, which instantiates another component by URL
 * or makes an inline one. The class holds no state of its own, so the results depend on the node
 * and on the package and factory it asks. The order of the steps matters, because several setters
 * act at once or read what an earlier step set.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Makes objects from a package's descriptions (checked already when the package was read).</summary>
internal static class UiObjectBuilder
{
    /// <summary>
    /// Builds the component that url names from its node. The package is the one relative image and
    /// component names inside the node are looked up in.
    /// </summary>
    public static UiObject Build(UiPackage package, UiNodeSpec component, string url)
    {
        // An object returned for this URL by the factory wins over the node's type. Later steps
        // test the object's real class, so list or button settings reach it only if it derives
        // from UiList or UiButton.
        var obj = UiObjectFactory.NewExtension(url) ?? NewOfKind(component.Type);
        obj.Name = component.Name;
        obj.SetSize(component.GetFloat("width", 100), component.GetFloat("height", 100));
        ApplyComponent(obj, component);
        foreach (var child in component.Children)
        {
            // The try sits inside the loop so that one bad child is logged and left out while its
            // siblings are still built. This also catches the InvalidDataException that
            // BuildNested throws for an unknown component. Running out of memory is let through,
            // since carrying on would not help.
            try
            {
                obj.AddChild(BuildChild(package, child));
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                EngineLog.Error($"UI package \"{package.Name}\": component {component.Name}: child {child.Name} could not be made: {ex.Message}");
            }
        }
        ApplyAfterChildren(package, obj, component);
        // Comes last, so that whatever runs here finds the children, size and initial values
        // already in place.
        obj.Constructed();
        return obj;
    }

    /// <summary>
    /// A kind not listed gives a plain UiComponent, so an unknown type in a description yields a
    /// container rather than an error. Lists come from UiObjectFactory, as loaders do in
    /// BuildChild.
    /// </summary>
    private static UiComponent NewOfKind(string kind) => kind switch
    {
        "button" => new UiButton(),
        "progress" => new UiProgressBar(),
        "list" => UiObjectFactory.NewList(),
        _ => new UiComponent(),
    };

    /// <summary>
    /// Makes one child in two stages: the switch creates it and sets what is special to its type,
    /// then ApplyCommon sets placement and appearance. Exceptions are left to Build, which drops
    /// the child.
    /// </summary>
    private static UiObject BuildChild(UiPackage package, UiNodeSpec spec)
    {
        UiObject obj;
        switch (spec.Type)
        {
            case "image":
            {
                var image = new UiImage();
                if (spec.GetString("image") is { } name)
                    image.Sprite = package.GetImage(name);
                image.Color = spec.GetColor("color", Color.White);
                image.FillMethod = spec.GetString("fill") switch
                {
                    "horizontal" => UiFillMethod.Horizontal,
                    "vertical" => UiFillMethod.Vertical,
                    "radial" => UiFillMethod.Radial,
                    _ => UiFillMethod.None,
                };
                image.FillAmount = spec.GetFloat("fillAmount", 1);
                image.FillReverse = spec.GetBool("fillReverse");
                image.FillClockwise = spec.GetBool("fillClockwise", true);
                // Assigned only when the node says so; otherwise the image keeps the value it
                // already has after its sprite was set.
                if (spec.Has("tile"))
                    image.Tile = spec.GetBool("tile");
                obj = image;
                // ApplyCommon skips sizing under this same condition, so the size set here stands.
                // With a width or a height in the node, ApplyCommon does the sizing instead.
                if (!spec.Has("width") && !spec.Has("height"))
                    image.MakeFullSize();
                break;
            }
            case "text":
            case "input":
            {
                var text = spec.Type == "input" ? new UiInput() : new UiText();
                // The shared text settings work for both types because UiInput is a UiText; only
                // the input's extras follow.
                ApplyText(text, spec);
                if (text is UiInput input)
                {
                    input.Prompt = spec.GetString("prompt");
                    input.Password = spec.GetBool("password");
                    // A negative length becomes 0.
                    input.MaxLength = Math.Max(0, spec.GetInt("maxLength"));
                    input.Multiline = spec.GetBool("multiline");
                    input.PromptColor = spec.GetColor("promptColor", input.PromptColor);
                }
                obj = text;
                break;
            }
            case "rect":
                obj = new UiRect
                {
                    FillColor = spec.GetColor("fillColor", Color.White),
                    LineColor = spec.GetColor("lineColor", Color.Black),
                    LineWidth = spec.GetFloat("lineWidth"),
                };
                break;
            case "loader":
            {
                var loader = UiObjectFactory.NewLoader();
                loader.Fill = spec.GetString("fill") switch
                {
                    "scale" => UiFillMode.Scale,
                    "scaleMatchHeight" => UiFillMode.ScaleMatchHeight,
                    "scaleMatchWidth" => UiFillMode.ScaleMatchWidth,
                    "scaleFree" => UiFillMode.ScaleFree,
                    "scaleNoBorder" => UiFillMode.ScaleNoBorder,
                    _ => UiFillMode.None,
                };
                loader.Align = Align(spec.GetString("align"));
                loader.VerticalAlign = VerticalAlign(spec.GetString("valign"));
                loader.Color = spec.GetColor("color", Color.White);
                obj = loader;
                break;
            }
            default:
                obj = BuildNested(package, spec);
                break;
        }
        ApplyCommon(obj, spec);
        // Setting Url loads immediately, so it waits until fill mode, alignment and size are
        // final. A component shown by the loader is fitted at load time and again on a size
        // change, but not when Fill or the alignment changes later. A missing or empty URL leaves
        // the loader empty.
        if (obj is UiLoader l && spec.GetString("url") is { Length: > 0 } url)
            l.Url = url;
        return obj;
    }

    // A component child: an instance of another component ("src"), or an empty one of that kind.
    private static UiObject BuildNested(UiPackage package, UiNodeSpec spec)
    {
        UiObject obj;
        if (spec.GetString("src") is { Length: > 0 } src)
        {
            // A full package URL is used as it is and may point into another package; a bare name
            // is looked up in the package being built.
            var url = src.StartsWith(UiPackage.UrlPrefix, StringComparison.Ordinal) ? src : UiPackage.UrlOf(package.Name, src);
            // Throwing here makes Build log and skip this child instead of adding nothing
            // silently.
            obj = UiPackage.CreateObjectFromUrl(url) ?? throw new InvalidDataException($"{url} names no component");
        }
        else
        {
            var component = NewOfKind(spec.Type);
            // Sized first, so children tied to its size start from it.
            component.SetSize(spec.GetFloat("width", 100), spec.GetFloat("height", 100));
            if (component is UiButton button)
            {
                // A button written inline: its state images fill it.
                foreach (var state in (ReadOnlySpan<string>)["up", "down", "over", "disabled", "selected"])
                {
                    // A state without an image in the node gets no child at all.
                    if (spec.GetString(state) is { } image)
                    {
                        var img = new UiImage { Name = state, Sprite = package.GetImage(image) };
                        // The Size relation adds the change in the button's size rather than
                        // copying the size, so the image must start equal to the button. From 100
                        // by 100, widening the button to 150 passes on a change of 50 and the
                        // image also reaches 150.
                        img.SetSize(spec.GetFloat("width", 100), spec.GetFloat("height", 100));
                        button.AddChild(img);
                        img.AddRelation(button, UiRelationType.Size);
                    }
                }
                if (spec.Has("title"))
                {
                    var title = new UiText { Name = "title", AutoSize = UiAutoSize.None, Align = UiTextAlign.Center, VerticalAlign = UiVerticalAlign.Middle };
                    ApplyText(title, spec);
                    // Sized after ApplyText, so that the title starts at the button's size
                    // whatever the text settings did to it, and the relation below keeps the two
                    // equal.
                    title.SetSize(spec.GetFloat("width", 100), spec.GetFloat("height", 100));
                    button.AddChild(title);
                    title.AddRelation(button, UiRelationType.Size);
                }
            }
            else if (component is UiProgressBar bar)
            {
                if (spec.GetString("background") is { } back)
                    bar.AddChild(new UiImage { Name = "background", Sprite = package.GetImage(back), Width = spec.GetFloat("width", 100), Height = spec.GetFloat("height", 20) });
                if (spec.GetString("bar") is { } front)
                {
                    var image = new UiImage { Name = "bar", Sprite = package.GetImage(front), Width = spec.GetFloat("width", 100), Height = spec.GetFloat("height", 20) };
                    // Without a known fill name the image keeps its own fill method, whereas the
                    // "image" case in BuildChild assigns None.
                    if (spec.GetString("fill") is "horizontal")
                        image.FillMethod = UiFillMethod.Horizontal;
                    else if (spec.GetString("fill") is "radial")
                        image.FillMethod = UiFillMethod.Radial;
                    else if (spec.GetString("fill") is "vertical")
                        image.FillMethod = UiFillMethod.Vertical;
                    bar.AddChild(image);
                }
            }
            obj = component;
        }
        // Also runs for an instance made from "src", so the node that places the instance can
        // adjust the component it refers to.
        ApplyComponent(obj, spec);
        ApplyAfterChildren(package, obj, spec);
        return obj;
    }

    /// <summary>
    /// Runs for every child type, after the type's own settings. Some values are written only if
    /// the node has them, so that an instance keeps its own; pivot, scale, rotation, alpha and
    /// visibility are always written, with defaults when missing.
    /// </summary>
    private static void ApplyCommon(UiObject obj, UiNodeSpec spec)
    {
        if (spec.Name.Length > 0)
            obj.Name = spec.Name;
        obj.SetPosition(spec.GetFloat("x"), spec.GetFloat("y"));
        // A missing dimension keeps its current value: an instance of 200 by 50 with only a width
        // of 300 becomes 300 by 50. SetSize turns negative or non-finite values into 0 and passes
        // the change on to objects tied to this one.
        if (spec.Has("width") || spec.Has("height"))
            obj.SetSize(spec.GetFloat("width", obj.Width), spec.GetFloat("height", obj.Height));
        // The pivot is a fraction of the size, so 0.5 on an object 200 wide turns it around x =
        // 100, and it follows later size changes.
        obj.Pivot = new Vector2(spec.GetFloat("pivotX"), spec.GetFloat("pivotY"));
        obj.Scale = new Vector2(spec.GetFloat("scaleX", 1), spec.GetFloat("scaleY", 1));
        obj.Rotation = spec.GetFloat("rotation");
        // Values outside the range are pulled in, so 1.5 becomes 1. An object at 0 is not drawn,
        // but hit testing does not look at alpha.
        obj.Alpha = Math.Clamp(spec.GetFloat("alpha", 1), 0, 1);
        obj.Visible = spec.GetBool("visible", true);
        if (spec.Has("touchable"))
            obj.Touchable = spec.GetBool("touchable");
        obj.Tooltip = spec.GetString("tooltip");
    }

    /// <summary>
    /// Applies settings that need no children and does nothing for objects that are not components.
    /// Both callers run it before ApplyAfterChildren.
    /// </summary>
    private static void ApplyComponent(UiObject obj, UiNodeSpec spec)
    {
        if (obj is not UiComponent component)
            return;
        // There is no default case: a missing or unknown value leaves the overflow as it was.
        switch (spec.GetString("overflow"))
        {
            case "hidden":
                component.Overflow = UiOverflow.Hidden;
                break;
            case "scroll":
                component.Overflow = UiOverflow.Scroll;
                break;
            case "visible":
                component.Overflow = UiOverflow.Visible;
                break;
        }
        if (spec.Has("opaque"))
            component.Opaque = spec.GetBool("opaque");
        if (component is UiList list)
        {
            list.Layout = spec.GetString("layout") switch
            {
                "row" => UiListLayout.SingleRow,
                "flowHorizontal" => UiListLayout.FlowHorizontal,
                "flowVertical" => UiListLayout.FlowVertical,
                _ => UiListLayout.SingleColumn,
            };
            list.LineGap = spec.GetFloat("lineGap");
            list.ColumnGap = spec.GetFloat("columnGap");
            // Negative counts become 0 here and for the rows.
            list.Columns = Math.Max(0, spec.GetInt("columns"));
            list.Rows = Math.Max(0, spec.GetInt("rows"));
            list.SelectionMode = spec.GetString("selection") switch
            {
                "multiple" => UiSelectionMode.Multiple,
                "none" => UiSelectionMode.None,
                _ => UiSelectionMode.Single,
            };
        }
        // Read after the overflow has been set above. A component without a pane ignores the
        // scroll, bounce and inertia settings.
        if (component.ScrollPane is { } pane)
        {
            switch (spec.GetString("scroll"))
            {
                case "horizontal":
                    pane.Direction = UiScrollDirection.Horizontal;
                    break;
                case "both":
                    pane.Direction = UiScrollDirection.Both;
                    break;
                case "vertical":
                    pane.Direction = UiScrollDirection.Vertical;
                    break;
            }
            if (spec.Has("bounce"))
                pane.Bounce = spec.GetBool("bounce");
            if (spec.Has("inertia"))
                pane.Inertia = spec.GetBool("inertia");
        }
        if (component is UiButton button)
        {
            button.Mode = spec.GetString("mode") switch
            {
                "check" => UiButtonMode.Check,
                "radio" => UiButtonMode.Radio,
                _ => UiButtonMode.Common,
            };
        }
    }

    // What needs the children in place: a button's title and state, a bar's value, a list's items.
    private static void ApplyAfterChildren(UiPackage package, UiObject obj, UiNodeSpec spec)
    {
        // A button's mode is already set by ApplyComponent when its selected state is assigned
        // here. Button keys missing from the node leave the present title, icon and states alone.
        switch (obj)
        {
            case UiButton button:
                if (spec.GetString("title") is { } title)
                    button.Title = title;
                if (spec.GetString("icon") is { } icon)
                    button.Icon = icon;
                if (spec.Has("selected"))
                    button.Selected = spec.GetBool("selected");
                if (spec.Has("enabled"))
                    button.Enabled = spec.GetBool("enabled");
                break;
            case UiProgressBar bar:
                // The range goes in first, so the value is assigned with its final limits in
                // place.
                bar.Min = spec.GetFloat("min", 0);
                bar.Max = spec.GetFloat("max", 100);
                bar.Value = spec.GetFloat("value", 0);
                break;
            case UiList list:
                // The order is item, virtual mode, then count: items are only asked for once the
                // list knows what to make and how. A bare name is resolved in the package being
                // built.
                if (spec.GetString("item") is { Length: > 0 } item)
                    list.DefaultItem = item.StartsWith(UiPackage.UrlPrefix, StringComparison.Ordinal) ? item : UiPackage.UrlOf(package.Name, item);
                if (spec.GetBool("virtual"))
                    list.SetVirtual();
                // A count of zero or less is ignored, as is one for a list with no default item.
                // Larger counts are capped at MaxDesignItems, which bounds how many items a
                // description can request.
                if (spec.GetInt("count") is > 0 and var count && list.DefaultItem is not null)
                    list.NumItems = Math.Min(count, UiPackageReader.MaxDesignItems);
                break;
        }
    }

    /// <summary>
    /// Shared by text and input children and by the title of an inline button. Wrap must be set
    /// before the automatic sizing below, which reads it.
    /// </summary>
    private static void ApplyText(UiText text, UiNodeSpec spec)
    {
        text.Text = spec.GetString("text") ?? "";
        text.FontSize = spec.GetFloat("fontSize", 24);
        text.Color = spec.GetColor("color", Color.White);
        text.Align = Align(spec.GetString("align"));
        text.VerticalAlign = VerticalAlign(spec.GetString("valign"));
        text.Wrap = spec.GetBool("wrap");
        text.LineSpacing = spec.GetFloat("lineSpacing");
        text.LetterSpacing = spec.GetFloat("letterSpacing");
        text.OutlineWidth = spec.GetFloat("outlineWidth");
        text.OutlineColor = spec.GetColor("outlineColor", Color.Black);
        // An explicit mode wins, and an unknown name means Both. Otherwise a node giving both
        // dimensions gets Height if it wraps and None if not, so 200 by 50 without wrapping stays
        // that size. With one dimension or none, the object's current mode stays.
        if (spec.Has("autoSize"))
        {
            text.AutoSize = spec.GetString("autoSize") switch
            {
                "none" => UiAutoSize.None,
                "height" => UiAutoSize.Height,
                "shrink" => UiAutoSize.Shrink,
                _ => UiAutoSize.Both,
            };
        }
        else if (spec.Has("width") && spec.Has("height"))
            text.AutoSize = text.Wrap ? UiAutoSize.Height : UiAutoSize.None;
    }

    /// <summary>
    /// A missing or unknown name falls back to Left, and in the vertical counterpart below to Top,
    /// so a misspelt alignment does not fail the build.
    /// </summary>
    private static UiTextAlign Align(string? text) => text switch
    {
        "center" => UiTextAlign.Center,
        "right" => UiTextAlign.Right,
        _ => UiTextAlign.Left,
    };

    private static UiVerticalAlign VerticalAlign(string? text) => text switch
    {
        "middle" => UiVerticalAlign.Middle,
        "bottom" => UiVerticalAlign.Bottom,
        _ => UiVerticalAlign.Top,
    };
}
