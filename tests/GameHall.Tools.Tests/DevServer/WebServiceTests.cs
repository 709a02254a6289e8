/*
 * Runs the web service inside the test process and checks its ranking, game list and notices
 * answers, and its refusal of posts without a valid check. `InitializeAsync` sets the secrets,
 * writes a small server tree and starts the service on it; the tests then post forms to its base
 * address. The check codes are computed from the same ambient secrets, so these must be set before
 * a code is asked for. `DisposeAsync` takes everything down again after the test.
 */
using System.Net;
using System.Text.Json.Nodes;
using GameHall.DevServer.Web;
using GameHall.Shell.Common;
using GameHall.Shell.Core;

namespace GameHall.Tools.Tests.DevServer;

public sealed class WebServiceTests : IAsyncLifetime
{
    // Each test its own secrets: the other collections run beside it.
    private readonly ShellContext _context = ShellContext.BeginNew();
    private readonly DeploymentSettings _previous = DeploymentSettings.Current;
    private readonly string _tree = Directory.CreateTempSubdirectory("gh-web-tree-").FullName;
    private readonly HttpClient _http = new();
    /// <summary>
    /// Filled by `InitializeAsync`. xUnit makes a new instance for each test case, so a test that
    /// publishes another game cannot disturb the others.
    /// </summary>
    private WebService _service = null!;

    public async Task InitializeAsync()
    {
        // The salt and the server code go in together before the start, since the tests compute
        // their service codes under both.
        DeploymentSettings.Current = new DeploymentSettings { ServiceSalt = "WebServiceSaltWebServiceSa" };
        ServerUtil.ServerCode = "GHDEV-WEB-01";

        // Two published games, a folder that is not a game, and a game whose version file is damaged.
        var platform = Path.Combine(_tree, "English", "Phone", "AssetBundle", "Android");
        // `PhoneVersion` is a JSON string here and a number in game 7; the list test expects the
        // number 3, so both forms must be read.
        WriteVersion(Path.Combine(platform, "101"), """{"HallVersion": 2, "ResVersion": 5, "PhoneVersion": "3"}""");
        WriteVersion(Path.Combine(platform, "7"), """{"HallVersion": 1, "ResVersion": 1, "PhoneVersion": 1}""");
        WriteVersion(Path.Combine(platform, "hall_dev"), """{"HallVersion": 1}""");
        // Folder 55 has a valid game number but unreadable JSON. The list must leave it out and
        // still answer for the other games.
        WriteVersion(Path.Combine(platform, "55"), "{ not json");
        _service = new WebService(new WebServiceOptions { ServerTree = _tree, Notices = ["first", "second"] });
        await _service.StartAsync();
    }

    /// <summary>
    /// The service stops before its tree is deleted, and the previous settings come back only once
    /// it no longer runs.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _service.DisposeAsync();
        _http.Dispose();
        DeploymentSettings.Current = _previous;
        ServerUtil.ServerCode = string.Empty;
        Directory.Delete(_tree, recursive: true);
    }

    [Fact]
    public async Task TheRankingHasAHundredRowsInRankOrder()
    {
        var answer = await PostAsync("ranking", WebServiceCheck.Fields());
        var rows = answer["rows"]!.AsArray();
        Assert.Equal(0, (int)answer["result"]!);
        Assert.Equal(100, rows.Count);
        Assert.Equal(Enumerable.Range(1, 100), rows.Select(r => (int)r!["rank"]!));
        var scores = rows.Select(r => (long)r!["score"]!).ToList();
        // Compares the scores with their own descending sort, so equal neighbours pass and a rise
        // from one row to the next fails.
        Assert.Equal(scores.OrderByDescending(s => s), scores);
        Assert.All(rows, r => Assert.False(string.IsNullOrEmpty((string?)r!["nick"])));
    }

    [Fact]
    public async Task TheGameListIsThePublishedGamesOfTheServedTree()
    {
        var answer = await PostAsync("games", WebServiceCheck.Fields());
        var games = answer["games"]!.AsArray().Select(g => ((int)g!["gameId"]!, (int)g["hallVersion"]!, (int)g["resVersion"]!, (int)g["phoneVersion"]!));
        // The order is numeric: 7 comes before 101, whereas sorting the folder names as text would
        // put "101" first. `hall_dev` and 55 are absent.
        Assert.Equal([(7, 1, 1, 1), (101, 2, 5, 3)], games);

        // Publishing another game adds it; a language or platform that would leave the tree lists nothing.
        WriteVersion(Path.Combine(_tree, "English", "Phone", "AssetBundle", "Android", "102"), """{"HallVersion": 1, "ResVersion": 1, "PhoneVersion": 1}""");
        // The service was already running when 102 was written, so the list has to follow the tree
        // without a restart.
        Assert.Equal(3, (await PostAsync("games", WebServiceCheck.Fields()))["games"]!.AsArray().Count);
        // The check fields are still valid here, so the answer is a normal 200 with an empty list
        // and not a refusal.
        Assert.Empty((await PostAsync("games", [.. WebServiceCheck.Fields(), new("language", "..")]))["games"]!.AsArray());
        Assert.Empty((await PostAsync("games", [.. WebServiceCheck.Fields(), new("platform", "Android/../../English")]))["games"]!.AsArray());
    }

    [Fact]
    public async Task TheNoticesAreTheConfiguredOnes()
    {
        var answer = await PostAsync("notices", WebServiceCheck.Fields());
        Assert.Equal(["first", "second"], answer["notices"]!.AsArray().Select(n => (string)n!["text"]!));
    }

    /// <summary>
    /// The columns are endpoint, first number, second number and code. In turn the rows have a
    /// wrong code, an empty code, an empty first number, a second number the code was not made for,
    /// and 70000, which is also above the 16-bit maximum of 65535. The text `code-for-101-202` is a
    /// marker that the test swaps for the computed code.
    /// </summary>
    public static TheoryData<string, string, string, string> BadChecks => new()
    {
        { "ranking", "101", "202", "wrong" },
        { "games", "101", "202", "" },
        { "notices", "", "202", "code-for-101-202" },
        { "ranking", "101", "203", "code-for-101-202" },
        { "games", "101", "70000", "code-for-101-202" },
    };

    [Theory]
    [MemberData(nameof(BadChecks))]
    public async Task APostWithoutAValidServiceCheckIsRefused(string endpoint, string n1, string n2, string code)
    {
        // The code is computed here because it depends on secrets that `InitializeAsync` sets; the
        // static rows cannot hold it.
        code = code == "code-for-101-202" ? System.Text.Encoding.ASCII.GetString(ServerUtil.GetServiceCode(101, 202)) : code;
        using var response = await _http.PostAsync(new Uri(_service.BaseAddress, endpoint), new FormUrlEncodedContent([new(WebServiceCheck.Number1, n1), new(WebServiceCheck.Number2, n2), new(WebServiceCheck.Code, code)]));
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        // A refusal still carries a JSON body, so the client can read the result number as well as
        // the 403 status.
        Assert.Equal(-108, (int)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["result"]!);

        // The same numbers with their own code pass.
        var good = await PostAsync(endpoint, [new(WebServiceCheck.Number1, "101"), new(WebServiceCheck.Number2, "202"), new(WebServiceCheck.Code, System.Text.Encoding.ASCII.GetString(ServerUtil.GetServiceCode(101, 202)))]);
        Assert.Equal(0, (int)good["result"]!);
    }

    [Fact]
    public async Task AGetOrAFormlessPostIsNotAnswered()
    {
        using var get = await _http.GetAsync(new Uri(_service.BaseAddress, "ranking"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, get.StatusCode);
        // A post with no body at all gets the same 403 as a bad check, not a server error.
        using var empty = await _http.PostAsync(new Uri(_service.BaseAddress, "ranking"), null);
        Assert.Equal(HttpStatusCode.Forbidden, empty.StatusCode);
    }

    /// <summary>
    /// Only for posts that should succeed: any status but 200 fails the test with the response body
    /// as its message. Tests of refusals call `_http` directly.
    /// </summary>
    private async Task<JsonNode> PostAsync(string endpoint, KeyValuePair<string, string>[] fields)
    {
        using var response = await _http.PostAsync(new Uri(_service.BaseAddress, endpoint), new FormUrlEncodedContent(fields));
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, text);
        return JsonNode.Parse(text)!;
    }

    private static void WriteVersion(string folder, string json)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "version.json"), json);
    }
}
