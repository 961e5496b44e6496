/*
 * Covers a string table kept in one JSON file in the persistent data folder. The file is loaded
 * into memory on first use, and each save or delete writes the whole table back by way of
 * `AtomicFile.Replace`. Numbers, day marks and time records are stored as text on top of the same
 * strings. `Reset` drops the memory copy, so tests call it to prove that a value really comes from
 * disk. The fixture gives each test its own folder and a pinned clock where time matters.
 */
using Engine;
using System.Text;

namespace ZD.Tests.Platform;

public sealed class LocalStorageUtilTests : PlatformFixture
{
    private static readonly DateTimeOffset Noon = new(2025, 3, 10, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Decoding as ASCII turns any byte above 0x7F into a question mark, so text that was not
    /// escaped would fail the comparison.
    /// </summary>
    private static string FileText => File.ReadAllText(LocalStorageUtil.FilePath, Encoding.ASCII);

    [Fact]
    public void The_text_中_is_stored_as_one_member_with_an_upper_case_unicode_escape()
    {
        LocalStorageUtil.SaveString("a", "中");

        // Comparing bytes also proves that no byte order mark is written and that the hex digits
        // are upper case.
        Assert.Equal("{\"a\":\"\\u4E2D\"}"u8.ToArray(), File.ReadAllBytes(Path.Combine(AppInfo.PersistentDataPath, "_playerData.json")));
    }

    [Fact]
    public void Every_character_outside_printable_ascii_is_escaped_and_reads_back_the_same()
    {
        const string value = "q\"b\\s\bt\tn\nf\fr\r\u0001\u007Fé~ 😀";
        LocalStorageUtil.SaveString("k\"ey", value);
        LocalStorageUtil.SaveString("plain", "x");

        Assert.Equal("{\"k\\\"ey\":\"q\\\"b\\\\s\\bt\\tn\\nf\\fr\\r\\u0001\\u007F\\u00E9~ \\uD83D\\uDE00\",\"plain\":\"x\"}", FileText);
        // The range ends at 0x7E because 0x7F, a control character, is escaped as well.
        Assert.All(File.ReadAllBytes(LocalStorageUtil.FilePath), b => Assert.InRange(b, (byte)0x20, (byte)0x7E));
        // Without this the value would come from memory and the parsing of the escapes would go
        // untested.
        LocalStorageUtil.Reset();
        Assert.Equal(value, LocalStorageUtil.GetString("k\"ey"));
    }

    [Fact]
    public void Typed_values_read_back_and_absent_or_unreadable_ones_read_as_zero()
    {
        LocalStorageUtil.SaveInt("n", 7);
        LocalStorageUtil.SaveInt("neg", -12);
        LocalStorageUtil.SaveFloat("f", 0.1f);
        LocalStorageUtil.SaveString("bad", "abc");
        LocalStorageUtil.SaveString("empty", "");

        Assert.Equal(7, LocalStorageUtil.GetInt("n"));
        Assert.Equal(-12, LocalStorageUtil.GetInt("neg"));
        Assert.Equal(0.1f, LocalStorageUtil.GetFloat("f"));
        // The float is stored as its short text, not as 0.100000001.
        Assert.Equal("0.1", LocalStorageUtil.GetString("f"));
        Assert.Equal(0, LocalStorageUtil.GetInt("absent"));
        // Text that is not a number reads as 0 and does not throw, so a caller cannot tell it from
        // a stored 0.
        Assert.Equal(0, LocalStorageUtil.GetInt("bad"));
        Assert.Equal(0, LocalStorageUtil.GetInt("empty"));
        Assert.Equal(0, LocalStorageUtil.GetFloat("bad"));
        Assert.Equal("", LocalStorageUtil.GetString("absent"));
        // `GetString` gives "" for both an empty and an absent key; only `HasKey` tells them
        // apart.
        Assert.True(LocalStorageUtil.HasKey("empty"));
        Assert.False(LocalStorageUtil.HasKey("absent"));
    }

    [Fact]
    public void The_file_is_read_once_on_first_use_and_every_change_rewrites_it_whole()
    {
        Directory.CreateDirectory(AppInfo.PersistentDataPath);
        File.WriteAllText(LocalStorageUtil.FilePath, """{ "__Select_Language__": "cn", "b": "2" }""");

        Assert.Equal("cn", LocalStorageUtil.GetString("__Select_Language__"));
        // The table is already in memory, so this outside change is not seen, and the next save
        // overwrites it.
        File.WriteAllText(LocalStorageUtil.FilePath, """{ "changed": "outside" }""");
        Assert.False(LocalStorageUtil.HasKey("changed"));

        LocalStorageUtil.SaveString("c", "3");
        Assert.Equal("""{"__Select_Language__":"cn","b":"2","c":"3"}""", FileText);
        LocalStorageUtil.DeleteKey("b");
        Assert.Equal("""{"__Select_Language__":"cn","c":"3"}""", FileText);
        LocalStorageUtil.DeleteAll();
        // Deleting everything leaves an empty object in the file; the file itself stays.
        Assert.Equal("{}", FileText);
        Assert.False(LocalStorageUtil.HasKey("c"));
    }

    /// <summary>
    /// The cases are an array, a value that is not a string, and an object with no closing brace.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("""{ "a": 1 }""")]
    [InlineData("""{ "a": "1" """)]
    public void A_file_that_is_not_an_object_of_strings_fails_the_load_and_is_never_overwritten(string content)
    {
        Directory.CreateDirectory(AppInfo.PersistentDataPath);
        File.WriteAllText(LocalStorageUtil.FilePath, content);

        Assert.Throws<InvalidDataException>(() => LocalStorageUtil.GetString("a"));
        // Saving has to load the table first, so it fails too. It also shows that the failed load
        // was not remembered as an empty table, which would have wiped the player's file.
        Assert.Throws<InvalidDataException>(() => LocalStorageUtil.SaveString("a", "2"));
        Assert.Equal(content, File.ReadAllText(LocalStorageUtil.FilePath));
    }

    [Fact]
    public void An_empty_or_missing_file_is_an_empty_table()
    {
        Assert.False(LocalStorageUtil.HasKey("a"));
        // The first check has already loaded an empty table, so the empty file is only read after
        // a reset.
        LocalStorageUtil.Reset();
        File.WriteAllText(LocalStorageUtil.FilePath, "");
        Assert.False(LocalStorageUtil.HasKey("a"));
    }

    [Fact]
    public void A_save_interrupted_before_the_rename_leaves_the_previous_file_complete()
    {
        LocalStorageUtil.SaveString("gold", "100");
        LocalStorageUtil.SaveString("name", "阿");
        var before = File.ReadAllBytes(LocalStorageUtil.FilePath);
        var rename = AtomicFile.Replace;
        // The new content is written elsewhere first, and this delegate moves it over the old
        // file. Throwing here stops the save just before that move.
        AtomicFile.Replace = static (_, _) => throw new IOException("No space left on device");
        IOException error;
        try
        {
            // The error reaches the caller, so a lost save does not pass unnoticed.
            error = Assert.Throws<IOException>(() => LocalStorageUtil.SaveString("gold", "5"));
        }
        finally
        {
            AtomicFile.Replace = rename;
        }

        Assert.Equal("No space left on device", error.Message);
        Assert.Equal(before, File.ReadAllBytes(LocalStorageUtil.FilePath));
        // No temporary file may stay behind next to the real one.
        Assert.Equal([LocalStorageUtil.FilePath], Directory.GetFiles(AppInfo.PersistentDataPath));
        LocalStorageUtil.Reset();
        Assert.Equal("100", LocalStorageUtil.GetString("gold"));
        Assert.Equal("阿", LocalStorageUtil.GetString("name"));
    }

    [Fact]
    public void Day_marks_expire_after_the_days_asked_for()
    {
        var clock = PinClock(Noon);

        // A mark stores now plus (days - 1) * 86400 seconds, and `GetDay` holds while the clock is
        // before that time. One day therefore stores the present second and has already expired,
        // while two days last exactly 86400 seconds.
        LocalStorageUtil.SaveDay("once", 1);
        LocalStorageUtil.SaveDay("two", 2);
        LocalStorageUtil.SaveDay("zero", 0);

        Assert.Equal("{\"time\":" + Noon.ToUnixTimeSeconds() + ",\"data\":\"\"}", LocalStorageUtil.GetString("once"));
        Assert.False(LocalStorageUtil.GetDay("once"));
        // This compares calendar days and not the expiry, so it holds although `GetDay` is false.
        Assert.True(LocalStorageUtil.GetSameDay("once"));
        Assert.False(LocalStorageUtil.GetDay("zero"));
        Assert.True(LocalStorageUtil.GetDay("two"));
        // The last second before expiry; one second later the mark is gone, since the end itself
        // does not count.
        clock.Now = Noon.AddSeconds(86399);
        Assert.True(LocalStorageUtil.GetDay("two"));
        clock.Now = Noon.AddSeconds(86400);
        Assert.False(LocalStorageUtil.GetDay("two"));
        // 29999 * 86400 is 2591913600, more than an int can hold. In 32 bits it would wrap to a
        // negative number and the mark would look expired.
        LocalStorageUtil.SaveDay("ages", 30000);
        Assert.True(LocalStorageUtil.GetDay("ages"));
        Assert.False(LocalStorageUtil.GetDay("never saved"));
        Assert.False(LocalStorageUtil.GetSameDay("never saved"));
    }

    [Fact]
    public void The_same_day_compares_only_the_day_of_the_month()
    {
        PinClock(Noon);
        // Local time is built from the epoch so that the month is added to a local date. From
        // March to April this gives 31 days, or 2678400 seconds, and the same day number in any
        // time zone.
        var local = DateTime.UnixEpoch.ToLocalTime().AddSeconds(Noon.ToUnixTimeSeconds());
        var monthLater = (int)(local.AddMonths(1) - local).TotalSeconds;

        LocalStorageUtil.SaveTimeData("month", "m", monthLater);
        LocalStorageUtil.SaveTimeData("tomorrow", "t", 86400);

        // A record a whole month away still counts as the same day, because month and year are not
        // compared.
        Assert.True(LocalStorageUtil.GetSameDay("month"));
        Assert.False(LocalStorageUtil.GetSameDay("tomorrow"));
        Assert.Equal("m", LocalStorageUtil.GetTimeData("month")!.data);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"data\":\"x\"}")]
    [InlineData("{\"time\":\"soon\",\"data\":\"x\"}")]
    [InlineData("{\"time\":1.5}")]
    [InlineData("[]")]
    public void A_corrupt_time_record_reads_as_absent(string stored)
    {
        PinClock(Noon);
        // `SaveString` takes any text, so a damaged record only shows when it is read as a time
        // record.
        LocalStorageUtil.SaveString("k", stored);

        Assert.Null(LocalStorageUtil.GetTimeData("k"));
        Assert.False(LocalStorageUtil.GetDay("k"));
        Assert.False(LocalStorageUtil.GetSameDay("k"));
    }

    /// <summary>
    /// Both values lie outside the range of `DateTime`, so turning them into a date is impossible
    /// and the answer has to be false, not an exception.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(-99999999999999L)]
    public void A_time_record_beyond_the_calendar_is_never_the_same_day(long time)
    {
        PinClock(Noon);
        LocalStorageUtil.SaveString("k", "{\"time\":" + time + ",\"data\":\"\"}");

        Assert.False(LocalStorageUtil.GetSameDay("k"));
        // `GetDay` only compares numbers, so the huge time is still ahead and the negative one has
        // passed.
        Assert.Equal(time > 0, LocalStorageUtil.GetDay("k"));
    }

    [Fact]
    public void Time_records_carry_their_payload_and_show_it()
    {
        PinClock(Noon);
        // The third argument counts seconds from now; the record stores the resulting absolute
        // time.
        LocalStorageUtil.SaveTimeData("k", "p\"中", 60);

        var record = LocalStorageUtil.GetTimeData("k")!;

        Assert.Equal("p\"中", record.data);
        Assert.Equal(Noon.ToUnixTimeSeconds() + 60, record.time);
        Assert.Equal($"SaveData[ time={record.time} data=p\"中 ]", record.ToString());
        Assert.Equal((int)Noon.ToUnixTimeSeconds(), LocalStorageUtil.GetTimeStamp());
    }
}
