/*
 * Starts a standalone leaderboard host and runs until it shuts down.
 */
using Dunko.Leaderboard;

var app = BoardApp.CreateStandalone(args);
await app.StartBoardAsync();
await app.WaitForShutdownAsync();
