/*
 * Assembles the table of fuzz targets, each joining seeds, a decode call and the exceptions that
 * call may end in. The first use of All runs Create, which prepares the archive and message types,
 * builds the content and then encodes the seeds. FuzzTests passes target names to its theories and
 * looks each one up through Named before FuzzRunner calls the decode. The decode helpers here
 * share a packet probe and a temporary folder across inputs, so they are meant for one input at a
 * time.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using DevKit;
using Engine;
using Player;
using ZD;
using ZD.Net;

namespace Fuzz.Tests;

/// <summary>Every decoder of outside input, each seeded from the encoder or builder that makes its real input.</summary>
public static class Targets
{
    /// <summary>
    /// Lazy runs Create once, so the registrations and the content build are not repeated for each
    /// test.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<FuzzTarget>> _all = new(Create);

    public static IReadOnlyList<FuzzTarget> All => _all.Value;

    /// <summary>
    /// Single throws for an unknown or duplicated name. Names must be unique for another reason
    /// too: they select the reproducer folder and feed the mutator's random seed.
    /// </summary>
    public static FuzzTarget Named(string name) => All.Single(t => t.Name == name);

    public static TheoryData<string> Names() => [.. All.Select(t => t.Name)];

    private static List<FuzzTarget> Create()
    {
        // These two calls come before the target list because building it already writes
        // registered message types as seeds.
        Archive.Init();
        FuzzMessages.Register();
        var importers = ImporterRegistry.CreateDefault();
        var built = BuiltContent.Instance;
        // An empty error list makes any exception a defect. Text: true adds the JSON token edits
        // to the mutations.
        var targets = new List<FuzzTarget>
        {
            new("packets", PacketSeeds(), Packets, [typeof(InvalidOperationException), typeof(InvalidDataException)]),
            new("server-packets", ClientPacketSeeds(), input => ServerPackets.Read(input, input.Length > 1 ? input[1] : (byte)0), []),
            new("byte-buffer", ByteBufferReads.Seeds(), ByteBufferReads.Run, [typeof(InvalidOperationException)]),
            new("archive", FuzzMessages.Seeds(), FuzzMessages.Read, [typeof(InvalidOperationException), typeof(InvalidDataException), typeof(ArgumentException)]),
            new("binary-json", JsonSeeds().Select(n => Bytes(JSONB.Encode(n))).ToList(), input => JSONB.Decode(new ByteBuffer(input, 0, input.Length)), [typeof(InvalidOperationException), typeof(InvalidDataException)]),
            new("catalogs", built.Catalogs, input => ContentCatalog.Parse(input, importers, "fuzz/catalog_main.json"), [typeof(CatalogFormatException)], Text: true),
            new("settings-files", [built.Settings], input => OnDisk(input, "settings.json", path => AddressSystem.ReadSettings(path)), [typeof(CatalogFormatException)], Text: true),
            new("launch-settings", LaunchSeeds(), LaunchSettings, [typeof(OptionException)], Text: true),
            new("sdk-settings", SdkSeeds(), input => DesktopSdk.FromJson(Encoding.UTF8.GetString(input)), [typeof(NativeCallException)], Text: true),
            new("code-signatures", CodeSignatures.Seeds(), CodeSignatures.Verify, []),
            new("code-signing-keys", CodeSignatures.KeySeeds(), input => CodeSignature.ImportPublicKey(Encoding.UTF8.GetString(input)).Dispose(), [typeof(CryptographicException)], Text: true),
        };
        importers.TryGet("uipackage", out var packages);
        targets.Add(new("uipackage-importer", UiPackageSeeds(), input => Import(packages, "uipackage", input), [typeof(InvalidDataException)], Text: true));
        // One target per provider found in the built content, named after it, so a new source type
        // in BuiltContent adds a target without a change here.
        foreach (var (provider, seeds) in built.Assets)
        {
            importers.TryGet(provider, out var importer);
            // Provider, seeds and importer are new variables in each iteration, so each lambda
            // keeps its own importer although it runs long after the loop.
            targets.Add(new(provider + "-importer", seeds, input => Import(importer, provider, input), [typeof(InvalidDataException)], Text: true));
        }
        return targets;
    }

    // ---- packets ----

    private static readonly Lazy<PacketProbe> _probe = new(() => new PacketProbe());

    /// <summary>
    /// Decodes one input with the shared probe. Expect has to come first, since it sets the probe's
    /// state for the next packet.
    /// </summary>
    private static void Packets(byte[] input)
    {
        // The checker is matched to the input, so that inputs reach past the sequence check.
        var probe = _probe.Value;
        // The second byte is taken as the checker, with 0 for shorter inputs. For 5 the probe's
        // _recver becomes 4, and for 0 it wraps to 255.
        probe.Expect(input.Length > 1 ? input[1] : (byte)0);
        var packets = new Queue<IOPacket>();
        probe.Decode(input, packets);
        // Decoded packets may hold a buffer, which is released here; a packet without a body has
        // null.
        foreach (var packet in packets)
            packet._data?.Dispose();
    }

    /// <summary>
    /// Covers replies with and without a body, pushes and a pong, with the body both plain and
    /// compressed. The same encoded body is used throughout.
    /// </summary>
    private static List<byte[]> PacketSeeds()
    {
        byte[] body = Bytes(FuzzMessages.Sample());
        return
        [
            ServerPackets.FrameReply(1, 7, 0, body, compress: false),
            ServerPackets.FrameReply(2, 8, 3, null, compress: false),
            ServerPackets.FrameReply(3, 9, 0, body, compress: true),
            ServerPackets.FramePush(4, 12, body, compress: false),
            ServerPackets.FramePush(5, 12, body, compress: true),
            ServerPackets.FramePong(6, 1_700_000_000_000),
        ];
    }

    /// <summary>
    /// Frames packets with the client's own serializer, so the server-side reader gets what a
    /// client would send. One packet has a body and two have none.
    /// </summary>
    private static List<byte[]> ClientPacketSeeds()
    {
        var seeds = new List<byte[]>();
        // A separate probe, disposed here, keeps framing apart from the shared probe used for
        // decoding.
        using var probe = new PacketProbe();
        foreach (var packet in new[] { new IOPacket(5, 1, 0, null), new IOPacket(12, 2, 0, FuzzMessages.SampleBuffer()), new IOPacket(0, 0, 0, null) })
            seeds.Add(probe.Frame(packet));
        return seeds;
    }

    // ---- JSON values in messages ----

    private static IEnumerable<JsonNode?> JsonSeeds() =>
    [
        JsonNode.Parse("""{"name":"hero","level":7,"tags":["a","b"],"stats":{"hp":1.5,"mp":-2},"big":12345678901,"none":null,"ok":true}"""),
        JsonNode.Parse("""[1, 20, 300, 70000, 5000000000, -1, 0.25, "short", "a longer text of more than fifteen bytes", [], {}]"""),
        JsonNode.Parse("""[[[[1]]], {"a":{"b":{"c":[false]}}}]"""),
        null,
    ];

    // ---- files read from disk ----

    private static readonly string _folder = Directory.CreateTempSubdirectory("fuzz-").FullName;

    /// <summary>
    /// For decoders that accept a path instead of bytes. The file is replaced on each call, so two
    /// calls with the same name must not overlap.
    /// </summary>
    private static void OnDisk(byte[] input, string name, Action<string> read)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, input);
        read(path);
    }

    private static readonly IReadOnlyList<LaunchSetting> _launchSettings = LaunchSetting.Of(typeof(Launch));

    /// <summary>
    /// Parse is called anew with no arguments for each input, while the setting descriptions are
    /// computed once and reused.
    /// </summary>
    private static void LaunchSettings(byte[] input) =>
        OnDisk(input, PlayerOptions.SettingsFileName, path => PlayerOptions.Parse([], _launchSettings).ReadSettingsFile(path));

    /// <summary>
    /// The last seed has a comment and a trailing comma, so mutations also start from JSON that a
    /// strict reader refuses.
    /// </summary>
    private static List<byte[]> LaunchSeeds() =>
    [
        Encoding.UTF8.GetBytes("""{"logLevel": 2, "cdn": "http://127.0.0.1:8080/", "language": "en", "isDebug": true, "debugOffsetTop": 12.5}"""),
        Encoding.UTF8.GetBytes("""{"version": "1.0.3", "isClientDev": false, "codePublicKey": "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAE"}"""),
        Encoding.UTF8.GetBytes("""{ /* comment */ "gameChannelId": 3, "openDowLoad": true, }"""),
    ];

    /// <summary>
    /// Two differently shaped settings objects and an empty one, so both sets of fields are reached
    /// as well as the case where all are absent.
    /// </summary>
    private static List<byte[]> SdkSeeds() =>
    [
        Encoding.UTF8.GetBytes("""{"receiver": "ZDPluginObject", "delayMs": 5, "params": {"channel": 1, "name": "x"}, "userBindInfo": "{}"}"""),
        Encoding.UTF8.GetBytes("""{"answers": {"Login": [{"message": "OnLogin", "argument": {"uid": "{arg0}"}, "delayMs": 0}], "Pay": [{"message": "OnPay", "argument": "ok"}]}}"""),
        Encoding.UTF8.GetBytes("{}"),
    ];

    // ---- assets ----

    private const string UiDescription = """
        {
          "images": { "panel": { "file": "panel.png", "grid": [5, 10, 5, 20] }, "dot": { "file": "dot.png" } },
          "components": {
            "Panel": { "width": 300, "height": 200, "children": [
              { "type": "image", "name": "bg", "image": "panel", "width": 300, "height": 200 },
              { "type": "text", "name": "title", "text": "Hello", "x": 10, "y": 10 },
              { "type": "component", "name": "inner", "src": "ui://Fuzz/Dot", "x": 50, "y": 60 },
              { "type": "list", "name": "items", "count": 3 },
              { "type": "loader", "name": "icon", "url": "ui://Fuzz/dot" }
            ] },
            "Dot": { "width": 8, "height": 8, "children": [ { "type": "image", "name": "dot", "image": "dot" } ] }
          }
        }
        """;

    /// <summary>
    /// Gives the importer both forms it is tested with: the bare JSON description and the package
    /// built from it.
    /// </summary>
    private static List<byte[]> UiPackageSeeds()
    {
        // The keys must match the file entries in UiDescription, or the lookup below returns null.
        // Pixel arrays hold four bytes per pixel, so the 2 by 2 image needs 16.
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["panel.png"] = PngEncoder.Encode(40, 32, new byte[40 * 32 * 4]),
            ["dot.png"] = PngEncoder.Encode(2, 2, Enumerable.Repeat((byte)200, 16).ToArray()),
        };
        var description = Encoding.UTF8.GetBytes(UiDescription);
        return [description, UiPackageBuilder.Build("Fuzz", description, f => files.GetValueOrDefault(f))];
    }

    private static void Import(IAssetImporter importer, string provider, byte[] input)
    {
        // Loading another asset fails with InvalidDataException, which is the documented error of
        // the importer targets. An input that refers to other addresses therefore needs no real
        // content behind it.
        var context = new ImportContext("Fuzz/input." + provider, input, (address, _) => Task.FromException<object>(new InvalidDataException($"{address} is not loaded here")), CancellationToken.None);
        // GetResult rethrows the importer's own exception. Wait or Result would wrap it in an
        // AggregateException, which IsDocumented would not match, and refused inputs would be
        // reported as defects.
        importer.ImportAsync(context).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Takes over the buffer: the bytes are fetched first and the buffer is disposed on return, so
    /// the caller must not use it again.
    /// </summary>
    internal static byte[] Bytes(ByteBuffer buffer)
    {
        using (buffer)
            return buffer.toBytes(0, -1);
    }

    /// <summary>
    /// The parameter is typed IMessage, so Archive.Write gets the same static type that
    /// FuzzMessages.Read reads back. Passing a concrete type there could select a different form.
    /// </summary>
    internal static byte[] Bytes(IMessage message)
    {
        using var buffer = new ByteBuffer(256);
        Archive.Write(buffer, message);
        return buffer.toBytes(0, -1);
    }
}
