/*
 * Checks that an HTTPS transfer fails when the server's certificate has no trusted issuer. The
 * test makes a self-signed certificate, starts a loopback server with it, sends a request and
 * pumps frames until the result is published.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using GameHall.Engine.Hosting;
using GameHall.Engine.Web;
using GameHall.Tests.Shared;
using WebRequest = GameHall.Engine.Web.WebRequest;

namespace GameHall.Engine.Tests.Web;

public sealed class HttpsTests
{
    // Each test runs in an engine context of its own, so tests can run side by side.
    private readonly EngineContext _context = EngineContext.BeginNew();

    [Fact]
    public async Task A_certificate_the_platform_does_not_trust_fails_the_transfer()
    {
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // The certificate names the loopback address and is valid from yesterday until tomorrow,
        // so neither name nor date can cause the failure; only the missing trust is left.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var selfSigned = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        using var certificate = X509CertificateLoader.LoadPkcs12(selfSigned.Export(X509ContentType.Pfx), null);
        await using var server = await LoopbackServer.StartAsync(certificate);
        Assert.StartsWith("https://", server.BaseUrl, StringComparison.Ordinal);

        var host = new HeadlessHost();
        HttpTransport.UseSecureTransport();
        using var web = WebRequest.Get(server.Url("/text")).Send();
        Assert.True(FramePump.Until(host, () => web.IsDone));

        // The handshake fails before HTTP begins, hence no status code and no request seen by the
        // server.
        Assert.Equal(0, web.ResponseCode);
        Assert.Contains("SSL", web.Error, StringComparison.Ordinal);
        Assert.Empty(server.Requests);
    }
}
