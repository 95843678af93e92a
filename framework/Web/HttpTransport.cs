using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Kestrane.Web;

/// <summary>
/// The process-wide HTTP clients, made on the first send. One client per decompression choice keeps connections
/// pooled; time-outs are per request, so the clients themselves never time out.
/// </summary>
internal static class HttpTransport
{
    private static readonly Lazy<HttpClient> Plain = new(() => Create(false), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<HttpClient> Decompressing = new(() => Create(true), LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Get(bool decompress) => decompress ? Decompressing.Value : Plain.Value;

    private static HttpClient Create(bool decompress)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = decompress ? DecompressionMethods.GZip | DecompressionMethods.Deflate : DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = ValidateServerCertificate },
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>The platform's verdict, except that an undetermined revocation status alone does not reject a chain.</summary>
    internal static bool ValidateServerCertificate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || chain is null)
        {
            return false;
        }

        foreach (var status in chain.ChainStatus)
        {
            if (status.Status is not (X509ChainStatusFlags.NoError or X509ChainStatusFlags.RevocationStatusUnknown or X509ChainStatusFlags.OfflineRevocation))
            {
                return false;
            }
        }

        return true;
    }
}
