namespace ZD.Net;

/// <summary>
/// A pending request, and at the same time a node (or the sentinel head) of a circular doubly-linked list,
/// so the pending list needs no allocation per request. A node is in at most one list.
/// </summary>
public class Callback
{
    private Callback? _next;
    private Callback? _prev;

    /// <summary>Callback id given when bound; 0 while unbound.</summary>
    public uint _id;

    public uint _cmd;

    /// <summary>Absolute time-out, milliseconds since the Unix epoch (UTC).</summary>
    public long _expire;

    /// <summary>Receives the reply, or the time-out.</summary>
    public virtual void invoke(uint error, ByteBuffer? data)
    {
    }

    /// <summary>Makes this node an empty list head.</summary>
    public Callback initList()
    {
        _next = _prev = this;
        return this;
    }

    /// <summary>Detaches every node of the list, then the head's own links.</summary>
    public void uninitList()
    {
        if (_next is not null)
        {
            while (_next != this)
                _next!.leave();
        }
        _next = _prev = null;
    }

    public bool empty() => _next == this && _prev == this;

    public Callback front() => Head()._next!;

    public Callback back() => Head()._prev!;

    public void pushFront(Callback node) => Link(Unlinked(node), this, Head()._next!);

    public void pushBack(Callback node) => Link(Unlinked(node), Head()._prev!, this);

    public Callback popFront() => NotEmpty()._next!.leave();

    public Callback popBack() => NotEmpty()._prev!.leave();

    /// <summary>Unlinks this node from its neighbours and clears its links.</summary>
    public Callback leave()
    {
        if (_next is null || _prev is null)
            throw new InvalidOperationException("Callback is not in a list");
        _prev._next = _next;
        _next._prev = _prev;
        _next = _prev = null;
        return this;
    }

    private static void Link(Callback node, Callback prev, Callback next)
    {
        node._prev = prev;
        node._next = next;
        prev._next = node;
        next._prev = node;
    }

    private Callback Head() => _next is null ? throw new InvalidOperationException("Callback list is not initialised") : this;

    private Callback NotEmpty() => empty() ? throw new InvalidOperationException("Callback list is empty") : Head();

    private Callback Unlinked(Callback node)
    {
        ArgumentNullException.ThrowIfNull(node);
        // Linking a node twice would splice two lists together and lose requests.
        if (node._next is not null || node == this)
            throw new InvalidOperationException("Callback is already in a list");
        return node;
    }
}
