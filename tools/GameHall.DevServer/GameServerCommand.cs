/*
 * Builds the command that runs a development game or broadcast server until it is cancelled.
 * Create declares the options and attaches the action; the settings are loaded and the sockets
 * opened when that action runs. The action loads the deployment settings, derives the server code
 * from them, starts a DevGameServer, prints where it listens and then waits. The settings and the
 * server code are static state of the process, so they are set before the server is constructed.
 */
using System.CommandLine;
using System.Net;
using GameHall.DevServer.Game;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Net;

namespace GameHall.DevServer;

/// <summary>"game" and "broadcast": a development game or broadcast server on loopback addresses.</summary>
internal static class GameServerCommand
{
    /// <summary>
    /// The name shows up in the command line, the help text and the console lines, while the role
    /// is what the server itself receives.
    /// </summary>
    public static Command Create(string name, ServerRole role)
    {
        var tcp = new Option<string[]>("--tcp") { Description = "TCP listen end points, e.g. 127.0.0.1:9101 or [::1]:9101 (port 0: any free port).", DefaultValueFactory = _ => ["127.0.0.1:0", "[::1]:0"] };
        var wsPort = new Option<int?>("--ws-port") { Description = "WebSocket port on 127.0.0.1 (0: any free port; omit for none).", DefaultValueFactory = _ => 0 };
        var interval = new Option<double>("--notice-seconds") { Description = "Seconds between broadcast notices.", DefaultValueFactory = _ => 5 };
        var deployment = new Option<string?>("--deployment") { Description = "The deployment file with the login secrets (default: deployment.json beside this program)." };
        var fishConfig = new Option<string?>("--fish-config") { Description = "A JSON file with the fish room's rules (see FISH_ROOM.md; default: the built-in rules)." };
        var command = new Command(name, "Run a development " + name + " server speaking the packet protocol.") { tcp, wsPort, interval, deployment, fishConfig };
        command.SetAction(async (result, cancel) =>
        {
            var file = result.GetValue(deployment) ?? Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName);
            DeploymentSettings.Current = DeploymentSettings.Load(file);

            // The client unpacks the server code from the contract code at start-up; the server uses the same value.
            ServerUtil.ServerCode = GMUtil.BinaryToString(DeploymentSettings.Current.ContractCode);
            // Disposed when the action leaves, whether after cancellation or because starting
            // failed.
            await using var server = new DevGameServer(new GameServerOptions
            {
                Role = role,
                TcpEndPoints = [.. (result.GetValue(tcp) ?? []).Select(IPEndPoint.Parse)],
                WebSocketPort = result.GetValue(wsPort),
                BroadcastInterval = TimeSpan.FromSeconds(result.GetValue(interval)),
                FishRoom = result.GetValue(fishConfig) is { } fishFile ? Game.Fish.FishRoomConfig.Load(fishFile) : new Game.Fish.FishRoomConfig(),
            });
            // Must come before the lines below: with port 0 the real port is known once the server
            // listens.
            await server.StartAsync().ConfigureAwait(false);
            foreach (var endPoint in server.TcpEndPoints)
            {
                Console.WriteLine(name + " server listening on tcp " + endPoint);
            }

            if (server.WebSocketUrl is { } ws)
            {
                Console.WriteLine(name + " server listening on " + ws);
            }

            try
            {
                // Waits without end; cancellation is the normal way to stop, so its exception is
                // swallowed and the command returns 0.
                await Task.Delay(Timeout.Infinite, cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }

            return 0;
        });
        return command;
    }
}
