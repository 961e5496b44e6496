/*
 * Starts "devkit serve" as a real process, talks to it over HTTP and WebSocket, and reads its log
 * from stdout. The ports are picked by the system, so the test first waits for the start line and
 * takes both URLs from it. NextLineAsync keeps what it reads in a shared list, and the rest is
 * added after the process has ended, so the log checks see the whole output whatever order the
 * lines came in. SIGTERM is sent through the kill command.
 */
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text.RegularExpressions;

namespace DevKit.Tests.Serve;

/// <summary>"devkit serve" as its own process: a start line, one line per request, and an end on SIGTERM.</summary>
public sealed partial class ServeTests : IDisposable
{
    private readonly ContentSource _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public async Task Serve_logs_its_urls_and_each_request_and_ends_with_code_zero_on_sigterm()
    {
        _content.Write("hello.txt", "hello");
        // Port 0 picks a free port, so the test cannot clash with another server on the machine.
        using var process = Process.Start(DevKitProcess.StartInfo(["serve", "--cdn-root", _content.Source, "--cdn-port", "0", "--game-port", "0"]))!;
        try
        {
            var lines = new List<string>();
            string start;
            // The limit turns a server that never prints its start line into a cancelled read
            // instead of a test that hangs.
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
                start = await NextLineAsync(process, lines, "Ctrl+C to stop", timeout.Token);
            var cdn = CdnUrl().Match(start).Value;
            var game = GameUrl().Match(start).Value;
            Assert.Contains($"serving {_content.Source}", start, StringComparison.Ordinal);

            using var http = new HttpClient();
            Assert.Equal("hello", await http.GetStringAsync(cdn + "/hello.txt"));
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(cdn + "/missing.txt?x=1")).StatusCode);
            using (var socket = new ClientWebSocket())
            {
                await socket.ConnectAsync(new Uri(game), CancellationToken.None);
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            }

            // The line for the WebSocket may come after the close has returned, so it is awaited
            // before the signal ends the process.
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
                await NextLineAsync(process, lines, "GET / 101", timeout.Token);
            Signal(process.Id, "TERM");
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(10)), "devkit serve did not end on SIGTERM");
            Assert.Equal(0, process.ExitCode);
            // The process has exited, so this read reaches the end of the stream and picks up the
            // lines not read so far.
            lines.AddRange((await process.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries));

            Assert.Contains(lines, l => RequestLine("cdn", "GET /hello.txt 200 5 B").IsMatch(l));
            // The request text becomes part of a regular expression, so the question mark of the
            // query is escaped.
            Assert.Contains(lines, l => RequestLine("cdn", "GET /missing.txt\\?x=1 404 0 B").IsMatch(l));
            Assert.Contains(lines, l => RequestLine("game", "GET / 101 0 B").IsMatch(l));
            Assert.Contains(lines, l => l.EndsWith("Stopped", StringComparison.Ordinal));
            Assert.Equal("", await process.StandardError.ReadToEndAsync());
        }
        finally
        {
            // Reached with the process still running when a check or a wait above failed; without
            // the kill it would outlive the test.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void A_port_in_use_is_one_line_and_exit_code_one()
    {
        // Holds a free port, chosen by the system, until the method ends, so the port is still
        // taken when devkit tries it.
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        var result = DevKitProcess.Run("serve", "--game-port", port);

        Assert.Equal(1, result.ExitCode);
        Assert.Equal($"devkit: 127.0.0.1:{port} is in use\n", result.Error);
    }

    /// <summary>
    /// Matches a whole line such as "12:34:56 info: cdn[0] GET /hello.txt 200 5 B 1.2 ms"; time,
    /// number in brackets and duration may vary. Callers must escape special characters in the
    /// request.
    /// </summary>
    private static Regex RequestLine(string category, string request) => new($@"^\d\d:\d\d:\d\d info: {category}\[\d+\] {request} \d+\.\d ms$");

    /// <summary>
    /// Returns the first line holding the text and records the lines passed on the way. If the
    /// output ends first, the exception quotes all lines read so far.
    /// </summary>
    private static async Task<string> NextLineAsync(Process process, List<string> lines, string containing, CancellationToken cancel)
    {
        while (await process.StandardOutput.ReadLineAsync(cancel) is { } line)
        {
            lines.Add(line);
            if (line.Contains(containing, StringComparison.Ordinal))
                return line;
        }
        throw new InvalidOperationException($"devkit serve ended before printing \"{containing}\": {string.Join('\n', lines)}");
    }

    /// <summary>
    /// Process.Kill would end the server by force on Unix, giving it no chance to shut down in
    /// order and return 0.
    /// </summary>
    private static void Signal(int pid, string signal)
    {
        using var kill = Process.Start("kill", ["-s", signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    /// <summary>
    /// Stops after the port, so the test appends paths that start with a slash; the game pattern
    /// below includes the slash.
    /// </summary>
    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex CdnUrl();

    [GeneratedRegex(@"ws://127\.0\.0\.1:\d+/")]
    private static partial Regex GameUrl();
}
