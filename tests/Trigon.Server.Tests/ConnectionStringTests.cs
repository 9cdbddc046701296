/*
 * Checks how ServerApp.DatabaseConnection merges the server's defaults into a given connection
 * string. Each result is parsed again with Npgsql's own builder, so the tests compare the settings
 * that take effect and not the order or spelling of the text. Other tests cover unknown keys and
 * the pool size taken from ServerSettings.
 */
using Npgsql;

namespace Trigon.Server.Tests;

/// <summary>
/// The server's defaults (pool size, no reset on close, automatic preparation) fill in only what the connection
/// string leaves out, whatever spelling of a key it uses; the rest is kept as given.
/// </summary>
public sealed class ConnectionStringTests
{
    /// <summary>
    /// The first row sets nothing optional and shows the defaults 50, true and 32; each later row
    /// changes just what it names. "User Name" and "UserName" are two spellings of one key, so the
    /// later value, ops2, wins. Explicit false and 0 must survive and not be taken for unset.
    /// </summary>
    public static TheoryData<string, string, string, int, bool, int> Cases => new()
    {
        // given, host, username, max pool size, no reset on close, max auto prepare
        { "Host=/run/pg;Username=trigon", "/run/pg", "trigon", 50, true, 32 },
        { "Host=/run/pg;Username=trigon;Maximum Pool Size=6", "/run/pg", "trigon", 6, true, 32 },
        { "Host=/run/pg;Username=trigon;MaxPoolSize=7", "/run/pg", "trigon", 7, true, 32 },
        { "host=/run/pg;username=trigon;maxpoolsize=8", "/run/pg", "trigon", 8, true, 32 },
        { "Server=db.internal;User Id=ops;MAXIMUM POOL SIZE=9", "db.internal", "ops", 9, true, 32 },
        { "Server=db.internal;User Name=ops;UserName=ops2", "db.internal", "ops2", 50, true, 32 },
        { "Host=h;Username=u;No Reset On Close=false;Max Auto Prepare=0", "h", "u", 50, false, 0 },
        { "Host=h;Username=u;NoResetOnClose=false;MaxAutoPrepare=4", "h", "u", 50, false, 4 },
        { "Host=h;Username=u;noresetonclose=false;maxautoprepare=0", "h", "u", 50, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_server_keeps_what_the_connection_string_sets(string given, string host, string username, int maxPool,
        bool noReset, int autoPrepare)
    {
        var used = new NpgsqlConnectionStringBuilder(ServerApp.DatabaseConnection(given, new ServerSettings()));
        Assert.Equal((host, username, maxPool, noReset, autoPrepare),
            (used.Host, used.Username, used.MaxPoolSize, used.NoResetOnClose, used.MaxAutoPrepare));
    }

    /// <summary>
    /// "Max Pool Size" looks close to the accepted "Maximum Pool Size" and "MaxPoolSize" but is not
    /// a key Npgsql knows.
    /// </summary>
    [Theory]
    [InlineData("Host=h;Username=u;Password=hunter2;Max Pool Size=5", "max pool size")]
    [InlineData("Host=h;Username=u;Password=hunter2;Pool=5", "pool")]
    public void A_key_Npgsql_does_not_know_stops_the_start_naming_it(string given, string key)
    {
        var refused = Assert.Throws<InvalidOperationException>(() => ServerApp.DatabaseConnection(given, new ServerSettings()));
        Assert.Contains(key, refused.Message, StringComparison.OrdinalIgnoreCase);
        // The given string contains a password, so the message may name the key but must not
        // repeat the string.
        Assert.DoesNotContain("hunter2", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_pool_size_setting_applies_when_the_string_has_none_and_the_rest_is_kept()
    {
        // MaxDatabaseConnections = 12 takes the place of the usual 50 because the string names no
        // pool size. In the first table, a size in the string is the one used.
        var used = new NpgsqlConnectionStringBuilder(ServerApp.DatabaseConnection(
            "Host=h;Port=6543;Username=u;Password=secret;Database=boards;Timeout=3", new ServerSettings { MaxDatabaseConnections = 12 }));
        Assert.Equal((12, 6543, "secret", "boards", 3), (used.MaxPoolSize, used.Port, used.Password, used.Database, used.Timeout));
    }
}
