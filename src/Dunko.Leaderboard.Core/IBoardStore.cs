namespace Dunko.Leaderboard;

/// <summary>One row of the board.</summary>
public readonly record struct BoardEntry(string Name, long Score);

/// <summary>
/// Where the board keeps its entries: one per name with its best score; equal scores rank in the
/// order they were first reached.
/// </summary>
public interface IBoardStore : IAsyncDisposable
{
    /// <summary>Creates or migrates the schema.</summary>
    Task InitAsync(CancellationToken ct = default);

    /// <summary>Keeps the better of the stored and the given score for this name.</summary>
    Task AddAsync(string name, int score, CancellationToken ct = default);

    /// <summary>Rows from <paramref name="start"/> in rank order, best first.</summary>
    Task<IReadOnlyList<BoardEntry>> TopAsync(int start, int count, CancellationToken ct = default);

    Task<long> CountAsync(CancellationToken ct = default);
}
