using System.Globalization;
using System.Numerics;
using Dunko.Game;
using Dunko.Platform;

// Runs the real game scene on a data folder and saves in a loop: money, coins, an unlock now
// and then, and the preferences, with frames of uneven length. After each save that is known to
// be on the disk it prints "saved <money> <coins>"; the parent kills it at a random moment and
// checks that every file still loads and nothing is behind the last such line.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Dunko.SaveLoop DATA_DIR SEED");
    return 64;
}

var seed = int.Parse(args[1], CultureInfo.InvariantCulture);
var scene = new Scene(seed) { ScreenSize = new Vector2(1920, 1080), Data = new DataFolder(args[0]) };
var controller = GameSceneBuilder.Build(scene);
scene.RunFrame(1f / 60f);
scene.RunFrame(1f / 60f);
if (controller.errorScreen!.IsShown)
{
    Console.WriteLine("error " + controller.errorTxt!.Text);
    return 2;
}

var random = new Random(seed);
Console.WriteLine("ready");

for (var i = 0; ; i++)
{
    controller.AddScore(random.Next(1, 50));
    if (random.Next(4) == 0) Quibcoin.instance!.AddQuibCoins(random.Next(1, 5));
    if (random.Next(20) == 0) Achievements.instance!.UnlockAchievement(random.Next(Achievements.instance.save.achievements.Length));
    scene.Preferences.SetInt("Kicks", i);
    scene.RunFrame(random.Next(5, 40) / 1000f);
    if (random.Next(3) == 0) controller.SaveStatus();
    if (i % 10 == 9)
    {
        controller.SaveStatus();
        // The wallet applies queued coins one per frame; let it catch up before the save point.
        while (Quibcoin.instance!.QueuedAmounts.Count > 0) scene.RunFrame(1f / 60f);
        var money = controller.newStatus!.scorePoints;
        var coins = Quibcoin.instance.GetQuibCoinAmount();
        scene.Preferences.Save();
        if (scene.FlushSaves()) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved {money} {coins}"));
    }
}
