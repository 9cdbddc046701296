/*
 * Compares what the clients recorded during the load with what the database holds once the
 * verification queue has drained. RunAsync waits for pending runs, gathers counts through the two
 * scalar helpers, compares best scores where the load knows them, and returns a verdict with a
 * readable report. It must run after the load has finished, since it reads the load's collections
 * as final.
 */
using System.Text;
using Npgsql;

namespace Trigon.LoadBench;

/// <summary>After the load: every accepted run decided, and the database's counts equal to what the clients sent.</summary>
internal sealed record Check(bool Ok, string Text)
{
    /// <summary>
    /// The totals cover whole tables, so the database must hold only this load's players and runs.
    /// The worker count affects only the rate per worker in the report.
    /// </summary>
    public static async Task<Check> RunAsync(string connection, Load load, TimeSpan drain, int workers)
    {
        await using var db = NpgsqlDataSource.Create(connection);
        var deadline = DateTime.UtcNow + drain;
        long pending;
        // Polls until nothing is pending or the drain time is over. The last count is kept, so
        // runs still pending at the deadline make the check fail.
        while ((pending = await Scalar(db, "SELECT count(*) FROM runs WHERE status = 'pending'")) > 0 && DateTime.UtcNow < deadline)
        {
            await Task.Delay(250);
        }

        var ids = load.Accepted.Keys.Select(Guid.Parse).ToArray();
        long players = await Scalar(db, "SELECT count(*) FROM players");
        long runs = await Scalar(db, "SELECT count(*) FROM runs");
        long verified = await Scalar(db, "SELECT count(*) FROM runs WHERE status = 'verified'");
        long rejected = await Scalar(db, "SELECT count(*) FROM runs WHERE status = 'rejected'");
        long queued = await Scalar(db, "SELECT count(*) FROM run_queue");
        long twice = await Scalar(db, "SELECT count(*) FROM runs WHERE verdicts > 1");
        long found = await Scalar(db, "SELECT count(*) FROM runs WHERE id = ANY(@ids) AND status <> 'pending'", ("ids", ids));
        // COALESCE turns the null that max and min give on an empty table into 0.
        double spanSeconds = await ScalarDouble(db, "SELECT COALESCE(EXTRACT(EPOCH FROM max(decided) - min(submitted)), 0) FROM runs");

        long forged = load.Accepted.Values.Count(f => f);
        long honest = load.Accepted.Count - forged;
        long bestMismatches = 0;
        // Nothing to compare when no expected scores were recorded, as is the case with real run
        // files.
        if (load.ExpectedBest.Count > 0)
        {
            await using var cmd = db.CreateCommand("SELECT player_id, value FROM bests WHERE board = 'trigon.leaderboard.generalscore'");
            var actual = new Dictionary<Guid, long>();
            await using (var r = await cmd.ExecuteReaderAsync())
            {
                while (await r.ReadAsync())
                {
                    actual[r.GetGuid(0)] = r.GetInt64(1);
                }
            }
            // Counts differences both ways: expected players whose best is absent or different,
            // then stored players nobody expected. Expecting A 50 and B 70 but finding A 50 and C
            // 10 gives 2.
            bestMismatches = load.ExpectedBest.Count(e => actual.GetValueOrDefault(e.Key, -1) != e.Value)
                + actual.Keys.Count(k => !load.ExpectedBest.ContainsKey(k));
        }

        // The split into verified and rejected is compared with honest and forged only if expected
        // scores exist; with real files, each run must be verified.
        bool ok = pending == 0 && queued == 0 && twice == 0 && players == load.Players.Count && runs == load.Accepted.Count
            && found == load.Accepted.Count && verified + rejected == runs && bestMismatches == 0
            && (load.ExpectedBest.Count == 0 || (verified == honest && rejected == forged))
            && (!load.Real || verified == runs);
        var text = new StringBuilder();
        text.AppendLine($"clients made {load.Players.Count} players, the database holds {players}");
        text.AppendLine($"clients had {load.Accepted.Count} runs accepted ({honest} honest, {forged} forged), the database holds {runs}: " +
            $"{verified} verified, {rejected} rejected, {pending} pending, {queued} queued, {twice} decided twice; " +
            $"{found} of the accepted ids decided; {bestMismatches} players whose best differs from their best honest run");
        // 300 runs decided in 60 s make 300 per minute, or 75 per worker with 4 workers. A zero
        // span gives a rate of 0.
        double perMinute = spanSeconds > 0 ? (verified + rejected) / (spanSeconds / 60) : 0;
        text.AppendLine($"verification: {verified + rejected} runs decided in {spanSeconds:0.0} s (first submission to last verdict) = " +
            $"{perMinute:0} per minute, {perMinute / Math.Max(1, workers):0.0} per minute per worker ({workers} workers, one core each)");
        text.Append(ok ? "nothing lost: every accepted run decided once, counts match" : "MISMATCH: see the counts above");
        return new Check(ok, text.ToString());
    }

    private static async Task<long> Scalar(NpgsqlDataSource db, string sql, params (string, object)[] args)
    {
        await using var cmd = db.CreateCommand(sql);
        foreach (var (name, value) in args)
        {
            cmd.Parameters.AddWithValue(name, value);
        }
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static async Task<double> ScalarDouble(NpgsqlDataSource db, string sql)
    {
        await using var cmd = db.CreateCommand(sql);
        return Convert.ToDouble(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
