using System.Runtime.CompilerServices;

namespace ZD;

/// <summary>Levelled logging for the runtime and the game modules; see <see cref="Logger"/> for the levels.</summary>
public static class Log
{
    // The stack suffix leaves out two frames (this one and the Logger's) so that it starts at our caller;
    // the forwarders that build one must therefore never be inlined away.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Trace(string msg) => Logger.Instance.Trace(msg);

    public static void Debug(string msg) => Logger.Instance.Debug(msg);

    public static void Info(string msg) => Logger.Instance.Info(msg);

    public static void Special(string msg) => Logger.Instance.InfoSpecial(msg);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void TraceInfo(string msg) => Logger.Instance.Trace(msg);

    public static void Warning(string msg) => Logger.Instance.Warning(msg);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string msg) => Logger.Instance.Error(msg);

    public static void Error(Exception exception) => Logger.Instance.Error(exception);

    public static void Trace(string message, params object?[] args) => Logger.Instance.Trace(message, args);

    public static void Debug(string message, params object?[] args) => Logger.Instance.Debug(message, args);

    public static void Info(string message, params object?[] args) => Logger.Instance.Info(message, args);

    public static void Warning(string message, params object?[] args) => Logger.Instance.Warning(message, args);

    public static void Error(string message, params object?[] args) => Logger.Instance.Error(message, args);
}
