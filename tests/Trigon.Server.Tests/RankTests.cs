/*
 * Seeds two boards directly in SQL, keeps the same rows in memory, and compares the ranks served
 * over HTTP with a sort of those rows. Each change to the table is repeated on the lists in the
 * same order, or the expected ranks would drift from the stored ones. No run is submitted and the
 * server has no workers, so nothing else alters the bests while the test reads them.
 */
using System.Text.Json;
using Npgsql;

namespace Trigon.Server.Tests;

/// <summary>
/// Ranks come from the boards' bucket counts, not from counting the rows ahead: on a small seeded board with
/// ties (the same value, the same moment), values on both sides of bucket edges, the largest and smallest keys,
/// bests raised and removed, every player's rank and rows around it equal a plain sort of the rows.
/// </summary>
public sealed class RankTests : IDisposable
{
    private const string General = "trigon.leaderboard.generalscore";
    private const string BossTime = "trigon.leaderboard.bosschallengetime";

    private readonly FakeVerifier _verifier = new();

    public void Dispose() => _verifier.Dispose();

    /// <summary>
    /// The in-memory twin of a row in bests. Key is what the board sorts by, smallest first; Value
    /// is what the API shows.
    /// </summary>
    private sealed record Row(Guid Player, long Value, long Key, DateTime Achieved);

    [Fact]
    public async Task Ranks_around_each_player_equal_a_plain_sort()
    {
        await using var server = await ServerHost.StartAsync(_verifier.Command, null, "Workers=-1");
        // The fixed seed repeats the values and moments on each run of the test; the player ids
        // are new each time.
        var random = new Random(7);
        long[] edges = [0, 1, 15, 16, 17, 255, 256, 4095, 4096, 65535, 65536, 1L << 40, long.MaxValue];
        var start = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        var boards = new Dictionary<string, List<Row>> { [General] = [], [BossTime] = [] };
        await using var db = await server.Store.DataSource.OpenConnectionAsync();
        // All the bests point at this one run. Its owner gets no best and so appears on neither
        // board.
        var run = Guid.NewGuid();
        var owner = await NewPlayer(db);
        await Exec(db, "INSERT INTO runs (id, sha256, player_id, body, size, status) VALUES (@run, @sha, @owner, '\\x00', 1, 'verified')",
            ("run", run), ("sha", Guid.NewGuid().ToByteArray()), ("owner", owner));
        for (int i = 0; i < 240; i++)
        {
            var player = await NewPlayer(db);
            foreach (var (board, rows) in boards)
            {
                bool lowerIsBetter = board == BossTime;
                // The first 13 players take the edge values. After them about one in four gets
                // 300, which gives large groups of ties, and the rest are spread below 70,000.
                long value = i < edges.Length ? edges[i] : random.Next(4) == 0 ? 300 : random.NextInt64(0, 70_000);
                // Many share a moment, so the player id decides among equals.
                var achieved = start.AddMinutes(random.Next(3));
                // Negating the score makes the smallest key the best on both boards. Even
                // long.MaxValue can be negated without overflow.
                long key = lowerIsBetter ? value : -value;
                await Exec(db, "INSERT INTO bests (board, player_id, value, rank_key, run_id, achieved) VALUES (@b, @p, @v, @k, @run, @a)",
                    ("b", board), ("p", player), ("v", value), ("k", key), ("run", run), ("a", achieved));
                rows.Add(new Row(player, value, key, achieved));
            }
        }
        // Raise some bests and remove others, one statement each and one statement for many: the counts follow.
        var general = boards[General];
        // Indexes 20 to 29 lie past the 13 edge values, so adding 5000 cannot overflow. The key
        // falls by the same 5000, which moves the player up.
        for (int i = 20; i < 30; i++)
        {
            general[i] = general[i] with { Value = general[i].Value + 5000, Key = general[i].Key - 5000 };
            await Exec(db, "UPDATE bests SET value = @v, rank_key = @k WHERE board = @b AND player_id = @p",
                ("v", general[i].Value), ("k", general[i].Key), ("b", General), ("p", general[i].Player));
        }
        // One statement changes many rows at once: value 300 with key -300 becomes 301 with key
        // -301.
        await Exec(db, "UPDATE bests SET rank_key = rank_key - 1, value = value + 1 WHERE board = @b AND value = 300", ("b", General));
        general = general.Select(r => r.Value == 300 ? r with { Value = 301, Key = r.Key - 1 } : r).ToList();
        // Picks indexes 3, 20, 37 and so on. The ToList fixes the choice first, since the loop
        // removes from the list it was chosen from.
        foreach (var gone in general.Where((_, i) => i % 17 == 3).ToList())
        {
            await Exec(db, "DELETE FROM bests WHERE board = @b AND player_id = @p", ("b", General), ("p", gone.Player));
            general.Remove(gone);
        }
        // The Select above built a new list, so the dictionary still holds the old one until this
        // line.
        boards[General] = general;

        foreach (var (board, rows) in boards)
        {
            // PostgreSQL orders uuids by their bytes, as their text in lower case compares.
            var order = rows.OrderBy(r => r.Key).ThenBy(r => r.Achieved).ThenBy(r => r.Player.ToString(), StringComparer.Ordinal).ToList();
            for (int place = 0; place < order.Count; place++)
            {
                var me = order[place];
                var answer = await server.GetJsonAsync($"/api/v1/boards/{board}?player={me.Player}&around=3");
                Assert.Equal(place + 1, answer.GetProperty("rank").GetInt64());
                // Three places either side, cut off at the ends of the board. Place 1 starts at 0
                // and takes 5 rows, ranks 1 to 5.
                var expected = Enumerable.Range(Math.Max(0, place - 3), Math.Min(order.Count, place + 4) - Math.Max(0, place - 3))
                    .Select(j => (j + 1L, order[j].Player.ToString(), order[j].Value));
                Assert.Equal(expected, answer.GetProperty("rows").EnumerateArray().Select(r =>
                    (r.GetProperty("rank").GetInt64(), r.GetProperty("player").GetString()!, r.GetProperty("value").GetInt64())));
                // The profile has to give the same rank as the board; every twentieth place is
                // checked.
                if (place % 20 == 0)
                {
                    var profile = await server.GetJsonAsync($"/api/v1/players/{me.Player}");
                    Assert.Equal(place + 1, profile.GetProperty("ranks").GetProperty(board).GetInt64());
                }
            }
        }
    }

    private static async Task<Guid> NewPlayer(NpgsqlConnection db)
    {
        var id = Guid.NewGuid();
        // The id's own bytes stand in for a token hash, which makes it different for each player.
        await Exec(db, "INSERT INTO players (id, token_hash) VALUES (@id, @hash)", ("id", id), ("hash", id.ToByteArray()));
        return id;
    }

    /// <summary>
    /// No transaction is opened, so each statement commits by itself and the server's other
    /// connections see it at once.
    /// </summary>
    private static async Task Exec(NpgsqlConnection db, string sql, params (string Name, object Value)[] args)
    {
        await using var cmd = new NpgsqlCommand(sql, db);
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value);
        }
        await cmd.ExecuteNonQueryAsync();
    }
}
