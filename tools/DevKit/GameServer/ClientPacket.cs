namespace DevKit;

/// <summary>A packet from the client as the server read it: a ping, a request, or the reason it is refused.</summary>
internal readonly record struct ClientPacket(byte Kind, uint Command, uint CallbackId, byte[]? Payload, string? Fault)
{
    public static ClientPacket PingPacket => new(ServerPackets.Ping, 0, 0, null, null);

    public static ClientPacket Request(uint command, uint callbackId, byte[]? payload) => new(ServerPackets.Call, command, callbackId, payload, null);

    public static ClientPacket Bad(string fault) => new(0, 0, 0, null, fault);
}
