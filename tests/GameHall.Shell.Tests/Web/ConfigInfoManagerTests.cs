/*
 * Drives ConfigInfoManager through its two inputs: the configuration line that StartUp gets from
 * the host activity, and the JSON text given to DecodeDataHot. The constructor sets up a device
 * shell and the scene objects, StartWith supplies a line and counts the continuation, and the
 * tests then read the manager's properties, static values, stored settings and logged lines. The
 * two inputs fail differently: a bad configuration line changes nothing and stops the start-up,
 * while bad hot data keeps the entries read before the fault. The address list codec and the game
 * ID pairs are tested on their own.
 */
using GameHall.Engine.Scene;
using GameHall.Engine.Storage;
using GameHall.Shell.Common;
using GameHall.Shell.Core;
using GameHall.Shell.Device;
using GameHall.Shell.Net;
using GameHall.Shell.Tests.Device;
using GameHall.Shell.Web;
using Xunit;

namespace GameHall.Shell.Tests.Web;

public sealed class ConfigInfoManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the shell exists before the first
    /// scene object is created.
    /// </summary>
    private readonly DeviceShell _device = new(clipSeconds: 0);
    private readonly ConfigInfoManager _config;
    /// <summary>
    /// Counts calls of the StartUp callback: 1 means the start-up went on, 0 that it stopped or is
    /// still waiting.
    /// </summary>
    private int _continued;

    public ConfigInfoManagerTests()
    {
        _ = new SceneObject(AppFacade.HostObjectName);
        new SceneObject(PhoneManager.ObjectName).AddComponent<PhoneManager>();
        _config = AppFacade.Instance.AddManager<ConfigInfoManager>(ManagerName.ConfigInfoManager);
    }

    public void Dispose() => _device.Dispose();

    /// <summary>
    /// The line has to be set before StartUp asks the activity for it. The tests read _continued
    /// straight after this returns, without running a frame, so the callback is expected to run
    /// inside StartUp.
    /// </summary>
    private void StartWith(string configLine)
    {
        _device.Activity.ConfigInfo = configLine;
        _config.StartUp(() => _continued++);
    }

    /// <summary>
    /// The fields are address suffix, agent, channel and pack code. Only the first two are
    /// required: "|12" leaves the channel at 1 and the pack code empty. Agent 0 is accepted, and
    /// fields after the fourth are ignored.
    /// </summary>
    [Theory]
    [InlineData("|12", "", 12, 1, "")]
    [InlineData("res/v2|7|3", "/res/v2", 7, 3, "")]
    [InlineData("x|0|44|PK-9|ignored|more", "/x", 0, 44, "PK-9")]
    public void TheConfigurationLineFillsTheFieldsAndContinuesTheStartUp(string line, string suffix, int agent, int channel, string packCode)
    {
        StartWith(line);

        Assert.Equal(1, _continued);
        // The suffix is joined to each address with a slash, "res/v2" giving "/res/v2"; an empty
        // first field adds nothing, not even the slash.
        Assert.Equal(DeviceShell.Addresses.Select(a => a + suffix), _config.DownResUrlLists);
        Assert.Equal(DeviceShell.Addresses[0] + suffix, _config.DownResUrl);
        Assert.Equal(agent, _config.AgentID_General);
        Assert.Equal("Phone_" + agent, AppConst.WebPhoneZipName_Hall);
        Assert.Equal(channel, _config.ChannelID);
        Assert.Equal(packCode, _config.PackCode);
        Assert.Equal(DeviceShell.ContractCode, ServerUtil.ServerCode);
        // A successful start-up asks the host once and makes no other call on the activity.
        Assert.Equal(["GetConfigInfo"], _device.Activity.Calls);
    }

    /// <summary>
    /// The list has three addresses, so 2 is the last usable index and 3 the first one past the
    /// end.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(5, 0)]
    [InlineData(-1, 0)]
    public void AStoredResourceIndexOutsideTheListCountsAsZero(int stored, int used)
    {
        StoredSettings.SetInt(AppConst.Key_CurrentIndex_ResDownload, stored);
        StartWith("|12");

        Assert.Equal(DeviceShell.Addresses[used], _config.DownResUrl);
        // Falling back to the first address leaves the stored index as it was.
        Assert.Equal(stored, StoredSettings.GetInt(AppConst.Key_CurrentIndex_ResDownload));
    }

    /// <summary>
    /// An empty field is not the same as a missing one: "|12" is valid, but "|12|" has a channel
    /// field with no digits in it and is refused.
    /// </summary>
    [Theory]
    [InlineData("only-one-field", "at least two fields")]
    [InlineData("12", "at least two fields")]
    [InlineData("|twelve", "the agent field \"twelve\" is not a decimal number")]
    [InlineData("|12|", "the channel field \"\" is not a decimal number")]
    [InlineData("|12|3x|PK", "the channel field \"3x\" is not a decimal number")]
    public void ABadConfigurationLineIsLoggedAndStopsTheStartUpWithNothingChanged(string line, string reason)
    {
        StoredSettings.SetInt(AppConst.Key_CurrentIndex_ResDownload, 2);
        // Saving now fixes the file's text for comparison. The second Save further down would
        // write out any setting the failed start-up had changed in memory.
        StoredSettings.Save();
        var settingsFile = Path.Combine(_device.Shell.DataDir, StoredSettings.FileName);
        var before = File.ReadAllText(settingsFile);

        StartWith(line);

        Assert.Equal(0, _continued);
        Assert.Contains(_device.Lines, l => l.StartsWith("--- ConfigInfoBack:", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.Empty(_config.DownResUrlLists);
        Assert.Equal(string.Empty, _config.DownResUrl);
        // These are the values with no line applied. Since "|12|" has a good agent field but a bad
        // channel, the agent may not be assigned until the later fields have been checked too.
        Assert.Equal(1, _config.AgentID_General);
        Assert.Equal(1, _config.ChannelID);
        Assert.Equal("Phone_x", AppConst.WebPhoneZipName_Hall);
        Assert.Equal(string.Empty, ServerUtil.ServerCode);
        StoredSettings.Save();
        Assert.Equal(before, File.ReadAllText(settingsFile));
    }

    [Theory]
    [InlineData("wrong key")]
    [InlineData("not base64")]
    [InlineData("empty")]
    public void AnAddressListThatDoesNotDecryptStopsTheStartUp(string fault)
    {
        // Each fault hits another stage: a list packed with a different key, binary digits that
        // unpack to text which is not Base64, and nothing at all.
        _device.Deployment.ResDownAddress = fault switch
        {
            "wrong key" => ResDownAddressCodec.Encode(DeviceShell.Addresses, "Othr"),
            "not base64" => GMUtil.StringToBinary("this is *not* base64"),
            _ => string.Empty,
        };

        StartWith("|12");

        Assert.Equal(0, _continued);
        Assert.Contains(_device.Lines, l => l.StartsWith("--- ConfigInfoBack: the resource server list (ResDownAddress) is unusable", StringComparison.Ordinal));
        Assert.Empty(_config.DownResUrlLists);
        // The line "|12" is valid by itself, so an agent still at 1 shows that the address list is
        // decoded before any field is assigned.
        Assert.Equal(1, _config.AgentID_General);
    }

    [Fact]
    public void WithoutAConfigurationLineTheStartUpWaitsAndSaysWhy()
    {
        // A null line is treated as not there yet: the callback is held back and the log gives the
        // reason.
        StartWith(null!);

        Assert.Equal(0, _continued);
        Assert.Contains(_device.Lines, l => l.StartsWith("--- GetConfigInfo: the host has no configuration line", StringComparison.Ordinal));
    }

    [Fact]
    public void TheAddressCodecRoundTripsAndRefusesWhatCannotBeAList()
    {
        string[] list = ["https://cdn.example.test/res", "http://10.0.0.2:8080"];
        var packed = ResDownAddressCodec.Encode(list, "Ab");

        // The packed list is text made of the digits 0 and 1, in groups of eight.
        Assert.Matches("^([01]{8})+$", packed);
        Assert.True(ResDownAddressCodec.TryDecode(packed, "Ab", out var back, out _));
        Assert.Equal(list, back);
        // Encode throws for an address containing "|", for an empty list and for an empty key,
        // whereas TryDecode reports failure through its return value.
        Assert.Throws<ArgumentException>(() => ResDownAddressCodec.Encode(["http://a|http://b"], "Ab"));
        Assert.Throws<ArgumentException>(() => ResDownAddressCodec.Encode([], "Ab"));
        Assert.Throws<ArgumentException>(() => ResDownAddressCodec.Encode(list, string.Empty));
    }

    [Fact]
    public void HotDataWithOnlyAServiceSelectsItAndLeavesTheServerListsEmpty()
    {
        // Both server members are optional; leaving them out is not a fault and does not keep the
        // service from being read.
        _config.DecodeDataHot("""{"service": {"url": "http://127.0.0.1:9/api"}}""");

        Assert.Empty(_config.GameServerInfoList);
        Assert.Empty(_config.BroadcastServerInfoList);
        Assert.Equal(["http://127.0.0.1:9/api"], _config.WebRequestList);
        Assert.Equal("http://127.0.0.1:9/api", _config.WEB_SERVICE_URL);

        // Each load appends; the stored position picks the entry when it is inside the list.
        StoredSettings.SetInt(AppConst.Key_CurrentIndex_WEB_SERVICE_URL, 1);
        // Position 1 exists only once this load has added its entry, so the address must be
        // appended before the selection is made.
        _config.DecodeDataHot("""{"service": {"url": "http://127.0.0.1:10/api"}}""");
        Assert.Equal("http://127.0.0.1:10/api", _config.WEB_SERVICE_URL);
        StoredSettings.SetInt(AppConst.Key_CurrentIndex_WEB_SERVICE_URL, 7);
        _config.DecodeDataHot("""{"service": {"url": "http://127.0.0.1:9/api"}}""");
        // Addresses are not made unique: loading the first one again gives a third entry.
        Assert.Equal(["http://127.0.0.1:9/api", "http://127.0.0.1:10/api", "http://127.0.0.1:9/api"], _config.WebRequestList);
        Assert.Equal("http://127.0.0.1:9/api", _config.WEB_SERVICE_URL);
    }

    [Theory]
    [InlineData("8080")]
    [InlineData("\"8080\"")]
    public void APortAsNumberOrAsTextGivesTheSameEntry(string port)
    {
        // With three dollar signs only {{{port}}} is a hole, so the single and double braces of
        // the JSON stay literal. The member name is spelled "ipadress" in the data and has to
        // match exactly.
        _config.DecodeDataHot($$$"""
            {"ipadress": {"ip": "127.0.0.1", "port": {{{port}}}, "webSocket": "ws://127.0.0.1:8080/ws"},
             "broadcastaddress": {"ip": "::1", "port": {{{port}}}, "webSocket": "ws://[::1]:8080/b"}}
            """);

        var game = Assert.Single(_config.GameServerInfoList);
        Assert.Equal("127.0.0.1", game.IP_Address?.ToString());
        Assert.Equal(8080, game.Port);
        Assert.True(game.IsIPv4);
        Assert.Equal("ws://127.0.0.1:8080/ws", game.Address_WebSocket);
        var broadcast = Assert.Single(_config.BroadcastServerInfoList);
        Assert.Equal("::1", broadcast.IP_Address?.ToString());
        Assert.False(broadcast.IsIPv4);
        Assert.Empty(_config.WebRequestList);
    }

    /// <summary>
    /// Members are read in the order "ipadress", "broadcastaddress", "service", and the first fault
    /// ends the reading. In the fifth case the game server is kept, the broadcast entry fails, and
    /// the valid service after it is not taken. A port may be a number or text but must fit the
    /// port range, so 70000 fails.
    /// </summary>
    [Theory]
    [InlineData("""{"ipadress": {"port": 1, "webSocket": "ws://x"}, "service": {"url": "http://s"}}""", 0, 0, "\"ipadress\" needs the text members \"ip\" and \"webSocket\"")]
    [InlineData("""{"ipadress": {"ip": "127.0.0.1", "webSocket": "ws://x"}}""", 0, 0, "\"ipadress\" has no \"port\"")]
    [InlineData("""{"ipadress": {"ip": "127.0.0.1", "port": "80a", "webSocket": "ws://x"}}""", 0, 0, "the port \"80a\"")]
    [InlineData("""{"ipadress": {"ip": "127.0.0.1", "port": 70000, "webSocket": "ws://x"}}""", 0, 0, "the port \"70000\"")]
    [InlineData("""{"ipadress": {"ip": "127.0.0.1", "port": 1, "webSocket": "ws://x"}, "broadcastaddress": {"port": 2, "webSocket": "ws://y"}, "service": {"url": "http://s"}}""", 1, 0, "\"broadcastaddress\" needs")]
    [InlineData("""{"service": {"link": "http://s"}}""", 0, 0, "\"service\" has no text member \"url\"")]
    [InlineData("not json", 0, 0, "is not JSON")]
    [InlineData("[1, 2]", 0, 0, "is not a JSON object")]
    public void BadHotDataIsLoggedAndStopsWhereItIsKeepingWhatCameBefore(string json, int games, int broadcasts, string reason)
    {
        // Set beforehand so that a load which wrongly reached the service step would show up as a
        // changed address.
        _config.WEB_SERVICE_URL = "http://kept";
        _config.DecodeDataHot(json);

        Assert.Contains(_device.Lines, l => l.StartsWith("--- DecodeDataHot:", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(games, _config.GameServerInfoList.Count);
        Assert.Equal(broadcasts, _config.BroadcastServerInfoList.Count);
        Assert.Empty(_config.WebRequestList);
        Assert.Equal("http://kept", _config.WEB_SERVICE_URL);
    }

    [Fact]
    public void GameIDsArePairedBothWaysAndZeroIsNeverPaired()
    {
        // GameIDChange answers 0 for an unknown ID, so a pair containing 0 could not be told from
        // no pair; both argument positions are refused.
        _config.AddCSGameID(3, 0);
        _config.AddCSGameID(0, 3);
        Assert.Empty(_config.mGameIDDic);

        _config.AddCSGameID(3, 1003);
        Assert.Equal(1003, _config.GameIDChange(3));
        Assert.Equal(3, _config.GameIDChange(1003));
        Assert.Equal(0, _config.GameIDChange(4));

        // Pairing 3 a second time does not raise: 2003 takes the place of 1003 as its partner and
        // leads back to 3.
        _config.AddCSGameID(3, 2003);
        Assert.Equal(2003, _config.GameIDChange(3));
        Assert.Equal(3, _config.GameIDChange(2003));
    }
}
