using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Brandolix.Content;

/// <summary>
/// Decides whether the content system trusts a server certificate. With no handler installed
/// the platform's usual validation applies.
/// </summary>
public abstract class CertificateHandler
{
    /// <summary>True to accept the connection.</summary>
    public abstract bool Validate(X509Certificate2? certificate, X509Chain? chain, SslPolicyErrors errors);

    public override string ToString() => GetType().FullName ?? GetType().Name;
}
