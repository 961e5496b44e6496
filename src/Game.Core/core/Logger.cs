/*
 * Turns log calls into engine log output, with the level filter and the text building kept here so
 * that the facade only forwards. A plain message is checked against the current level setting and
 * then handed to the engine; a message with arguments first goes through one shared formatting
 * step. Error output skips the level check, so no setting can silence it. Trace and error strings
 * also get the caller's stack, which is found by counting frames and so depends on the exact depth
 * of calls between the caller and the stack builder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Engine;

namespace ZD;

/// <summary>The worker behind <see cref="Log"/>: filters by <see cref="Options.logLevel"/>, read at every call.</summary>
public sealed class Logger
{
    /// <summary>
    /// A higher number is dropped sooner: with the setting at 2, special, trace and debug messages
    /// pass the check while info and warning do not.
    /// </summary>
    public const int SpecialLevel = 0;
    public const int TraceLevel = 1;
    public const int DebugLevel = 2;
    public const int InfoLevel = 3;
    public const int WarningLevel = 4;

    private static Logger? _instance;

    public static Logger Instance => _instance ??= new Logger();

    internal static bool CheckLogLevel(int level) => Options.logLevel >= level;

    /// <summary>
    /// Must stay a real frame, because the stack text skips it by count.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Trace(string msg)
    {
        if (CheckLogLevel(TraceLevel))
            EngineLog.Info(WithStack(msg, 2));
    }

    public void Debug(string msg)
    {
        if (CheckLogLevel(DebugLevel))
            EngineLog.Info(msg);
    }

    public void Info(string msg)
    {
        if (CheckLogLevel(InfoLevel))
            EngineLog.Info(msg);
    }

    public void InfoSpecial(string msg)
    {
        if (CheckLogLevel(SpecialLevel))
            EngineLog.Info(msg);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void TraceInfo(string msg)
    {
        if (CheckLogLevel(InfoLevel))
            EngineLog.Info(WithStack(msg, 2));
    }

    public void Warning(string msg)
    {
        if (CheckLogLevel(WarningLevel))
            EngineLog.Warning(msg);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void Error(string msg) => EngineLog.Error(WithStack(msg, 2));

    public void Error(Exception exception) => EngineLog.Error(ExceptionText(exception));

    public void Error(string message, params object?[] args) => EngineLog.Error(Format(message, args));

    public void Trace(string message, params object?[] args) => EngineLog.Info(Format(message, args));

    internal void Debug(string message, object?[] args)
    {
        // Formatted before the level check, so a malformed format string throws even when the
        // message would be filtered out.
        var text = Format(message, args);
        if (CheckLogLevel(DebugLevel))
            EngineLog.Info(text);
    }

    internal void Info(string message, object?[] args)
    {
        var text = Format(message, args);
        if (CheckLogLevel(InfoLevel))
            EngineLog.Info(text);
    }

    internal void Warning(string message, object?[] args)
    {
        var text = Format(message, args);
        if (CheckLogLevel(WarningLevel))
            EngineLog.Warning(text);
    }

    internal static string Format(string message, object?[] args) => string.Format(CultureInfo.InvariantCulture, message, args);

    internal static string ExceptionText(Exception exception)
    {
        // A stack stored under the "StackTrace" data key is printed ahead of the exception's own
        // text.
        var full = exception.ToString();
        return exception.Data.Contains("StackTrace") ? $"{exception.Data["StackTrace"]}\n{full}" : full;
    }

    /// <summary>"{message}\n{stack}", leaving out the innermost frames so the stack starts at the caller of the facade.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string WithStack(string msg, int skipFrames) => $"{msg}\n{StackText(skipFrames + 2)}";

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string StackText(int skipFrames)
    {
        // Called with 2 + 2 = 4, this skips StackText, WithStack, the Logger method and the Log
        // method; adding or removing a call layer means changing the count.
        var trace = new StackTrace(skipFrames, fNeedFileInfo: true);
        var text = new StringBuilder();
        foreach (var frame in trace.GetFrames())
        {
            var method = frame.GetMethod();
            if (method is null)
                continue;
            text.Append(method.DeclaringType?.FullName).Append(':').Append(method.Name);
            // The file name is null when no debug symbols are found; the line then ends after
            // "Type:Method".
            var file = frame.GetFileName();
            if (file is not null)
                text.Append(" (at ").Append(file).Append(':').Append(frame.GetFileLineNumber()).Append(')');
            text.Append('\n');
        }
        return text.ToString();
    }
}
