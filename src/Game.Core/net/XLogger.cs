/*
 * Sends text to EngineLog as info or error; the format variants first build it with
 * ZD.Logger.Format from an argument array, while the plain ones pass their string on as it is.
 */
using Engine;

namespace ZD.Net;

/// <summary>The network layer's log facade: no level filter.</summary>
public static class XLogger
{
    public static void WriteLine(string str) => EngineLog.Info(str);

    public static void WriteLineF(string format, object? arg0) => EngineLog.Info(ZD.Logger.Format(format, [arg0]));

    public static void WriteLineF(string format, object? arg0, object? arg1) => EngineLog.Info(ZD.Logger.Format(format, [arg0, arg1]));

    public static void WriteLineF(string format, object? arg0, object? arg1, object? arg2) => EngineLog.Info(ZD.Logger.Format(format, [arg0, arg1, arg2]));

    /// <summary>
    /// Chosen for no arguments or for four and more. An object array passed alone also binds here,
    /// so its elements become the arguments instead of the array being one argument.
    /// </summary>
    public static void WriteLineF(string format, params object?[] args) => EngineLog.Info(ZD.Logger.Format(format, args));

    public static void ERROR(string str) => EngineLog.Error(str);

    public static void ERROR_Format(string format, object? arg0) => EngineLog.Error(ZD.Logger.Format(format, [arg0]));

    public static void ERROR_Format(string format, object? arg0, object? arg1) => EngineLog.Error(ZD.Logger.Format(format, [arg0, arg1]));

    public static void ERROR_Format(string format, object? arg0, object? arg1, object? arg2) => EngineLog.Error(ZD.Logger.Format(format, [arg0, arg1, arg2]));

    public static void ERROR_Format(string format, params object?[] args) => EngineLog.Error(ZD.Logger.Format(format, args));
}
