/*
 * Fixes the numbering of the LoadingEvent keys, which are consecutive numbers held as strings. One
 * test compares the keys with a fixed name order in the current process, where other code may
 * already have drawn keys. The other loads the assembly again in its own context, so that the
 * counter starts at zero and exact values can be checked.
 */
using System.Runtime.Loader;
using ZD;

namespace ZD.Tests.Events;

public class LoadingEventTests
{
    private static readonly string[] Order =
    [
        "ShowTips", "ShowTips2", "ShowContent", "LoadingBarProDown", "LoadingBarProUp", "Login", "IssmSummit",
        "IssmNameViewClose", "ShowIssmNameView", "UpdateServer", "RefreshLogin", "LoginServerFinish", "AgreeYingShi",
        "FinishCreateRole", "ShowCreateRole", "CloseLoading", "ShowLoading", "ZDTouchUp", "ZDTouchDown", "ZDTouchClick",
        "ZDTouchMove", "ClickEntity", "OnAttack", "OnActionEnd", "ShowLoginView", "ZDGListDataUpdate", "DownLoadPercent",
        "PlotEnd", "GameExit",
    ];

    [Fact]
    public void Keys_are_consecutive_in_the_fixed_order()
    {
        Assert.Equal(29, Order.Length);
        // Both sides are sorted because reflection promises no field order. This compares the set
        // of names, and the loop below checks the numbering.
        Assert.Equal(Order.Order(), typeof(LoadingEvent).GetFields().Select(f => f.Name).Order());
        int first = int.Parse(LoadingEvent.ShowTips, System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 0; i < Order.Length; i++)
            Assert.Equal((first + i).ToString(System.Globalization.CultureInfo.InvariantCulture), Key(typeof(LoadingEvent), Order[i]));
        Assert.NotEqual(LoadingEvent.ShowTips, EventKey.CreateKey());
    }

    /// <summary>
    /// The checked keys are entries 0, 4 and 28 of the order, so two keys made earlier shift them
    /// to 2, 6 and 30.
    /// </summary>
    [Theory]
    [InlineData(0, "0", "4", "28")]
    [InlineData(2, "2", "6", "30")]
    public void In_a_fresh_runtime_the_keys_start_after_the_keys_made_before(int earlier, string showTips, string barUp, string gameExit)
    {
        // A separate load context gives the runtime assembly fresh statics, as in a new process.
        var context = new AssemblyLoadContext("fresh-runtime", isCollectible: true);
        try
        {
            var assembly = context.LoadFromAssemblyPath(typeof(LoadingEvent).Assembly.Location);
            var createKey = assembly.GetType("ZD.EventKey")!.GetMethod("CreateKey")!;
            // These calls must come before the first read of a LoadingEvent field, since that read
            // creates the loading keys.
            for (int i = 0; i < earlier; i++)
                createKey.Invoke(null, null);

            var loading = assembly.GetType("ZD.LoadingEvent")!;
            Assert.Equal(showTips, Key(loading, "ShowTips"));
            Assert.Equal(barUp, Key(loading, "LoadingBarProUp"));
            Assert.Equal(gameExit, Key(loading, "GameExit"));
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>
    /// Reads through reflection because the type from the other context is not the one compiled
    /// against here. The fields are static, so no instance is passed.
    /// </summary>
    private static string Key(Type loading, string field) => (string)loading.GetField(field)!.GetValue(null)!;
}
