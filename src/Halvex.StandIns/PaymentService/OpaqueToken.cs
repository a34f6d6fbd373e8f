using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Halvex.StandIns.PaymentService;

/// <summary>Random codes and access tokens. Only their hashes are stored, so a copy of the database grants nothing.</summary>
public static class OpaqueToken
{
    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
