using System.Net;

namespace Dunko.Leaderboard;

/// <summary>
/// The board's settings, read from the "Board" section (board.json, environment variables such as
/// Board__PrivateCode, or --Board:PrivateCode=... on the command line).
/// </summary>
public sealed class BoardOptions
{
    public const string Section = "Board";

    /// <summary>Path before "lb/": "/" serves /lb/..., "/games/dunko/" serves /games/dunko/lb/...</summary>
    public string PathPrefix { get; set; } = "/";

    /// <summary>The write code that "add" requests must carry.</summary>
    public string PrivateCode { get; set; } = "";

    /// <summary>The read code that "pipe" requests must carry.</summary>
    public string PublicCode { get; set; } = "";

    /// <summary>The SQLite file, used while <see cref="PostgresConnection"/> is empty.</summary>
    public string SqlitePath { get; set; } = "leaderboard.db";

    /// <summary>
    /// Whether a SQLite file that cannot be read is renamed aside and a fresh board started (the
    /// game's own board); a hosted board refuses to start instead, for its operator to look at.
    /// </summary>
    public bool SetAsideDamagedFile { get; set; }

    /// <summary>
    /// The size the SQLite write-ahead log is checkpointed and cut back at: a write that finds the
    /// log above it folds the log into the file and empties it, so sustained writes under steady
    /// reads cannot grow it without end.
    /// </summary>
    public long SqliteWalLimitBytes { get; set; } = SqliteBoardStore.DefaultWalLimitBytes;

    /// <summary>An Npgsql connection string; when set, the board lives in PostgreSQL.</summary>
    public string PostgresConnection { get; set; } = "";

    /// <summary>Requests allowed per client address in each window; 0 or less turns the limit off.</summary>
    public int RequestsPerWindow { get; set; } = 120;

    public double WindowSeconds { get; set; } = 60;

    /// <summary>
    /// Addresses (192.0.2.7, ::1) and networks (10.0.0.0/8) of the balancers in front of the board.
    /// From these only, the client's address is taken from X-Forwarded-For, for the rate limit;
    /// empty: the header is ignored and the connection's address counts.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>How long a request may wait for the store before it is answered 503.</summary>
    public double StoreTimeoutSeconds { get; set; } = 5;

    /// <summary>Whether GET /metrics serves the counters in Prometheus's text format.</summary>
    public bool MetricsEnabled { get; set; }

    /// <summary>The most rows one "pipe" request may ask for.</summary>
    public int MaxPipeCount { get; set; } = 100;

    internal void Validate()
    {
        if (string.IsNullOrEmpty(PrivateCode) || string.IsNullOrEmpty(PublicCode))
            throw new InvalidOperationException("The board needs Board:PrivateCode and Board:PublicCode.");
        if (PrivateCode == PublicCode)
            throw new InvalidOperationException("Board:PrivateCode and Board:PublicCode must differ.");
        if (!PathPrefix.StartsWith('/') || !PathPrefix.EndsWith('/'))
            throw new InvalidOperationException("Board:PathPrefix must start and end with '/'.");
        if (MaxPipeCount < 1) throw new InvalidOperationException("Board:MaxPipeCount must be at least 1.");
        if (RequestsPerWindow > 0 && !(WindowSeconds > 0))
            throw new InvalidOperationException("Board:WindowSeconds must be above 0.");
        if (!(StoreTimeoutSeconds > 0)) throw new InvalidOperationException("Board:StoreTimeoutSeconds must be above 0.");
        if (SqliteWalLimitBytes < 64 * 1024) throw new InvalidOperationException("Board:SqliteWalLimitBytes must be at least 65536.");
        foreach (var p in TrustedProxies)
        {
            if (!IPAddress.TryParse(p, out _) && !IPNetwork.TryParse(p, out _))
                throw new InvalidOperationException($"Board:TrustedProxies: '{p}' is neither an address nor a network.");
        }
    }
}
