namespace Dunko.Game.Tests.Leaderboard;

/// <summary>Tests bounded by real time, run on their own once the parallel ones are done.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTime
{
    public const string Name = "Real time";
}
