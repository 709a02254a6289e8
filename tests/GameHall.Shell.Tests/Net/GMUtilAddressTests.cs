using System.Net;
using System.Net.Sockets;
using GameHall.Shell.Common;
using GameHall.Shell.Net;
using GameHall.Shell.Tests.Support;

namespace GameHall.Shell.Tests.Net;

public sealed class GMUtilAddressTests : IDisposable
{
    private readonly TestDeployment _deployment = new();
    private readonly LogCapture _log = new();
    private readonly Func<string, IPAddress[]> _resolver = GMUtil.HostResolver;

    public void Dispose()
    {
        GMUtil.HostResolver = _resolver;
        _log.Dispose();
        _deployment.Dispose();
    }

    [Theory]
    [InlineData("192.168.1.20", true)]
    [InlineData("10.0.0", true)]
    [InlineData("", true)]
    [InlineData("1..2", true)]
    [InlineData("localhost", false)]
    [InlineData("game.example.com", false)]
    [InlineData("::1", false)]
    [InlineData("1.2.3.x", false)]
    public void IsIPString_accepts_dotted_numbers_only(string text, bool expected) =>
        Assert.Equal(expected, GMUtil.IsIPString(text));

    [Fact]
    public void Address_literals_are_parsed_without_resolution()
    {
        GMUtil.HostResolver = _ => throw new InvalidOperationException("no resolution expected");

        var v4 = GMUtil.ServerAddressParse("127.0.0.1", 9000, "ws://127.0.0.1:9001/");
        Assert.Equal(IPAddress.Loopback, v4.IP_Address);
        Assert.True(v4.IsIPv4);
        Assert.Equal(9000, v4.Port);
        Assert.Equal("ws://127.0.0.1:9001/", v4.Address_WebSocket);

        // Dotted numbers that are no address, and the empty text, leave the address empty.
        Assert.Null(GMUtil.ServerAddressParse("300.1.1.1", 1, string.Empty).IP_Address);
        // Empty text counts as an IP string, so it is not resolved, and since it does not parse
        // the address stays null.
        Assert.Null(GMUtil.ServerAddressParse(string.Empty, 1, string.Empty).IP_Address);
    }

    [Fact]
    public void Host_names_and_ipv6_literals_go_through_real_resolution()
    {
        // The resolver is left at its default here, so this uses the machine's real name
        // resolution.
        var v6 = GMUtil.ServerAddressParse("::1", 7000, string.Empty);
        Assert.Equal(IPAddress.IPv6Loopback, v6.IP_Address);
        Assert.False(v6.IsIPv4);

        var local = GMUtil.ServerAddressParse("localhost", 7000, string.Empty);
        Assert.NotNull(local.IP_Address);
        Assert.True(IPAddress.IsLoopback(local.IP_Address));
        // Whether localhost gives IPv4 or IPv6 depends on the machine, so the flag is compared
        // with the family actually returned.
        Assert.Equal(local.IP_Address!.AddressFamily == AddressFamily.InterNetwork, local.IsIPv4);
        Assert.Contains("域名转换", _log.Infos);
        Assert.Contains("ipAdress:localhost", _log.Infos);
        Assert.Contains(_log.Infos, l => l.StartsWith("IP:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_name_is_tried_five_times_then_left_empty()
    {
        var attempts = 0;
        GMUtil.HostResolver = _ =>
        {
            attempts++;
            // Odd attempts throw and even ones return an empty list, which shows that both kinds
            // of failure use up an attempt and lead to the next.
            return attempts % 2 == 0 ? [] : throw new SocketException((int)SocketError.HostNotFound);
        };

        var info = GMUtil.ServerAddressParse("nowhere.invalid", 1, string.Empty);
        Assert.Null(info.IP_Address);
        Assert.Equal(5, attempts);

        // A call that already used up attempts only has the rest.
        attempts = 0;
        // The third argument is the number of attempts already made: 5 - 3 leaves 2.
        GMUtil.ParseHostAddresses(info, "nowhere.invalid", 3);
        Assert.Equal(2, attempts);
    }

    [Fact]
    public void Resolution_that_succeeds_on_a_retry_takes_the_first_address()
    {
        var attempts = 0;
        // Two empty answers, then success on the third call. The first entry is IPv6, so IsIPv4 is
        // false although an IPv4 address follows it.
        GMUtil.HostResolver = _ => ++attempts < 3 ? [] : [IPAddress.Parse("fe80::1"), IPAddress.Parse("10.1.2.3")];
        var info = GMUtil.ServerAddressParse("flaky.test", 1, string.Empty);
        Assert.Equal(3, attempts);
        Assert.Equal(IPAddress.Parse("fe80::1"), info.IP_Address);
        Assert.False(info.IsIPv4);
        Assert.Contains("长度:2", _log.Infos);
        Assert.Contains("IPType : InterNetworkV6  IsIPv4 False", _log.Infos);
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, new byte[0])]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, new byte[] { 0x41 })]
    [InlineData(new byte[] { 0xEF, 0xBB }, new byte[] { 0xEF, 0xBB })]
    [InlineData(new byte[] { 0x41, 0xEF, 0xBB, 0xBF }, new byte[] { 0x41, 0xEF, 0xBB, 0xBF })]
    public void RemoveBOM_strips_only_a_leading_mark(byte[] input, byte[] expected) =>
        Assert.Equal(expected, GMUtil.RemoveBOM(input));

    [Fact]
    public void RemoveBOM_copies_when_it_strips_and_returns_the_same_array_otherwise()
    {
        var plain = new byte[] { 1, 2, 3 };
        // Without a mark the caller gets its own array back, so writing to the result changes the
        // input; only a stripped result is independent.
        Assert.Same(plain, GMUtil.RemoveBOM(plain));
        var marked = new byte[] { 0xEF, 0xBB, 0xBF, 9 };
        var stripped = GMUtil.RemoveBOM(marked);
        stripped[0] = 7;
        Assert.Equal(9, marked[3]);
    }
}
