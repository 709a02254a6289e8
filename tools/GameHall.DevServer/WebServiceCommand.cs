/*
 * Builds the command that loads the deployment settings, starts a WebService with them and keeps
 * it running until the command is cancelled. The settings are process-wide state and must be in
 * place before the service is made.
 */
using System.CommandLine;
using GameHall.DevServer.Web;
using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.DevServer;

/// <summary>"web": the development web service (ranking, game list, notices) on a loopback address.</summary>
internal static class WebServiceCommand
{
    public static Command Create()
    {
        var root = new Option<string?>("--root") { Description = "The served resource tree whose games make the game list." };
        var urls = new Option<string>("--urls") { Description = "Listen address, e.g. http://127.0.0.1:8090 (port 0: any free port).", DefaultValueFactory = _ => "http://127.0.0.1:0" };
        var deployment = new Option<string?>("--deployment") { Description = "The deployment file with the service check secrets (default: deployment.json beside this program)." };
        var command = new Command("web", "Run the development web service: POST ranking, games and notices, each with the service check.") { root, urls, deployment };
        command.SetAction(async (result, cancel) =>
        {
            // Without the option, the file is looked for in the program's own folder, not in the
            // working directory.
            var file = result.GetValue(deployment) ?? Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName);
            DeploymentSettings.Current = DeploymentSettings.Load(file);
            // Derived from the settings just loaded, so it follows that assignment; both precede
            // the WebService, which captures the current shell context on construction.
            ServerUtil.ServerCode = GMUtil.BinaryToString(DeploymentSettings.Current.ContractCode);
            await using var service = new WebService(new WebServiceOptions { Urls = result.GetValue(urls)!, ServerTree = result.GetValue(root), LogToConsole = true });
            await service.StartAsync(cancel).ConfigureAwait(false);
            Console.WriteLine("web service listening on " + service.BaseAddress);
            try
            {
                // Cancellation is the normal way out: the exception is swallowed, the exit code is
                // 0, and the "await using" above stops the host.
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
