using System.CommandLine;
using System.Globalization;
using GameHall.DevServer.Resource;

namespace GameHall.DevServer;

/// <summary>Command line of the development servers: "resource" serves a built server tree, "game" and "broadcast" speak the packet protocol, "web" is the web service.</summary>
public static class DevServerCommandLine
{
    public static int Run(string[] args)
    {
        var root = new Option<string>("--root") { Description = "The server tree to serve.", Required = true };
        var urls = new Option<string>("--urls") { Description = "Listen addresses, e.g. http://127.0.0.1:8080 (port 0: any free port).", DefaultValueFactory = _ => "http://127.0.0.1:0" };
        var dropAfter = new Option<string[]>("--drop-after") { Description = "PATH=N: drop the connection after N body bytes of PATH (\"*\" for all).", AllowMultipleArgumentsPerToken = false };
        var ignoreRange = new Option<string[]>("--ignore-range") { Description = "PATH: answer requests for PATH in full, ignoring \"Range\"." };
        var notFound = new Option<string[]>("--not-found") { Description = "PATH: answer 404 for PATH." };
        var delay = new Option<string[]>("--delay") { Description = "PATH=MS: wait MS milliseconds before answering PATH." };

        var resource = new Command("resource", "Serve a server tree with byte ranges and a request log.") { root, urls, dropAfter, ignoreRange, notFound, delay };
        resource.SetAction(async (result, cancel) =>
        {
            await using var server = new ResourceServer(new ResourceServerOptions
            {
                Root = result.GetValue(root)!,
                Urls = result.GetValue(urls)!,
                LogToConsole = true,
            });
            foreach (var rule in result.GetValue(dropAfter) ?? [])
            {
                var (path, value) = Split(rule);
                server.Faults.DropAfter(path, long.Parse(value, CultureInfo.InvariantCulture));
            }

            foreach (var path in result.GetValue(ignoreRange) ?? [])
            {
                server.Faults.IgnoreRange(path);
            }

            foreach (var path in result.GetValue(notFound) ?? [])
            {
                server.Faults.NotFound(path);
            }

            foreach (var rule in result.GetValue(delay) ?? [])
            {
                var (path, value) = Split(rule);
                server.Faults.Delay(path, TimeSpan.FromMilliseconds(double.Parse(value, CultureInfo.InvariantCulture)));
            }

            await server.StartAsync(cancel).ConfigureAwait(false);
            Console.WriteLine("Serving " + Path.GetFullPath(result.GetValue(root)!) + " at " + server.BaseAddress);
            await server.WaitForShutdownAsync().ConfigureAwait(false);
            return 0;
        });

        var command = new RootCommand("GameHall development servers.")
        {
            resource,
            GameServerCommand.Create("game", Game.ServerRole.Game),
            GameServerCommand.Create("broadcast", Game.ServerRole.Broadcast),
            WebServiceCommand.Create(),
        };
        return command.Parse(args).Invoke();
    }

    private static (string Path, string Value) Split(string rule)
    {
        var at = rule.LastIndexOf('=');
        return at > 0 ? (rule[..at], rule[(at + 1)..]) : throw new FormatException("Expected PATH=VALUE, got \"" + rule + "\".");
    }
}
