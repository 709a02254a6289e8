/*
 * Builds the command tree of the development servers, parses the arguments and runs the chosen
 * command. The "resource" command is put together here: its action turns the fault options into
 * rules on the server, starts it and waits for shutdown. The other commands come from their own
 * factories. Mistakes in the arguments and recognised start failures end as one line on the error
 * stream with exit code 1, while StartFailure lets other exceptions pass through.
 */
using System.CommandLine;
using System.Globalization;
using GameHall.DevServer.Resource;

namespace GameHall.DevServer;

/// <summary>Command line of the development servers: "resource" serves a built server tree, "game" and "broadcast" speak the packet protocol, "web" is the web service.</summary>
public static class DevServerCommandLine
{
    private const string Name = "GameHall.DevServer";

    public static int Run(string[] args)
    {
        var root = new Option<string>("--root") { Description = "The server tree to serve.", Required = true };
        var urls = new Option<string>("--urls") { Description = "Listen addresses, e.g. http://127.0.0.1:8080 (port 0: any free port).", DefaultValueFactory = _ => "http://127.0.0.1:0" };
        // Each option takes one value, so several rules need the option repeated: "--drop-after
        // /a=10 --drop-after /b=20".
        var dropAfter = new Option<string[]>("--drop-after") { Description = "PATH=N: drop the connection after N body bytes of PATH (\"*\" for all).", AllowMultipleArgumentsPerToken = false };
        var ignoreRange = new Option<string[]>("--ignore-range") { Description = "PATH: answer requests for PATH in full, ignoring \"Range\"." };
        var notFound = new Option<string[]>("--not-found") { Description = "PATH: answer 404 for PATH." };
        var delay = new Option<string[]>("--delay") { Description = "PATH=MS: wait MS milliseconds before answering PATH." };
        var trickle = new Option<string[]>("--trickle") { Description = "PATH=MS: send PATH one byte every MS milliseconds." };
        var endless = new Option<string[]>("--endless") { Description = "PATH: answer PATH with a chunked body that never ends." };
        var redirect = new Option<string[]>("--redirect") { Description = "PATH=URL: answer PATH with a 302 to URL." };

        var resource = new Command("resource", "Serve a server tree with byte ranges and a request log.") { root, urls, dropAfter, ignoreRange, notFound, delay, trickle, endless, redirect };
        resource.SetAction(async (result, cancel) =>
        {
            await using var server = new ResourceServer(new ResourceServerOptions
            {
                Root = result.GetValue(root)!,
                Urls = result.GetValue(urls)!,
                LogToConsole = true,
            });
            // The fault rules are all set before StartAsync, so they apply from the first request.
            // A malformed rule throws before the server listens, and StartFailure reports it as a
            // bad value.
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
                // Fractions are accepted ("/a=0.5" is half a millisecond), with a point as the
                // decimal sign on any system.
                server.Faults.Delay(path, TimeSpan.FromMilliseconds(double.Parse(value, CultureInfo.InvariantCulture)));
            }

            foreach (var rule in result.GetValue(trickle) ?? [])
            {
                var (path, value) = Split(rule);
                server.Faults.Trickle(path, TimeSpan.FromMilliseconds(double.Parse(value, CultureInfo.InvariantCulture)));
            }

            foreach (var path in result.GetValue(endless) ?? [])
            {
                server.Faults.Endless(path);
            }

            foreach (var rule in result.GetValue(redirect) ?? [])
            {
                // Splits at the first "=", unlike Split, because a URL may hold more of them:
                // "/old=/new?x=1" gives "/old" and "/new?x=1", where the last "=" would cut the
                // query apart.
                var at = rule.IndexOf('=', StringComparison.Ordinal);
                var (path, value) = at > 0 ? (rule[..at], rule[(at + 1)..]) : throw new FormatException("Expected PATH=URL, got \"" + rule + "\".");
                server.Faults.Redirect(path, value);
            }

            await server.StartAsync(cancel).ConfigureAwait(false);
            // Printed after the start, because with port 0 the system picks the real port only
            // when the server begins to listen.
            Console.WriteLine("Serving " + Path.GetFullPath(result.GetValue(root)!) + " at " + server.BaseAddress);
            try
            {
                await server.WaitForShutdownAsync(cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Ctrl+C.
            }

            return 0;
        });

        var command = new RootCommand("GameHall development servers.")
        {
            resource,
            GameServerCommand.Create("game", Game.ServerRole.Game),
            GameServerCommand.Create("broadcast", Game.ServerRole.Broadcast),
            WebServiceCommand.Create(),
        };
        // Parse errors are reported together in one line, and no command runs.
        var parse = command.Parse(args);
        if (parse.Errors.Count > 0)
        {
            Console.Error.WriteLine(Name + ": " + string.Join(" ", parse.Errors.Select(e => e.Message)) + " (see --help)");
            return 1;
        }

        try
        {
            // With the library's own handler switched off, exceptions from a command reach the
            // catch below, where StartFailure can judge them.
            return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception ex) when (StartFailure(ex, args) is { } line)
        {
            // The filter matches only when StartFailure returns a line. On null the exception is
            // not caught here and goes on to the caller.
            Console.Error.WriteLine(Name + ": " + line);
            return 1;
        }
    }

    /// <summary>A mistake of the one who started the server (bad root, port taken, bad value) as one line; null for a fault of the server itself.</summary>
    internal static string? StartFailure(Exception ex, IReadOnlyList<string> args)
    {
        // Unwraps an aggregate with exactly one cause, so that the cause is judged by its own
        // type. One with several causes stays as it is and gives null.
        if (ex is AggregateException { InnerExceptions.Count: 1 } aggregate)
        {
            ex = aggregate.InnerExceptions[0];
        }

        // The order counts: DirectoryNotFoundException is an IOException, and the port test must
        // come before the general IOException arm, or a taken port would lose its hint. A
        // SocketException for another reason matches no arm here and gives null.
        return ex switch
        {
            DirectoryNotFoundException => ex.Message,
            System.Net.Sockets.SocketException or IOException when IsAddressInUse(ex) => "cannot listen: " + ex.Message + " (" + ListenArguments(args) + "; another program holds the port)",
            IOException or UnauthorizedAccessException => ex.Message,
            Shell.Core.DeploymentFileException => ex.Message,
            FormatException or ArgumentException or OverflowException => "bad value: " + ex.Message,
            _ => null,
        };
    }

    private static bool IsAddressInUse(Exception ex)
    {
        // Walks down the inner exceptions, since the socket error may be wrapped in an
        // IOException; the message text is the last resort when no such error is in the chain.
        for (var e = ex; e is not null; e = e.InnerException)
        {
            if (e is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse })
            {
                return true;
            }
        }

        return ex.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The listen options as given, to say which port was meant.</summary>
    private static string ListenArguments(IReadOnlyList<string> args)
    {
        var given = new List<string>();
        // Stops one short of the end, because each option is joined with the argument after it:
        // "--tcp 9000 --ws-port 9001" becomes "--tcp 9000, --ws-port 9001".
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] is "--urls" or "--tcp" or "--ws-port")
            {
                given.Add(args[i] + " " + args[i + 1]);
            }
        }

        return given.Count > 0 ? string.Join(", ", given) : "the default listen addresses";
    }

    /// <summary>
    /// Splits at the last "=", so the path may contain one itself: "/a?b=1=500" gives "/a?b=1" and
    /// "500". A rule without "=" or with nothing before it is refused; "/a=" passes with an empty
    /// value, which then fails in the callers' number parsing.
    /// </summary>
    private static (string Path, string Value) Split(string rule)
    {
        var at = rule.LastIndexOf('=');
        return at > 0 ? (rule[..at], rule[(at + 1)..]) : throw new FormatException("Expected PATH=VALUE, got \"" + rule + "\".");
    }
}
