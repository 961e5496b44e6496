/*
 * Provides two sample messages and a registry for tests of serialization, cloning and
 * registration. HeroInfo contains ItemInfo directly and in a list, along with a dictionary, an
 * optional message and JSON, so one object covers many kinds of field. Setup initializes Archive
 * and then hands it the registry type, whose Reg_ methods add a creator and a struct trait for
 * each message. Each message's __read, __write and copy constructor must cover the same fields,
 * with the two hooks in the same order.
 */
using System.Text.Json.Nodes;
using ZD.Net;

namespace ZD.Tests.Net;

// Message classes in the shape the game modules' generator writes them: public fields in wire order,
// a copy constructor through Archive.Clone, and one Archive call per field in each hook.

public sealed class ItemInfo : IMessage
{
    public const int ID = 0x0A01_0001;

    public int id;
    public string name = "";
    public Point pos = new();

    public ItemInfo()
    {
    }

    public ItemInfo(ItemInfo O)
        : base(O)
    {
        // A field missing from this list would not fail to compile; the clone would just hold the
        // initializer's default.
        id = Archive.Clone(O.id);
        name = Archive.Clone(O.name);
        pos = Archive.Clone(O.pos);
    }

    public override int __id() => ID;

    public override void __read(ByteBuffer DATA)
    {
        // Passed by ref so that Archive can assign the field itself, which strings and value types
        // need.
        Archive.Read(DATA, ref id);
        Archive.Read(DATA, ref name);
        Archive.Read(DATA, ref pos);
    }

    public override void __write(ByteBuffer DATA)
    {
        Archive.Write(DATA, id);
        Archive.Write(DATA, name);
        Archive.Write(DATA, pos);
    }

    public override IMessage __clone() => new ItemInfo(this);
}

public sealed class HeroInfo : IMessage
{
    public const int ID = 0x0A01_0002;

    public Identity owner = new();
    public int level;
    public long exp;
    public string name = "";
    /// <summary>
    /// Starts as an empty item, like the other containers below, whereas extra and profile start as
    /// null and so exercise the absent case.
    /// </summary>
    public ItemInfo weapon = new();
    public List<ItemInfo> bag = [];
    public Dictionary<int, string> titles = [];
    public IMessage? extra;
    public JsonNode? profile;

    public HeroInfo()
    {
    }

    public HeroInfo(HeroInfo O)
        : base(O)
    {
        owner = Archive.Clone(O.owner);
        level = Archive.Clone(O.level);
        exp = Archive.Clone(O.exp);
        name = Archive.Clone(O.name);
        weapon = Archive.Clone(O.weapon);
        bag = Archive.Clone(O.bag);
        titles = Archive.Clone(O.titles);
        extra = Archive.Clone(O.extra);
        profile = Archive.Clone(O.profile);
    }

    public override int __id() => ID;

    public override void __read(ByteBuffer DATA)
    {
        // The wire carries no field names: a field added, dropped or moved here but not in __write
        // makes the later fields read the wrong bytes.
        Archive.Read(DATA, ref owner);
        Archive.Read(DATA, ref level);
        Archive.Read(DATA, ref exp);
        Archive.Read(DATA, ref name);
        Archive.Read(DATA, ref weapon);
        Archive.Read(DATA, ref bag);
        Archive.Read(DATA, ref titles);
        Archive.Read(DATA, ref extra);
        Archive.Read(DATA, ref profile);
    }

    public override void __write(ByteBuffer DATA)
    {
        Archive.Write(DATA, owner);
        Archive.Write(DATA, level);
        Archive.Write(DATA, exp);
        Archive.Write(DATA, name);
        Archive.Write(DATA, weapon);
        Archive.Write(DATA, bag);
        Archive.Write(DATA, titles);
        Archive.Write(DATA, extra);
        Archive.Write(DATA, profile);
    }

    public override IMessage __clone() => new HeroInfo(this);
}

/// <summary>The registry a game module hands to <see cref="Archive.SetupRegister"/>.</summary>
public static class SampleRegistry
{
    /// <summary>
    /// Names of the registry methods in the order they ran. The list is static and not cleared
    /// here, so repeated setups add to it.
    /// </summary>
    public static List<string> Ran { get; } = [];

    public static void Reg_Items()
    {
        Ran.Add(nameof(Reg_Items));
        // Add returns false for an id already taken and does not throw, so a second run passes
        // here and keeps the first creator.
        MessageFactory.Add(ItemInfo.ID, () => new ItemInfo());
        ArchiveTrait.AddStruct<ItemInfo>();
    }

    public static void Reg_Heroes()
    {
        Ran.Add(nameof(Reg_Heroes));
        MessageFactory.Add(HeroInfo.ID, () => new HeroInfo());
        ArchiveTrait.AddStruct<HeroInfo>();
    }

    public static void Reg_Broken()
    {
        // Recorded before the throw, so a test can see that the method ran although it failed.
        Ran.Add(nameof(Reg_Broken));
        throw new InvalidOperationException("broken registration");
    }

    public static void Helper() => Ran.Add(nameof(Helper));

    /// <summary>Registers everything once; the registry stays re-runnable because the first registration of an id wins.</summary>
    public static void Setup()
    {
        Archive.Init();
        Archive.SetupRegister(typeof(SampleRegistry));
    }
}
