/*
 * Starts the real app headless with an empty data directory, waits for it to exit once loading
 * completes, then compares two records of one address: the one the app printed and the one in the
 * hall's installed JSON.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit;

namespace GameHall.EndToEnd.Tests;

/// <summary>The demo starts the web service beside the other servers and publishes its address in the hall's "data_hot.json".</summary>
public sealed partial class DemoWebServiceTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("gh-demo-web-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task TheInstalledDataHotCarriesTheAddressOfTheDemosWebService()
    {
        var (code, output, _) = await AppProcess.RunAsync(TimeSpan.FromSeconds(180), "--headless", "--exit-on", "LOAD_RES_ALL_COMPLETE", "--timeout", "120", "--data-dir", _data);
        Assert.True(code == 0, output);
        var started = WebServiceLine().Match(output);
        Assert.True(started.Success, output);

        var file = Path.Combine(_data, "English", "Phone", "AssetBundle", "Android", "hall_dev", "Phone_1", "data_hot.json");
        var url = (string?)JsonNode.Parse(File.ReadAllText(file))!["service"]!["url"];
        Assert.Equal(started.Groups[1].Value, url);
        Assert.StartsWith("http://127.0.0.1:", url, StringComparison.Ordinal);
    }

    /// <summary>
    /// The greedy group runs to the last slash of the address, so the installed url must end in
    /// that slash too for the two to be equal.
    /// </summary>
    [GeneratedRegex(@"Demo: resources at .*, web service (http://\S+/)")]
    private static partial Regex WebServiceLine();
}
