/*
 * Starts the built development server as a child process with its `web` command and posts to its
 * `games` endpoint over loopback. The test first writes one game's version file into a temporary
 * tree, then loads the deployment file from the test output folder, so the posted check fields are
 * computed from that file's secrets. The child's standard output supplies the address to post to.
 * The child is killed before `Dispose` restores the settings and deletes the tree it serves.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using GameHall.DevServer.Web;
using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.Tools.Tests.DevServer;

public sealed class WebServiceCommandTests : IDisposable
{
    // Each test its own secrets: the other collections run beside it.
    private readonly ShellContext _context = ShellContext.BeginNew();
    private readonly DeploymentSettings _previous = DeploymentSettings.Current;
    private readonly string _tree = Directory.CreateTempSubdirectory("gh-web-cmd-").FullName;

    public void Dispose()
    {
        DeploymentSettings.Current = _previous;
        ServerUtil.ServerCode = string.Empty;
        Directory.Delete(_tree, recursive: true);
    }

    [Fact]
    public async Task TheStandaloneWebServiceAnswersAPostCheckedWithTheDeploymentsSecrets()
    {
        var game = Path.Combine(_tree, "English", "Phone", "AssetBundle", "Android", "101");
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "version.json"), """{"HallVersion": 1, "ResVersion": 4, "PhoneVersion": 2}""");

        // The client side of the check: the same deployment file the service reads.
        DeploymentSettings.Current = DeploymentSettings.Load(Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName));
        // Must follow the load above, because the code is the text form of the loaded
        // `ContractCode`.
        ServerUtil.ServerCode = GMUtil.BinaryToString(DeploymentSettings.Current.ContractCode);

        var dll = Path.Combine(AppContext.BaseDirectory, "GameHall.DevServer.dll");
        // Port 0 lets the system pick a free port, so the output is redirected to learn which one
        // it was.
        var start = new ProcessStartInfo("dotnet", [dll, "web", "--root", _tree, "--urls", "http://127.0.0.1:0"]) { RedirectStandardOutput = true };
        using var server = Process.Start(start)!;
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            string? line;
            // Other start-up lines are skipped. A null line means the output closed without the
            // announcement, which the assertion below reports; the 30 second token ends a silent
            // wait.
            do
            {
                line = await server.StandardOutput.ReadLineAsync(cts.Token);
            }
            while (line is not null && !line.StartsWith("web service listening on ", StringComparison.Ordinal));

            Assert.NotNull(line);
            var address = new Uri(line["web service listening on ".Length..]);
            using var http = new HttpClient();
            using var response = await http.PostAsync(new Uri(address, "games"), new FormUrlEncodedContent(WebServiceCheck.Fields()), cts.Token);
            var text = await response.Content.ReadAsStringAsync(cts.Token);
            Assert.True(response.StatusCode == HttpStatusCode.OK, text);
            var only = JsonNode.Parse(text)!["games"]!.AsArray().Single()!;
            Assert.Equal((101, 4), ((int)only["gameId"]!, (int)only["resVersion"]!));
        }
        finally
        {
            // Waiting for the exit matters, since `Dispose` deletes the served folder next.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }
}
