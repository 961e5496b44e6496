/*
 * Declares messages as partial classes holding just numbered fields; the reading, writing, cloning
 * and id members that the tests call on them come from generation. TestMessages is the registry
 * type handed to Archive.SetupRegister, which makes the classes known by type id. Field types and
 * order have to match the hand-written twins, since the tests read one side's bytes with the
 * other.
 */
using System.Text.Json.Nodes;
using ZD.Net;

namespace ZD.Tests.Net.Generated;

// Twins of the hand-written sample messages, written once and generated: the same fields in the same order.

[MessageRegistry]
public static partial class TestMessages;

[Message(0x0A02_0001)]
public partial class ItemInfo
{
    [Field(1)] public int id;
    /// <summary>
    /// Written as a length and UTF-8 bytes, so "a" becomes 01 61 between the id and the point.
    /// </summary>
    [Field(2)] public string name;
    [Field(3)] public Point pos;
}

[Message(0x0A02_0002)]
public partial class HeroInfo
{
    [Field(1)] public Identity owner;
    [Field(2)] public int level;
    [Field(3)] public long exp;
    [Field(4)] public string name;
    /// <summary>
    /// The declared type decides the class here, so bytes of a hand-written weapon become a
    /// generated ItemInfo, unlike extra below.
    /// </summary>
    [Field(5)] public ItemInfo weapon;
    [Field(6)] public List<ItemInfo> bag;
    [Field(7)] public Dictionary<int, string> titles;
    /// <summary>
    /// The class comes from the type id in the data, so any registered message can sit here.
    /// </summary>
    [Field(8)] public IMessage? extra;
    [Field(9)] public JsonNode? profile;
}

/// <summary>A tree: each node may hold a next one, so it travels with its type id.</summary>
[Message(0x0A02_0003)]
public partial class TreeNode
{
    [Field(1)] public int value;
    /// <summary>
    /// Null is written as a zero type id, 00000000; a node is written as its type id followed by
    /// its body. An id of another message class fails the cast on reading.
    /// </summary>
    [Field(2)] public TreeNode? next;
    /// <summary>
    /// Elements carry no type id. A list left unset is written as a count of zero, which is how
    /// leaf nodes end.
    /// </summary>
    [Field(3)] public List<TreeNode> children;
}

[Message(0x0A02_0004)]
[Request(501, typeof(HeroInfo), Query = true)]
public partial class HeroQuery
{
    /// <summary>
    /// Query = true on the request is what makes CommandFactory.IsQueryCmd return true for command
    /// 501.
    /// </summary>
    [Field(1)] public Identity hero;
}

[Message(0x0A02_0005)]
[Push(601)]
public partial class LevelUp
{
    /// <summary>
    /// Declared first but numbered 2; in the other messages here the two orders agree. The initial
    /// value 1 is still there after MessageFactory creates the object.
    /// </summary>
    [Field(2)] public int level = 1;
    [Field(1)] public string reason;
}

/// <summary>The generated twin of the hand-written message with one field of every element type and container shape.</summary>
[Message(0x0A02_0201)]
public partial class AllShapes
{
    /// <summary>
    /// The bytes carry no field names, so moving a field or changing its width here shifts what
    /// later fields read.
    /// </summary>
    [Field(1)] public sbyte i8;
    [Field(2)] public byte u8;
    [Field(3)] public short i16;
    [Field(4)] public ushort u16;
    [Field(5)] public int i32;
    [Field(6)] public uint u32;
    [Field(7)] public long i64;
    [Field(8)] public ulong u64;
    [Field(9)] public bool flag;
    [Field(10)] public float f32;
    [Field(11)] public double f64;
    [Field(12)] public string text;
    [Field(13)] public Identity identity;
    [Field(14)] public Identity12 identity12;
    [Field(15)] public Point point;
    [Field(16)] public Point3 point3;
    [Field(17)] public SpacePoint spacePoint;
    [Field(18)] public IMessage? any;
    [Field(19)] public JsonNode? json;
    [Field(20)] public ItemInfo item;
    [Field(21)] public Pair<short, string> pair;
    [Field(22)] public List<Point> list;
    [Field(23)] public List<Pair<int, Identity>> listPair;
    [Field(24)] public List<List<string>> listList;
    [Field(25)] public List<Dictionary<byte, Point3>> listMap;
    [Field(26)] public List<List<List<long>>> listListList;
    [Field(27)] public List<List<Dictionary<string, bool>>> listListMap;
    [Field(28)] public List<List<Pair<ushort, SpacePoint>>> listListPair;
    [Field(29)] public Dictionary<int, ItemInfo> map;
    [Field(30)] public Dictionary<string, Pair<IMessage?, double>> mapPair;
    [Field(31)] public Dictionary<uint, List<JsonNode?>> mapList;
    [Field(32)] public Dictionary<long, Dictionary<sbyte, Identity12>> mapMap;
    /// <summary>
    /// Point serves as a dictionary key at the innermost level, so comparing two such maps relies
    /// on Point being equal by value.
    /// </summary>
    [Field(33)] public Dictionary<short, Dictionary<ulong, Dictionary<Point, float>>> mapMapMap;
    [Field(34)] public Dictionary<byte, Dictionary<int, List<Identity>>> mapMapList;
    [Field(35)] public Dictionary<string, Dictionary<string, Pair<Point, ItemInfo>>> mapMapPair;
}
