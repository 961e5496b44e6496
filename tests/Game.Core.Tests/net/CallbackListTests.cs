/*
 * Covers Callback as a linked list in which one type serves as both head and node. initList turns
 * an instance into a head, and other instances are linked to it through pushFront and pushBack. A
 * node can be in one list at a time; popFront, popBack, leave and uninitList release it for use in
 * another. The tests compare by reference, since the nodes themselves are the list's entries.
 */
using ZD.Net;

namespace ZD.Tests.Net;

public class CallbackListTests
{
    [Fact]
    public void Push_front_back_and_pop_keep_list_order()
    {
        var head = new Callback().initList();
        Assert.True(head.empty());
        // On an empty list front and back return the head itself, so a caller has to ask empty()
        // first and not expect null; the pop methods throw instead.
        Assert.Same(head, head.front());
        Assert.Same(head, head.back());

        Callback a = new(), b = new(), c = new();
        head.pushBack(a);
        head.pushBack(b);
        Assert.Same(a, head.front());
        Assert.Same(b, head.back());

        Assert.Same(a, head.popFront());
        Assert.Same(b, head.front());
        Assert.Same(b, head.back());

        head.pushFront(c);
        Assert.Same(c, head.front());
        Assert.Same(b, head.popBack());
        Assert.Same(c, head.popBack());
        Assert.True(head.empty());
    }

    [Fact]
    public void Leave_takes_a_node_out_from_the_middle()
    {
        var head = new Callback().initList();
        Callback a = new(), b = new(), c = new();
        head.pushBack(a);
        head.pushBack(b);
        head.pushBack(c);

        // leave needs no head: it returns the node and joins its neighbours, so a is followed by
        // c.
        Assert.Same(b, b.leave());
        Assert.Same(a, head.popFront());
        Assert.Same(c, head.popFront());
        Assert.True(head.empty());
    }

    [Fact]
    public void Uninit_list_unlinks_every_node_and_the_head()
    {
        var head = new Callback().initList();
        Callback[] nodes = [new(), new(), new()];
        foreach (var node in nodes)
            head.pushBack(node);

        head.uninitList();

        // The instance is no longer a head after uninitList, so empty() is false although no node
        // is linked to it.
        Assert.False(head.empty());
        Assert.Throws<InvalidOperationException>(() => head.front());
        var other = new Callback().initList();
        foreach (var node in nodes)
        {
            // The exception shows that the node was really unlinked, which is what allows the push
            // into other.
            Assert.Throws<InvalidOperationException>(() => node.leave());
            other.pushBack(node);
        }
        Assert.Same(nodes[0], other.front());
        Assert.Same(nodes[2], other.back());
    }

    [Fact]
    public void Misuse_is_refused_without_touching_the_lists()
    {
        var head = new Callback().initList();
        var other = new Callback().initList();
        var node = new Callback();

        Assert.Equal("Callback list is empty", Assert.Throws<InvalidOperationException>(() => head.popFront()).Message);
        Assert.Throws<InvalidOperationException>(() => head.popBack());
        Assert.Equal("Callback is not in a list", Assert.Throws<InvalidOperationException>(() => node.leave()).Message);
        // A Callback without initList cannot serve as a head.
        Assert.Throws<InvalidOperationException>(() => new Callback().pushBack(node));

        head.pushBack(node);
        Assert.Equal("Callback is already in a list", Assert.Throws<InvalidOperationException>(() => other.pushBack(node)).Message);
        Assert.Throws<InvalidOperationException>(() => head.pushFront(head));
        // The refused calls must leave the links intact: node is still the sole entry of head.
        Assert.True(other.empty());
        Assert.Same(node, head.front());
        Assert.Same(node, head.back());
    }
}
