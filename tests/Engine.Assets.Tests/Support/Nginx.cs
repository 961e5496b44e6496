/*
 * Runs a real nginx process over a folder so that tests can fetch its files over HTTP. The
 * constructor does all the work in a fixed order: find the binary, reserve a port, write a config
 * into a temporary folder, start the process, then poll until the port accepts a connection. Once
 * it returns, Url can be used straight away. Dispose stops the process before it deletes the
 * temporary folder, because nginx keeps files open there.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Engine.Assets.Tests;

/// <summary>Debian's nginx serving a folder on a free loopback port, for as long as the object lives.</summary>
internal sealed class Nginx : IDisposable
{
    private readonly string _prefix;
    private readonly Process _process;

    public Nginx(string root)
    {
        var binary = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (apt-get install nginx-light; .ci/nginx-start does it)");
        // Port 0 lets the system pick a free port. The listener has to stop before nginx starts,
        // or nginx could not bind the same port.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        _prefix = Directory.CreateTempSubdirectory("nginx-").FullName;
        Directory.CreateDirectory(Path.Combine(_prefix, "logs"));
        var config = Path.Combine(_prefix, "nginx.conf");
        // The two dollar signs make double braces the interpolation marks, so nginx's own single
        // braces stay literal. With daemon and master process off, the started process is the
        // server itself, and killing it leaves no worker behind.
        File.WriteAllText(config, $$"""
            daemon off;
            master_process off;
            pid {{_prefix}}/nginx.pid;
            error_log {{_prefix}}/logs/error.log;
            events { worker_connections 64; }
            http {
              access_log off;
              client_body_temp_path {{_prefix}}/body; proxy_temp_path {{_prefix}}/proxy; fastcgi_temp_path {{_prefix}}/fastcgi; uwsgi_temp_path {{_prefix}}/uwsgi; scgi_temp_path {{_prefix}}/scgi;
              types { application/json json; application/octet-stream bundle; text/plain hash; }
              server { listen 127.0.0.1:{{port}}; root {{root}}; }
            }
            """);
        _process = Process.Start(new ProcessStartInfo(binary, ["-p", _prefix, "-c", config]) { RedirectStandardError = true, UseShellExecute = false })!;
        Url = $"http://127.0.0.1:{port}";
        // Up to 100 tries with a 50 ms pause after each refused one, so about five seconds of
        // waiting.
        for (var i = 0; i < 100; i++)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                // A process that has exited will never open the port, so its error output is
                // thrown at once instead of waiting out the loop.
                if (_process.HasExited)
                    throw new InvalidOperationException("nginx did not start: " + _process.StandardError.ReadToEnd());
                Thread.Sleep(50);
            }
        }
        throw new InvalidOperationException("nginx did not open its port");
    }

    public string Url { get; }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_prefix, recursive: true);
        }
        catch (IOException)
        {
            // nginx may still hold a log file for a moment.
        }
    }
}
