/*
 * Checks that DEventMgr stores interface implementations under the type they were registered with,
 * and that separate managers do not share a dispatcher.
 */
using ZD;

namespace ZD.Tests.Events;

public class DEventMgrTests
{
    private interface IShop
    {
    }

    private sealed class Shop : IShop
    {
    }

    [Fact]
    public void Interfaces_are_found_by_type_and_registered_once()
    {
        var mgr = new DEventMgr();
        Assert.Null(mgr.GetInterface<IShop>());
        Assert.Equal(0, mgr.GetInterface<int>());

        var shop = new Shop();
        mgr.RegWrapInterface<IShop>(shop);
        Assert.Same(shop, mgr.GetInterface<IShop>());
        // Lookup goes by the registered type, not the object's class, so asking for Shop finds
        // nothing although a Shop is stored.
        Assert.Null(mgr.GetInterface<Shop>());
        Assert.Throws<ArgumentException>(() => mgr.RegWrapInterface<IShop>(new Shop()));
        // The refused second registration must leave the first object in place.
        Assert.Same(shop, mgr.GetInterface<IShop>());
    }

    [Fact]
    public void Each_manager_has_its_own_dispatcher()
    {
        var one = new DEventMgr();
        var two = new DEventMgr();
        Assert.Same(one.GetDispatcher(), one.GetDispatcher());
        one.GetDispatcher().On("n", () => { });
        Assert.False(two.GetDispatcher().HasListener("n"));
    }
}
