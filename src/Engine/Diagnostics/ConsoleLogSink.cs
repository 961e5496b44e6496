namespace Engine;

/// <summary>Writes log lines to the console, warnings in yellow and errors in red on standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool _useColour = !Console.IsOutputRedirected;

    public void Write(LogSeverity severity, string text)
    {
        var writer = severity == LogSeverity.Error ? Console.Error : Console.Out;
        if (!_useColour || severity == LogSeverity.Information)
        {
            writer.WriteLine(text);
            return;
        }
        Console.ForegroundColor = severity == LogSeverity.Error ? ConsoleColor.Red : ConsoleColor.Yellow;
        writer.WriteLine(text);
        Console.ResetColor();
    }
}
