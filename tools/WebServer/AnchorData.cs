using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace WebServer;

/// <summary>
/// The anchor service's records, read from "anchor.json": accounts (passwords only as salted SHA-256), game servers,
/// gift records and ranks by type.
/// </summary>
public sealed class AnchorData
{
    public sealed class Anchor
    {
        public int AnchorId { get; init; }
        public string UserName { get; init; } = "";
        public string PasswordSalt { get; init; } = "";
        public string PasswordSha256 { get; init; } = "";
        public string NickName { get; init; } = "";
        public int ServId { get; init; }

        public bool Accepts(string password)
        {
            var expected = Convert.FromHexString(PasswordSha256);
            var given = SHA256.HashData(Encoding.UTF8.GetBytes(PasswordSalt + password));
            return CryptographicOperations.FixedTimeEquals(expected, given);
        }
    }

    public sealed record Server(int ServId, string Name);

    public sealed record GiftRecord(int AnchorId, int ServId, string Date, int GiftId, string AvatarId, int Count);

    public sealed record RankEntry(string AvatarId, string Name, long Score);

    public static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };

    public List<Anchor> Anchors { get; init; } = [];
    public List<Server> Servers { get; init; } = [];
    public List<GiftRecord> Gifts { get; init; } = [];

    /// <summary>Rank lists by rank type, best first.</summary>
    public Dictionary<string, List<RankEntry>> Ranks { get; init; } = [];

    /// <summary>The records of the file, or none when there is no file.</summary>
    /// <exception cref="JsonException">The file is malformed.</exception>
    public static AnchorData Load(string path) =>
        File.Exists(path) ? JsonSerializer.Deserialize<AnchorData>(File.ReadAllText(path), Json) ?? new AnchorData() : new AnchorData();

    /// <summary>The stored form of a password, for writing an account into the file.</summary>
    public static string Hash(string salt, string password) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(salt + password)));
}
