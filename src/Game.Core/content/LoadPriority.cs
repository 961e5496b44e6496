namespace ZD;

/// <summary>Order of a queued load: a lower value is served first; <see cref="Zero"/> also rides the side lane while a batch runs.</summary>
public enum LoadPriority
{
    Zero = 0,
    One = 1,
    Two = 2,
    Three = 3,
    Four = 4,
    Five = 5,
    Six = 6,
}
