using ZD.Net;

namespace ZD.Messages;

/// <summary>The registry of the game's messages; the client hands it to the archive once.</summary>
[MessageRegistry]
public static partial class GameMessages;
