/*
 * Pins the text form, hash, equality and field order of the small value records. `Forms` feeds one
 * theory that checks `ToString` and `GetHashCode` together, and the facts cover copies, `reset`
 * and the text that `Identity` caches in `sign`.
 */
using ZD.Net;

namespace ZD.Tests.Net;

public class ValueRecordTests
{
    /// <summary>
    /// Identity hashes pack type, proxy and server as 8, 8 and 16 bits and XOR the id: (1, 2, 3, 4)
    /// gives 0x01020003 ^ 4 = 0x01020007. `Identity12` XORs id + tag instead, here 4 + 5 = 9.
    /// Points add their coordinates and wrap, so int.MaxValue + 1 becomes int.MinValue.
    /// </summary>
    public static TheoryData<object, string, int> Forms => new()
    {
        { new Identity(1, 2, 300, -5), "1_2_300_-5", 0x0102012C ^ -5 },
        { new Identity(1, 2, 3, 4), "1_2_3_4", 0x01020007 },
        { new Identity12(1, 2, 3, 4, 5), "1_2_3_4_5", 0x01020003 ^ 9 },
        // id -1 plus tag 1 carries into the high word: the key sum wraps in 64 bits.
        { new Identity12(1, 2, 3, -1, 1), "1_2_3_-1_1", 0x01020004 },
        { new Point(-1, 7), "-1_7", 6 },
        { new Point(int.MaxValue, 1), "2147483647_1", int.MinValue },
        { new Point3(1, 2, 3), "1_2_3", 6 },
        { new SpacePoint(4, 5, -6), "4_5_-6", 3 },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Text_form_and_hash(object record, string text, int hash)
    {
        Assert.Equal(text, record.ToString());
        Assert.Equal(hash, record.GetHashCode());
    }

    [Fact]
    public void Equality_is_by_value_per_kind()
    {
        // `sign` is only a label, so it must not take part in equality.
        Assert.Equal(new Identity(1, 2, 3, 4), new Identity(1, 2, 3, 4) { sign = "label" });
        Assert.NotEqual(new Identity(1, 2, 3, 4), new Identity(1, 2, 3, 5));
        Assert.NotEqual(new Identity12(1, 2, 3, 4, 5), new Identity12(1, 2, 3, 4, 6));
        Assert.Equal(new Point3(1, 2, 3), new Point3(new Point3(1, 2, 3)));
        Assert.NotEqual(new Point3(1, 2, 3), new Point3(1, 3, 2));
        Assert.Equal(new SpacePoint(1, 2, 3), new SpacePoint(new SpacePoint(1, 2, 3)));
        Assert.NotEqual(new SpacePoint(1, 2, 3), new SpacePoint(1, 2, 4));
        // Checked in both directions because the shared coordinates match and `d` is 0; only the
        // kind differs.
        Assert.False(new Point(1, 2).Equals(new SpacePoint(1, 2, 0)));
        Assert.False(new SpacePoint(1, 2, 0).Equals(new Point(1, 2)));
        Assert.False(new Point(1, 2).Equals(null));
    }

    [Fact]
    public void Identity_caches_its_text_in_sign_and_reset_drops_the_stale_text()
    {
        var identity = new Identity(1, 2, 3, 4);
        Assert.Equal("1_2_3_4", identity.ToString());
        Assert.Equal("1_2_3_4", identity.sign);

        // Writing a field directly does not clear the cached text; only `reset` does.
        identity.id = 9;
        Assert.Equal("1_2_3_4", identity.ToString());

        identity.reset(5, 6, 7, 8);
        Assert.Equal("5_6_7_8", identity.ToString());

        identity.sign = "boss";
        Assert.Equal("boss", identity.ToString());
        // A copy takes the fields but not the label, so its text is built anew.
        Assert.Equal("", new Identity(identity).sign);
        Assert.Equal("5_6_7_8", new Identity(identity).ToString());
    }

    [Fact]
    public void Constructors_and_reset_fill_fields_in_declaration_order()
    {
        var id12 = new Identity12();
        id12.reset(1, 2, 3, 4, 5);
        Assert.Equal((1, 2, 3, 4, 5), ((int)id12.type, (int)id12.proxy, (int)id12.server, id12.id, id12.tag));
        Assert.Equal(id12, new Identity12(id12));

        var p3 = new Point3(1, 2, 3);
        // The second argument is `z` and the third is `y`, not the usual x, y, z order.
        Assert.Equal((1, 2, 3), (p3.x, p3.z, p3.y));
        var sp = new SpacePoint();
        sp.reset(1, 2, 3);
        Assert.Equal((1, 2, 3), (sp.x, sp.z, sp.d));
        var p = new Point();
        Assert.Equal((0, 0), (p.x, p.z));
        p.reset(4, 5);
        Assert.Equal(p, new Point(new Point(4, 5)));
    }
}
