namespace ZD.Net;

/// <summary>A message the server pushes, with the command it is pushed under.</summary>
public interface IPush
{
    static abstract uint Command { get; }
}
