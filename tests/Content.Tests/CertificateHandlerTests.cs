/*
 * Serves the built content over HTTPS with a self-signed certificate and asks the content system
 * for catalog updates twice. The first request runs without a handler and must fail; the second
 * runs after PinnedCertificate is installed and must succeed, with a call count proving that the
 * handler was asked.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Brandolix.Content;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Brandolix.Tests.Content;

public sealed class CertificateHandlerTests : ContentTestBase
{
    private sealed class PinnedCertificate(string thumbprint) : CertificateHandler
    {
        public int Calls { get; private set; }

        /// <summary>
        /// The thumbprint alone decides, so the chain errors of a self-signed certificate do not
        /// matter; a missing certificate gives null and is refused.
        /// </summary>
        public override bool Validate(X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors)
        {
            Calls++;
            return certificate?.Thumbprint == thumbprint;
        }
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        // The address is named in the certificate, so the host matches and the missing trust is
        // what makes the first request fail.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The round trip through PFX yields a certificate with its own private key, usable after
        // key and cert are disposed.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    [Fact]
    public async Task An_untrusted_server_fails_unless_the_installed_handler_accepts_its_certificate()
    {
        using var cert = SelfSigned();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, o => o.UseHttps(cert)));
        await using var app = builder.Build();
        // Static files with an unknown extension, such as catalog.hash, would otherwise get a 404.
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(Content.Remote), ServeUnknownFileTypes = true });
        await app.StartAsync();
        string address = $"https://127.0.0.1:{new Uri(app.Urls.First()).Port}";

        Start(address);
        var refused = Pump.Wait(ContentSystem.CheckForCatalogUpdates(false));
        Assert.Equal(OperationStatus.Failed, refused.Status);
        Assert.Contains($"{address}/catalog.hash", refused.OperationException!.Message);

        var handler = new PinnedCertificate(cert.Thumbprint);
        ContentSystem.CertificateHandler = handler;
        Assert.Empty(Pump.Succeeded(ContentSystem.CheckForCatalogUpdates(false)).Result!);
        Assert.True(handler.Calls > 0);
        Assert.Equal(typeof(PinnedCertificate).FullName, ContentSystem.CertificateHandler.ToString());
        await app.StopAsync();
    }
}
