using System.CommandLine;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevKit;

/// <summary>
/// "devkit serve": the development CDN and game server on the generic host, which ends them on SIGTERM
/// and Ctrl+C; every request is logged as one line.
/// </summary>
internal static class ServeCommand
{
    public const int DefaultCdnPort = 8080;

    public static Command Create()
    {
        var root = new Option<string>("--cdn-root") { Description = "Serve this content build output folder as the CDN.", HelpName = "DIR" };
        root.Validators.Add(r => OptionChecks.ExistingFolder(r, "--cdn-root", r.GetValueOrDefault<string>()));
        var cdnPort = OptionChecks.Port("--cdn-port", $"The CDN's port on 127.0.0.1 (default {DefaultCdnPort}).");
        var gamePort = OptionChecks.Port("--game-port", "Run the game server on this port of 127.0.0.1.");
        var command = new Command("serve", "Runs the development CDN and/or the development game server until Ctrl+C or SIGTERM.") { root, cdnPort, gamePort };
        command.Validators.Add(r =>
        {
            if (r.GetResult(root) is null && r.GetResult(gamePort) is null)
                r.AddError("serve: give --cdn-root, --game-port or both");
        });
        command.SetAction(async (parse, cancel) =>
        {
            var settings = new DevServers.Settings(parse.GetValue(root), parse.GetValue(cdnPort) ?? DefaultCdnPort, parse.GetValue(gamePort));
            // RunAsync disposes the host, and with it the servers, also when they fail to start.
            await Build(settings).RunAsync(cancel).ConfigureAwait(false);
            return 0;
        });
        return command;
    }

    private static IHost Build(DevServers.Settings settings)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true });
        builder.Services.Configure<ConsoleLifetimeOptions>(o => o.SuppressStatusMessages = true);
        // Stopping waits this long for downloads in flight before it drops them.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromMilliseconds(700));
        builder.Logging.ClearProviders();
        // Only our own lines: the host's failures reach the user as the command's one error line.
        builder.Logging.AddFilter((category, _) => category is not null && !category.StartsWith("Microsoft.", StringComparison.Ordinal));
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        });
        builder.Services.AddSingleton(settings);
        builder.Services.AddHostedService<DevServers>();
        return builder.Build();
    }
}
