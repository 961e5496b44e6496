/*
 * Checks which log calls write at which level, what severity and text they produce, and how the
 * text of stack traces and exceptions is built. Each test sets the static Options.logLevel, calls
 * Log, Logger or XLogger, and then reads what the LogCapture collected in its Lines or Texts. The
 * level test crosses a table of named operations with rows of expected names, so the keys of the
 * one and the strings of the other must agree. As the level is shared static state, Dispose puts
 * it back to 0 after each test.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace ZD.Tests.Core;

public sealed class LogTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        Options.logLevel = 0;
    }

    /// <summary>
    /// The keys are the names used in the rows of Levels. A new entry must also be listed in each
    /// row whose level writes it, except the last, which takes the keys from here.
    /// </summary>
    private static readonly Dictionary<string, Action> Operations = new()
    {
        ["Special"] = () => Log.Special("x"),
        ["Trace"] = () => Log.Trace("x"),
        ["TraceInfo"] = () => Log.TraceInfo("x"),
        ["Debug"] = () => Log.Debug("x"),
        ["Info"] = () => Log.Info("x"),
        ["Warning"] = () => Log.Warning("x"),
        ["Error"] = () => Log.Error("x"),
        ["ErrorException"] = () => Log.Error(new InvalidOperationException("x")),
        ["TraceArgs"] = () => Log.Trace("{0}", "x"),
        ["DebugArgs"] = () => Log.Debug("{0}", "x"),
        ["InfoArgs"] = () => Log.Info("{0}", "x"),
        ["WarningArgs"] = () => Log.Warning("{0}", "x"),
        ["ErrorArgs"] = () => Log.Error("{0}", "x"),
        ["LoggerTraceInfo"] = () => Logger.Instance.TraceInfo("x"),
    };

    // Each row: level, then the operations written at that level (all others must stay silent).
    public static TheoryData<int, string[]> Levels => new()
    {
        { 0, ["Special", "Error", "ErrorException", "TraceArgs", "ErrorArgs"] },
        { 1, ["Special", "Trace", "TraceInfo", "Error", "ErrorException", "TraceArgs", "ErrorArgs"] },
        { 3, ["Special", "Trace", "TraceInfo", "Debug", "Info", "Error", "ErrorException", "TraceArgs", "DebugArgs", "InfoArgs", "ErrorArgs", "LoggerTraceInfo"] },
        { -1, ["Error", "ErrorException", "TraceArgs", "ErrorArgs"] },
        { 4, [.. Operations.Keys] },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_category_is_written_only_from_its_level_on(int level, string[] written)
    {
        // The rows show the thresholds: the plain Trace is silent at 0 and written at 1, while
        // TraceArgs is written even at -1, like the errors.
        Options.logLevel = level;
        foreach (var (name, operation) in Operations)
        {
            // The capture must be empty before each operation, since the check below reads the
            // line count as the result of this one call.
            _log.Clear();
            operation();
            // Comparing the two booleans checks both directions at once: a listed operation must
            // give exactly one line, and an unlisted one must not.
            Assert.True(written.Contains(name) == (_log.Lines.Count == 1), $"{name} at level {level}");
        }
    }

    [Fact]
    public void Severities_and_plain_texts()
    {
        // Level 5 lies above the highest row of Levels, so the warnings are written too. Special
        // comes out with the Information severity.
        Options.logLevel = 5;
        Log.Warning("w");
        Log.Warning("w{0}", 1);
        Log.Info("i");
        Log.Error("e{0}{1}", 1, "b");
        Log.Special("屏幕");
        Assert.Equal(
            [(LogSeverity.Warning, "w"), (LogSeverity.Warning, "w1"), (LogSeverity.Information, "i"), (LogSeverity.Error, "e1b"), (LogSeverity.Information, "屏幕")],
            _log.Lines);
    }

    [Fact]
    public void Stack_suffix_starts_at_the_caller_of_Log()
    {
        Options.logLevel = 5;
        CallerOfLog();
        Assert.Equal(3, _log.Lines.Count);
        // Each text is the message, then one stack frame per line: element 0 is "m" and element 1
        // must be the method that called Log, with its source file.
        foreach (var (_, text) in _log.Lines)
        {
            var lines = text.Split('\n');
            Assert.Equal("m", lines[0]);
            Assert.Contains(nameof(CallerOfLog), lines[1]);
            Assert.Contains(nameof(LogTests) + ".cs:", lines[1]);
            Assert.DoesNotContain(lines, l => l.StartsWith("ZD.Log", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Inlining would remove this method's frame from the stack, and the test looks for its name
    /// there.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CallerOfLog()
    {
        Log.Trace("m");
        Log.TraceInfo("m");
        Log.Error("m");
    }

    [Fact]
    public void Exception_with_a_StackTrace_entry_prints_that_entry_first()
    {
        // Neither exception is thrown, so ToString gives only type and message and the expected
        // text stays the same on each run.
        var plain = new InvalidOperationException("boom");
        var marked = new InvalidOperationException("boom");
        marked.Data["StackTrace"] = "at remote.Frame()";

        Log.Error(plain);
        Log.Error(marked);

        Assert.Equal([plain.ToString(), "at remote.Frame()\n" + marked.ToString()], _log.Texts);
        Assert.All(_log.Lines, l => Assert.Equal(LogSeverity.Error, l.Severity));
    }

    [Fact]
    public void XLogger_writes_at_any_level_with_its_own_severities()
    {
        // Log.Special is silent at -1, so lines captured here show that XLogger does not depend on
        // the level.
        Options.logLevel = -1;
        ZD.Net.XLogger.WriteLine("a");
        ZD.Net.XLogger.WriteLineF("{0}", 1);
        ZD.Net.XLogger.WriteLineF("{0}{1}", 1, 2);
        ZD.Net.XLogger.WriteLineF("{0}{1}{2}", 1, 2, 3);
        ZD.Net.XLogger.WriteLineF("{0}{1}{2}{3}", 1, 2, 3, 4);
        ZD.Net.XLogger.ERROR("e");
        ZD.Net.XLogger.ERROR_Format("e{0}", 1);
        ZD.Net.XLogger.ERROR_Format("e{0}{1}", 1, 2);
        ZD.Net.XLogger.ERROR_Format("e{0}{1}{2}", 1, 2, 3);
        ZD.Net.XLogger.ERROR_Format("e{0}{1}{2}{3}", [1, 2, 3, 4]);

        const LogSeverity info = LogSeverity.Information, error = LogSeverity.Error;
        Assert.Equal(
            [(info, "a"), (info, "1"), (info, "12"), (info, "123"), (info, "1234"), (error, "e"), (error, "e1"), (error, "e12"), (error, "e123"), (error, "e1234")],
            _log.Lines);
    }

    [Fact]
    public void Formatting_happens_before_the_level_test()
    {
        Options.logLevel = -1;
        // Log.Debug writes nothing at -1, so the FormatException can only come from formatting
        // done before the level is looked at. A bad format string therefore throws even when the
        // message would be dropped.
        Assert.Throws<FormatException>(() => Log.Debug("{0", 1));
        Assert.Throws<FormatException>(() => Log.Info("{1}", 1));
        Assert.Throws<FormatException>(() => Log.Warning("{", 1));
        // Without arguments nothing is formatted, so braces are plain text.
        Log.Debug("{0");
        Assert.Empty(_log.Lines);
    }
}
