using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Kelvaro.Server.Telemetry;

/// <summary>Who counts as the operator for the health details and the metrics.</summary>
public static class OperatorAccess
{
    /// <summary>
    /// The bearer of the operator token when the settings name one (compared in constant time), else
    /// a caller on this machine.
    /// </summary>
    public static bool IsOperator(HttpContext http, string? operatorToken)
    {
        if (operatorToken is null)
            return http.Connection.RemoteIpAddress is { } address && System.Net.IPAddress.IsLoopback(address);
        var header = http.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return false;
        var given = Encoding.UTF8.GetBytes(header[scheme.Length..].Trim());
        var expected = Encoding.UTF8.GetBytes(operatorToken);
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(given), SHA256.HashData(expected));
    }
}
