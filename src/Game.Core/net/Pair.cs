namespace ZD.Net;

/// <summary>Two values travelling together: <c>first</c>, then <c>second</c>, each by its own codec.</summary>
public class Pair<FirstType, SecondType>
{
    public FirstType first;
    public SecondType second;

    public Pair()
    {
        first = default!;
        second = default!;
    }

    public Pair(FirstType first, SecondType second)
    {
        this.first = first;
        this.second = second;
    }
}
