namespace ZD.Net;

/// <summary>A packet addressed by opcode, offered to the game modules; the runtime neither makes nor reads it.</summary>
public class OpcodePacket : IOPacket
{
    public int _opcode;
    public byte[]? _opdata;

    public OpcodePacket(int opcode, byte[]? opdata)
        : base(0, 0, 0, null)
    {
        _opcode = opcode;
        _opdata = opdata;
    }
}
