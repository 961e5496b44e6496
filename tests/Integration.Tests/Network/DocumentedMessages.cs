// The complete example of docs/messages.md, as it stands there: the tests below keep it working.
using System.Text.Json.Nodes;
using ZD.Net;

namespace Integration.Tests.Network.Messages;

// One per assembly: the generated Reg_Messages() goes here.
[MessageRegistry]
public static partial class SampleMessages;

// An embedded message: no command of its own, used inside other messages.
[Message(0x0101_0001)]
public partial class ItemData
{
    [Field(1)] public int id;
    [Field(2)] public string name;          // starts as "", never null on the wire
    [Field(3)] public int count = 1;        // an initializer is kept
}

// The reply of the login request.
[Message(0x0101_0002)]
public partial class LoginReply
{
    [Field(1)] public Identity role;
    [Field(2)] public string roleName;
    [Field(3)] public List<ItemData> bag;                 // a list of embedded messages
    [Field(4)] public Dictionary<int, long> currencies;   // a map
    [Field(5)] public ItemData? equipped;                 // optional: may be absent
    [Field(6)] public JsonNode? settings;                 // free-form JSON, as binary JSON
}

// A request: sent with command 1001, answered with a LoginReply.
[Message(0x0101_0003)]
[Request(1001, typeof(LoginReply))]
public partial class LoginRequest
{
    [Field(1)] public string account;
    [Field(2)] public string token;
}

// A request the game marks as a query command (registered with CommandFactory).
[Message(0x0101_0004)]
[Request(1002, typeof(ItemData), Query = true)]
public partial class ItemQuery
{
    [Field(1)] public int id;
}

// A push: the server sends it under command 2001.
[Message(0x0101_0005)]
[Push(2001)]
public partial class ChatLine
{
    [Field(1)] public string from;
    [Field(2)] public string text;
    [Field(3)] public Pair<int, int> position;
}
