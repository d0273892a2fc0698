using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Coilfall.Tools.ApiServer;

/// <summary>
/// The users, in an SQLite file in the server's data folder. Passwords are server-drawn random
/// texts, stored only as a salted SHA-256. All SQL takes its values as parameters. A user once
/// read or entered is also held in memory: logins, the server's busiest work, then check the
/// password without a database round trip, and concurrent logins do not queue on the file.
/// Users are never changed or removed, so the copy in memory cannot go stale.
/// </summary>
public sealed class UserStore
{
    public const string FileName = "users.db";

    private readonly string connectionString;
    private readonly ConcurrentDictionary<string, (byte[] Salt, byte[] Hash)> known = new(StringComparer.Ordinal);

    public UserStore(string folder)
    {
        Directory.CreateDirectory(folder);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        using SqliteConnection connection = Open();
        using SqliteCommand create = connection.CreateCommand();
        create.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS users (
                uid TEXT PRIMARY KEY,
                uuid TEXT NOT NULL,
                salt BLOB NOT NULL,
                pwd_hash BLOB NOT NULL,
                created_ms INTEGER NOT NULL
            );
            """;
        create.ExecuteNonQuery();
    }

    /// <summary>Adds a user for the installation <paramref name="uuid"/>; answers the new user id and password.</summary>
    public (string Uid, string Pwd) Enter(string uuid)
    {
        string uid = RandomText.Draw(16, RandomText.Digits);
        string pwd = RandomText.Draw(24, RandomText.Letters);
        byte[] salt = RandomNumberGenerator.GetBytes(16);
        byte[] hash = Hash(salt, pwd);
        using SqliteConnection connection = Open();
        using SqliteCommand insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO users (uid, uuid, salt, pwd_hash, created_ms) VALUES ($uid, $uuid, $salt, $hash, $created)";
        insert.Parameters.AddWithValue("$uid", uid);
        insert.Parameters.AddWithValue("$uuid", uuid);
        insert.Parameters.AddWithValue("$salt", salt);
        insert.Parameters.AddWithValue("$hash", hash);
        insert.Parameters.AddWithValue("$created", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        insert.ExecuteNonQuery();
        known[uid] = (salt, hash);
        return (uid, pwd);
    }

    public bool Check(string uid, string pwd)
    {
        if (!known.TryGetValue(uid, out (byte[] Salt, byte[] Hash) user))
        {
            if (!TryRead(uid, out user))
            {
                return false;
            }
            known.TryAdd(uid, user);
        }
        return CryptographicOperations.FixedTimeEquals(user.Hash, Hash(user.Salt, pwd));
    }

    private bool TryRead(string uid, out (byte[] Salt, byte[] Hash) user)
    {
        user = default;
        using SqliteConnection connection = Open();
        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = "SELECT salt, pwd_hash FROM users WHERE uid = $uid";
        select.Parameters.AddWithValue("$uid", uid);
        using SqliteDataReader reader = select.ExecuteReader();
        if (!reader.Read())
        {
            return false;
        }
        user = ((byte[])reader[0], (byte[])reader[1]);
        return true;
    }

    public int Count()
    {
        using SqliteConnection connection = Open();
        using SqliteCommand count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM users";
        return Convert.ToInt32(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    private static byte[] Hash(byte[] salt, string pwd) => SHA256.HashData([.. salt, .. Encoding.UTF8.GetBytes(pwd)]);
}
