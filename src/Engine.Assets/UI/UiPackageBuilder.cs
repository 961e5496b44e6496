/*
 * Turns a package description with loose image files into the built archive. BuildFolder hands
 * Build the description's bytes and a callback that reads files below the folder; Build does the
 * rest. It has UiPackageReader check the description, decodes the images that name a file, places
 * them, paints the atlases with Blit, encodes them with PngEncoder, and rewrites the JSON image
 * entries to point at atlas regions. Atlases the description already lists keep their indices, and
 * new ones are numbered after them.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using StbImageSharp;

namespace Engine;

/// <summary>
/// Builds a UI package from its source: the description ("package.json") and the image files it names. The
/// images are packed into atlases of at most <see cref="AtlasSize"/> texels a side (an image larger than that
/// gets an atlas of its own), each padded with its own edge texels so filtering never bleeds across images.
/// The result is the archive <see cref="UiPackageReader"/> reads; the same source always gives the same bytes.
/// </summary>
public static class UiPackageBuilder
{
    public const int AtlasSize = 2048;
    /// <summary>
    /// Texels added on each side, so an image takes up 4 more each way: one 2044 wide still fits a
    /// shared atlas, one 2045 wide gets its own.
    /// </summary>
    private const int Padding = 2;
    /// <summary>
    /// A fixed stamp for the zip entries; the current time would make each build's bytes differ.
    /// </summary>
    private static readonly DateTimeOffset _entryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Builds the package of a source folder holding "package.json" and its images.</summary>
    public static byte[] BuildFolder(string folder, string name)
    {
        var description = Path.Combine(folder, UiPackageReader.DescriptionEntry);
        if (!File.Exists(description))
            throw new InvalidDataException($"UI package \"{name}\": {description} is missing");
        var root = Path.GetFullPath(folder);
        return Build(name, File.ReadAllBytes(description), file =>
        {
            var path = Path.GetFullPath(Path.Combine(root, file));
            // A name that resolves outside the folder, such as "../a.png", reads as null, just
            // like a file that does not exist. Build reports that as an error for an image and
            // leaves the entry out for an atlas.
            return path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path) ? File.ReadAllBytes(path) : null;
        });
    }

    /// <summary>Builds a package from its description and a reader of the image files it names (null: no such file).</summary>
    public static byte[] Build(string name, byte[] description, Func<string, byte[]?> readFile)
    {
        ArgumentNullException.ThrowIfNull(readFile);
        // Checked first, so a broken source fails with the same errors a player would give.
        var document = UiPackageReader.Read(name, description);
        // A second parse gives a tree to edit in place, so properties the builder does not touch
        // are written out again with their values. Comments and trailing commas are accepted but
        // do not survive.
        var root = JsonNode.Parse(description, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        // The name the reader settled on is stored: the caller's, or the description's own if the
        // caller's was empty.
        root["name"] = document.Name;

        var sources = new List<(string Name, int Width, int Height, byte[] Pixels)>();
        foreach (var image in document.Images.Values.OrderBy(i => i.Name, StringComparer.Ordinal))
        {
            // Images without a file already point into a listed atlas and keep their entries.
            if (image.File is null)
                continue;
            var bytes = readFile(image.File) ?? throw new InvalidDataException($"UI package \"{document.Name}\": image {image.Name} names the missing file {image.File}");
            ImageResult decoded;
            try
            {
                decoded = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                throw new InvalidDataException($"UI package \"{document.Name}\": image {image.Name} ({image.File}) cannot be decoded: {ex.Message}", ex);
            }
            // The reader can check margins only against an atlas region's stated size; for an
            // image file the size is first known here.
            if (image.Grid is { } g && (g.Left + g.Right > decoded.Width || g.Top + g.Bottom > decoded.Height))
                throw new InvalidDataException($"UI package \"{document.Name}\": image {image.Name}: the grid's margins are larger than the {decoded.Width}x{decoded.Height} image");
            sources.Add((image.Name, decoded.Width, decoded.Height, decoded.Data));
        }

        // Shelf packing, tallest first: simple, and good enough for interface images.
        var atlases = new List<(int Width, int Height, List<(int Index, int X, int Y)> Placed)>();
        // Names are unique, so ordering equal heights by name leaves no ties and the layout does
        // not depend on the order in the description. The numbers are indices into sources, which
        // placements shares.
        var order = Enumerable.Range(0, sources.Count).OrderByDescending(i => sources[i].Height).ThenBy(i => sources[i].Name, StringComparer.Ordinal).ToList();
        var placements = new (int Atlas, int X, int Y)[sources.Count];
        int shelfX = 0, shelfY = 0, shelfHeight = 0, current = -1;
        foreach (var i in order)
        {
            var (_, w, h, _) = sources[i];
            var pw = w + 2 * Padding;
            var ph = h + 2 * Padding;
            if (pw > AtlasSize || ph > AtlasSize)
            {
                // An oversized image's atlas is exactly its padded size. The variable current is
                // left alone, so later images go on filling the shared atlas they were in.
                atlases.Add((pw, ph, [(i, Padding, Padding)]));
                placements[i] = (atlases.Count - 1, Padding, Padding);
                continue;
            }
            // The row is full: the next shelf starts below the tallest image of this one. Two
            // images 1100 wide do not share a shelf, as 1104 + 1104 exceeds 2048.
            if (current < 0 || shelfX + pw > AtlasSize)
            {
                shelfY += shelfHeight;
                shelfX = 0;
                shelfHeight = 0;
            }
            // Heights only fall along the order, so an image that continues a shelf is no taller
            // than the shelf's first; only a new shelf can run out of height.
            if (current < 0 || shelfY + ph > AtlasSize)
            {
                atlases.Add((0, 0, []));
                current = atlases.Count - 1;
                shelfX = shelfY = shelfHeight = 0;
            }
            var atlas = atlases[current];
            atlas.Placed.Add((i, shelfX + Padding, shelfY + Padding));
            // The entry is a value tuple, so the grown size must be written back. Width and height
            // cover just the used area, which lets a sparsely filled atlas be smaller than
            // AtlasSize.
            atlases[current] = (Math.Max(atlas.Width, shelfX + pw), Math.Max(atlas.Height, shelfY + ph), atlas.Placed);
            placements[i] = (current, shelfX + Padding, shelfY + Padding);
            shelfX += pw;
            shelfHeight = Math.Max(shelfHeight, ph);
        }

        var images = root["images"] as JsonObject;
        var atlasNames = new JsonArray();
        foreach (var existing in document.Atlases)
            atlasNames.Add(existing.File);
        var files = new List<(string File, byte[] Bytes)>();
        for (var a = 0; a < atlases.Count; a++)
        {
            var (aw, ah, placed) = atlases[a];
            var pixels = new byte[aw * ah * 4];
            foreach (var (index, x, y) in placed)
                Blit(pixels, aw, ah, sources[index], x, y);
            // Numbering continues after the listed atlases: with one listed, the first new file is
            // atlas1.png, which is also its index in "atlases".
            var file = $"atlas{document.Atlases.Count + a}.png";
            files.Add((file, PngEncoder.Encode(aw, ah, pixels)));
            atlasNames.Add(file);
        }
        for (var i = 0; i < sources.Count; i++)
        {
            var entry = images![sources[i].Name]!.AsObject();
            // The reader prefers "file" over "atlas", so an entry that kept its file would never
            // use the region written below.
            entry.Remove("file");
            entry["atlas"] = document.Atlases.Count + placements[i].Atlas;
            // The position is that of the image itself, inside its padding, so the padding never
            // shows up in the region.
            entry["x"] = placements[i].X;
            entry["y"] = placements[i].Y;
            entry["width"] = sources[i].Width;
            entry["height"] = sources[i].Height;
        }
        root["atlases"] = atlasNames;

        using var memory = new MemoryStream();
        // The archive's directory is written when the zip is disposed, so the bytes are taken only
        // after this block.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, UiPackageReader.DescriptionEntry, JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true }));
            foreach (var existing in document.Atlases)
            {
                if (readFile(existing.File) is { } bytes)
                    Write(zip, existing.File, bytes);
            }
            foreach (var (file, bytes) in files)
                Write(zip, file, bytes);
        }
        return memory.ToArray();
    }

    private static void Write(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        // The time has to be set before the entry is opened, because it goes into the header
        // written ahead of the data.
        entry.LastWriteTime = _entryTime;
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    // Copies the image and repeats its edge texels into the padding around it.
    private static void Blit(byte[] atlas, int atlasWidth, int atlasHeight, (string Name, int Width, int Height, byte[] Pixels) image, int x, int y)
    {
        for (var ty = -Padding; ty < image.Height + Padding; ty++)
        {
            var ay = y + ty;
            if (ay < 0 || ay >= atlasHeight)
                continue;
            // Clamping picks the nearest edge row for the padding: in an image 10 high, rows -2
            // and -1 copy row 0, and rows 10 and 11 copy row 9. Columns work the same way, so
            // corners repeat the corner texel.
            var sy = Math.Clamp(ty, 0, image.Height - 1);
            for (var tx = -Padding; tx < image.Width + Padding; tx++)
            {
                var ax = x + tx;
                if (ax < 0 || ax >= atlasWidth)
                    continue;
                var sx = Math.Clamp(tx, 0, image.Width - 1);
                Buffer.BlockCopy(image.Pixels, (sy * image.Width + sx) * 4, atlas, (ay * atlasWidth + ax) * 4, 4);
            }
        }
    }
}
