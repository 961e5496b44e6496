/*
 * Sends real HTTP requests through WebRequest to a listener on the loopback address in the same
 * process. The constructor picks a port, starts the listener and leaves ServeAsync running; the
 * tests then run engine frames until the response task completes, which happens on the main
 * thread. ServeAsync chooses the status and the body from the path alone. Cleanup closes the
 * listener before the engine is reset, and that ends the serving loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests;

public sealed class WebRequestTests : PlatformFixture
{
    private readonly HttpListener _listener = new();
    private readonly string _base;
    /// <summary>
    /// Raw request paths in order of arrival, added by the serving loop and read by a test only
    /// after its response has come back.
    /// </summary>
    private readonly List<string> _received = [];

    public WebRequestTests()
    {
        var port = FreePort();
        // HttpListener requires a prefix to end in a slash, so the tests append their paths
        // without a leading one.
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        _ = ServeAsync();
    }

    private static int FreePort()
    {
        // Port 0 asks the system for an unused port. Disposing the probe gives it up again, so the
        // result serves both for the listener and as an address where nothing answers.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    // Serves on the thread pool: a continuation posted to the main-thread queue would be dropped when the
    // engine resets after the test, leaving the listener's last task faulted and unobserved.
    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException)
            {
                // Closing the listener makes the pending GetContextAsync throw one of these, which
                // is the normal way out of the loop.
                return;
            }
            // RawUrl keeps percent escapes, so a %26 in the query is recorded as it was sent and
            // not as an ampersand.
            var path = context.Request.RawUrl ?? "";
            lock (_received)
                _received.Add(path);
            var response = context.Response;
            response.StatusCode = path.StartsWith("/missing", StringComparison.Ordinal) ? 404 : 200;
            var body = path.StartsWith("/big", StringComparison.Ordinal) ? new byte[5000] : Encoding.UTF8.GetBytes("hello " + path);
            try
            {
                await response.OutputStream.WriteAsync(body).ConfigureAwait(false);
                response.Close();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or IOException)
            {
                // The client gave up (a cancelled or capped request) or the listener stopped: nothing to answer.
                // Caught here so the serving task never ends faulted and unobserved, which would be logged later
                // as an engine error in whichever test happens to be running.
            }
        }
    }

    private WebResponse Await(Task<WebResponse> task)
    {
        // Blocking on the task here would hold up the very frames that complete it. Once it is
        // done, GetResult rethrows a failure as itself, without an AggregateException around it.
        FramesUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void A_get_completes_on_the_main_thread_with_status_and_body()
    {
        var main = Environment.CurrentManagedThreadId;
        var completedOn = -1;
        var task = WebRequest.GetAsync(_base + "report?type=30&name=a%26b");
        // ExecuteSynchronously runs the continuation on the thread that completes the task, so
        // completedOn holds that thread's id; otherwise it would be queued to the thread pool.
        var observed = task.ContinueWith(t => completedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);

        var response = Await(task);
        FramesUntil(() => observed.IsCompleted);

        Assert.True(response.IsSuccess);
        Assert.Equal(200, response.StatusCode);
        Assert.Equal("hello /report?type=30&name=a%26b", response.Text);
        Assert.Equal(main, completedOn);
        Assert.Equal(["/report?type=30&name=a%26b"], _received);
    }

    [Fact]
    public void Error_statuses_and_transport_failures_are_results_with_error_text()
    {
        var missing = Await(WebRequest.GetAsync(_base + "missing"));
        var closedPort = Await(WebRequest.GetAsync($"http://127.0.0.1:{FreePort()}/"));
        // The body is 5000 bytes, 904 over this cap, and the error text has to name the limit.
        var tooLong = Await(new WebRequest(_base + "big") { MaxResponseBytes = 4096 }.SendAsync());

        Assert.False(missing.IsSuccess);
        Assert.Equal(404, missing.StatusCode);
        Assert.StartsWith("HTTP 404", missing.Error, StringComparison.Ordinal);
        Assert.False(closedPort.IsSuccess);
        // No response arrived, so there is no status to report: the code is 0 and only the error
        // text tells what happened.
        Assert.Equal(0, closedPort.StatusCode);
        Assert.False(string.IsNullOrEmpty(closedPort.Error));
        Assert.False(tooLong.IsSuccess);
        Assert.Contains("4096", tooLong.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("report?type=1")]
    [InlineData("file:///etc/passwd")]
    public void A_url_that_is_not_absolute_http_is_refused_before_anything_is_sent(string url)
    {
        // The task is discarded, so the exception must come from the call itself; one stored in
        // the task would go unseen.
        Assert.Throws<ArgumentException>(() => { _ = WebRequest.GetAsync(url); });
    }

    [Fact]
    public void Cancelling_ends_the_task_as_cancelled()
    {
        using var cancel = new CancellationTokenSource();
        // Cancelled before the request is made, so the outcome does not depend on timing.
        cancel.Cancel();
        var task = WebRequest.GetAsync(_base + "slow", cancel.Token);

        FramesUntil(() => task.IsCompleted);

        Assert.True(task.IsCanceled);
    }

    protected override void Cleanup() => _listener.Close();
}
