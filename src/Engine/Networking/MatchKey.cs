using System.Security.Cryptography;
using System.Text;

namespace PillHunt.Engine.Networking;

/// <summary>
/// The keys made from a match's secret, which both players get before the match (from the lobby, or the host's
/// printed line for a scripted run). Every datagram of the match carries a tag made with one of them, so only the two
/// players can speak in it: one key for what the host sends, one for what a client sends, so a datagram of one side
/// cannot be played back to it as the other's. The secret itself is kept nowhere; the object never prints its keys.
/// </summary>
public sealed class MatchKey
{
    /// <summary>Fewest characters a secret may have.</summary>
    public const int MinLength = 8;

    /// <summary>Most characters a secret may have.</summary>
    public const int MaxLength = 256;

    private const string Alphabet = "abcdefghijklmnopqrstuvwxyz234567";

    private readonly byte[] hostKey, clientKey;

    private MatchKey(byte[] hostKey, byte[] clientKey)
    {
        this.hostKey = hostKey;
        this.clientKey = clientKey;
    }

    /// <summary>Key of the datagrams the host sends.</summary>
    internal ReadOnlySpan<byte> HostKey => hostKey;

    /// <summary>Key of the datagrams a client sends.</summary>
    internal ReadOnlySpan<byte> ClientKey => clientKey;

    /// <summary>Why <paramref name="secret"/> cannot be a match's secret, or null when it can.</summary>
    public static string? Problem(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return "no match secret was given";
        if (secret.Length < MinLength) return $"a match secret has at least {MinLength} characters";
        if (secret.Length > MaxLength) return $"a match secret has at most {MaxLength} characters";
        foreach (char c in secret)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return "a match secret has no spaces or control characters";
        return null;
    }

    /// <summary>A fresh random secret: 26 letters and digits (130 random bits), safe to type and to pass on a command line.</summary>
    public static string NewSecret()
    {
        Span<byte> random = stackalloc byte[26];
        RandomNumberGenerator.Fill(random);
        var s = new StringBuilder(26);
        foreach (byte b in random) s.Append(Alphabet[b & 31]);
        return s.ToString();
    }

    /// <summary>The keys of <paramref name="secret"/>; throws <see cref="ArgumentException"/> for a secret that <see cref="Problem"/> turns down.</summary>
    public static MatchKey From(string secret)
    {
        if (Problem(secret) is { } problem) throw new ArgumentException(problem, nameof(secret));
        var bytes = Encoding.UTF8.GetBytes(secret);
        try
        {
            return new MatchKey(
                HMACSHA256.HashData(bytes, "match datagrams from the host"u8),
                HMACSHA256.HashData(bytes, "match datagrams from a client"u8));
        }
        finally { CryptographicOperations.ZeroMemory(bytes); }
    }

    /// <summary>Both made from the same secret.</summary>
    public bool SameAs(MatchKey? other) =>
        other is not null && CryptographicOperations.FixedTimeEquals(hostKey, other.hostKey);

    public override string ToString() => "(match key)";
}
