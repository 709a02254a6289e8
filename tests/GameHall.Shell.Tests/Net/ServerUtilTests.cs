using System.Text;
using GameHall.Shell.Common;
using GameHall.Shell.Net;
using GameHall.Shell.Tests.Support;

namespace GameHall.Shell.Tests.Net;

/// <summary>
/// Expected values were computed independently in python3: the check number as
/// ((a &lt;&lt; 20) ^ (b * 2654435761)) mod 2^64 in upper-case hex, and hashlib.md5 of
/// hex + salt + server code in upper-case hex.
/// </summary>
public sealed class ServerUtilTests : IDisposable
{
    private readonly TestDeployment _deployment = new();

    public ServerUtilTests() => ServerUtil.ServerCode = "CODE-7F3A";

    public void Dispose() => _deployment.Dispose();

    /// <summary>
    /// For 1 and 1 the formula gives 0x100000 ^ 0x9E3779B1 = 0x9E2779B1. The negative rows show
    /// that the first number is sign-extended to 64 bits before the shift: int.MinValue becomes
    /// FFF8000000000000.
    /// </summary>
    [Theory]
    [InlineData(0, (ushort)0, "0", "836759138851679E99C839B8049A681D")]
    [InlineData(1, (ushort)1, "9E2779B1", "3636E532ADA62B47F46E964677DC8A36")]
    [InlineData(-1, (ushort)65535, "FFFF61C92489864F", "C7461CB0B957FC3CB85F310EA5E22B6D")]
    [InlineData(123456789, (ushort)4321, "7FD2570D0491", "72B308AEE698506F799A7B752F096340")]
    [InlineData(int.MinValue, (ushort)0, "FFF8000000000000", "D6D81DF2021B35AE387862ABD25569D6")]
    [InlineData(int.MaxValue, (ushort)65535, "761C92489864F", "542DA68D9014840DE320AD64490523A3")]
    public void Service_code_follows_the_check_formula(int chkNum1, ushort chkNum2, string hex, string code)
    {
        Assert.Equal(hex, ServerUtil.DecimalToHexdecimal(ServerUtil.GetChkNum(chkNum1, chkNum2)));
        Assert.Equal(hex + TestDeployment.ServiceSalt + "CODE-7F3A", ServerUtil.GetChkCode(chkNum1, chkNum2));
        Assert.Equal(code, ServerUtil.Md5Str(ServerUtil.GetChkCode(chkNum1, chkNum2)));
        // The service code is the ASCII text of the hex digest, not the 16 raw digest bytes.
        Assert.Equal(Encoding.ASCII.GetBytes(code), ServerUtil.GetServiceCode(chkNum1, chkNum2));
    }

    [Fact]
    public void Check_code_is_trimmed_and_depends_on_salt_and_server_code()
    {
        // The joined text is trimmed as a whole, so the spaces before CODE are inside it and stay,
        // while the trailing space and line break go.
        ServerUtil.ServerCode = "  CODE \n";
        Assert.Equal("9E2779B1" + TestDeployment.ServiceSalt + "  CODE", ServerUtil.GetChkCode(1, 1));
        var before = ServerUtil.GetServiceCode(1, 1);
        // A changed server code must take effect on the next call, so the result cannot be cached
        // per number pair.
        ServerUtil.ServerCode = "OTHER";
        Assert.NotEqual(before, ServerUtil.GetServiceCode(1, 1));
    }

    /// <summary>
    /// Zero still gives one digit, and negative values appear as their 64-bit two's complement with
    /// 16 digits.
    /// </summary>
    [Theory]
    [InlineData(0L, "0")]
    [InlineData(255L, "FF")]
    [InlineData(-1L, "FFFFFFFFFFFFFFFF")]
    [InlineData(long.MinValue, "8000000000000000")]
    public void DecimalToHexdecimal_has_no_leading_zeros(long value, string hex) =>
        Assert.Equal(hex, ServerUtil.DecimalToHexdecimal(value));

    [Fact]
    public void Md5Str_is_upper_case_hex_of_utf8() =>
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", ServerUtil.Md5Str("abc"));
}
