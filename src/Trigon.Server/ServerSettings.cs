namespace Trigon.Server;

/// <summary>The server's settings, section "Trigon" of the configuration (appsettings, environment, command line).</summary>
public sealed class ServerSettings
{
    /// <summary>The game's executable, run as <c>COMMAND --verify FILE</c>; empty: found beside the server or in the repository.</summary>
    public string VerifyCommand { get; set; } = "";

    /// <summary>Verification processes at once in this server process; 0: one per core; below 0: none (a server that only answers the API).</summary>
    public int Workers { get; set; }

    /// <summary>A verification running longer than this is killed and counts as a failed attempt (tried again later).</summary>
    public double VerifyTimeoutSeconds { get; set; } = 120;

    /// <summary>
    /// A verifier's private writable memory (RLIMIT_DATA), in MiB. A replay of a whole campaign peaks at 62 MB
    /// resident (an endurance run of the largest file, 79 MB) and runs in 128 MiB of this limit, not in 64.
    /// </summary>
    public int VerifierMemoryMB { get; set; } = 256;

    /// <summary>A verifier's processor time (RLIMIT_CPU), in seconds: a campaign takes 1.4 s, the largest endurance file 2.3 s.</summary>
    public double VerifierCpuSeconds { get; set; } = 8;

    /// <summary>The folder the verifiers' scratch folders are made in; empty: trigon-verify.USER in the temporary folder.</summary>
    public string VerifierScratchDirectory { get; set; } = "";

    /// <summary>
    /// How long a claim on a queued run holds without news from its worker; past it another worker may take the run.
    /// A live worker renews it every third of it while the replay runs.
    /// </summary>
    public double LeaseSeconds { get; set; } = 30;

    /// <summary>The wait after the first attempt that could not run the verifier; it doubles with each such attempt.</summary>
    public double RetrySeconds { get; set; } = 5;

    /// <summary>The longest wait between attempts that could not run the verifier.</summary>
    public double MaxRetrySeconds { get; set; } = 600;

    /// <summary>
    /// What this process does: "api" answers HTTP and queues runs, "verifier" only works the queue (no listener
    /// but the metrics address, if one is set), "all" both.
    /// </summary>
    public string Role { get; set; } = "all";

    /// <summary>
    /// How long an idle worker sleeps at most: a notification from the queue wakes it at once, so this only
    /// catches a notification missed while the listener was reconnecting.
    /// </summary>
    public double PollSeconds { get; set; } = 30;

    /// <summary>Whether <c>/metrics</c> answers (the Prometheus text format).</summary>
    public bool Metrics { get; set; } = true;

    /// <summary>
    /// Addresses (as ASPNETCORE_URLS) where <c>/metrics</c> and the health route answer instead of the API's: a port
    /// for the monitoring network alone. Empty: <c>/metrics</c> answers beside the API.
    /// </summary>
    public string MetricsUrls { get; set; } = "";

    /// <summary>The largest run file accepted, in bytes: by default the game's own limit, which its recordings keep to.</summary>
    public int MaxRunBytes { get; set; } = Trigon.Runs.RunFile.MaxFileBytes;

    /// <summary>Requests per minute from one address without a player's token (the page, boards, run reads); 0: no limit.</summary>
    public int RateLimitPerAddress { get; set; } = 600;

    /// <summary>Requests per minute carrying one player's token, whatever the address; 0: no limit.</summary>
    public int RateLimitPerPlayer { get; set; } = 120;

    /// <summary>Players one address may make per hour, on top of <see cref="PlayerCreationBurst"/> at once; 0: no limit.</summary>
    public int PlayersPerAddressPerHour { get; set; } = 6;

    /// <summary>Players one address may make in a row before the hourly rate applies.</summary>
    public int PlayerCreationBurst { get; set; } = 3;

    /// <summary>Requests per minute from one address with a token the server does not know; past it every request of
    /// that address carrying a token is refused before the token is looked up. 0: no limit.</summary>
    public int BadTokensPerAddress { get; set; } = 30;

    /// <summary>
    /// Proxies whose X-Forwarded-For is believed, as addresses and CIDR networks separated by commas
    /// ("10.0.0.5,192.168.0.0/16"); empty (the default): none, the peer's address is the client's.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>The bytes of run bodies kept for one player (pending and verified runs; a rejected run's body is dropped); 0: no quota.</summary>
    public long MaxStoredBytesPerPlayer { get; set; } = 64L * 1024 * 1024;

    /// <summary>
    /// The bytes of one player's runs waiting for their verdict; past it a new run is answered 429 (try again once
    /// some are decided). By default the game's own bound on its unsent runs. 0: no quota.
    /// </summary>
    public long MaxPendingBytesPerPlayer { get; set; } = 8L * 1024 * 1024;

    /// <summary>Seconds of verifier time one player's runs may take in any hour; past it new runs wait (429). 0: no quota.</summary>
    public double VerifySecondsPerPlayerPerHour { get; set; } = 600;

    /// <summary>How long the top rows of a board are served from memory before they are read again; 0: always read.</summary>
    public double BoardCacheSeconds { get; set; } = 1;

    /// <summary>Connections in this process's pool to the database.</summary>
    public int MaxDatabaseConnections { get; set; } = 50;

    public ServerRole ServerRole => Role.Trim().ToLowerInvariant() switch
    {
        "all" or "" => ServerRole.All,
        "api" => ServerRole.Api,
        "verifier" => ServerRole.Verifier,
        _ => throw new InvalidOperationException($"Trigon:Role must be api, verifier or all, not '{Escaped(Role)}'"),
    };

    /// <summary>Verification workers in this process: none in an API-only one.</summary>
    public int WorkerCount => ServerRole == ServerRole.Api ? 0
        : Workers switch { > 0 => Workers, 0 => Environment.ProcessorCount, _ => 0 };

    /// <summary>Whether this process answers the API and the pages.</summary>
    public bool ServesApi => ServerRole != ServerRole.Verifier;

    private static string Escaped(string text) =>
        string.Concat(text.Take(40).Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    public TimeSpan VerifyTimeout => TimeSpan.FromSeconds(VerifyTimeoutSeconds);

    /// <summary>The lease, at least a second.</summary>
    public TimeSpan Lease => TimeSpan.FromSeconds(Math.Max(LeaseSeconds, 1));

    /// <summary>How often a worker renews the lease of the run it replays.</summary>
    public TimeSpan Heartbeat => Lease / 3;

    /// <summary>The wait before a run is tried again after its <paramref name="attempt"/>-th attempt (from 1) failed.</summary>
    public TimeSpan RetryDelay(int attempt)
    {
        double first = Math.Max(RetrySeconds, 0), cap = Math.Max(MaxRetrySeconds, first);
        return TimeSpan.FromSeconds(Math.Min(cap, first * Math.Pow(2, Math.Clamp(attempt - 1, 0, 30))));
    }
}

public enum ServerRole
{
    All,
    Api,
    Verifier,
}
