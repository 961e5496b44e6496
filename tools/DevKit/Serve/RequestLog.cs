/*
 * Adds middleware that times the rest of the pipeline and logs the outcome; it sees only what is
 * registered after it, so Use belongs ahead of the handlers to be logged.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;

namespace DevKit;

/// <summary>One log line per HTTP request, written when it ends: method, path, status, bytes sent and milliseconds.</summary>
internal static partial class RequestLog
{
    public static void Use(IApplicationBuilder app, ILogger log) => app.Use(async (context, next) =>
    {
        var start = Stopwatch.GetTimestamp();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            // In the finally block, so a request whose handler throws still gets its line. A
            // response without a Content-Length header, such as a bare 204, logs 0 bytes.
            var request = context.Request;
            Request(log, request.Method, request.Path + request.QueryString, context.Response.StatusCode, context.Response.ContentLength ?? 0, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    });

    [LoggerMessage(EventId = 0, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Bytes} B {Milliseconds:0.0} ms")]
    private static partial void Request(ILogger log, string method, string path, int status, long bytes, double milliseconds);
}
