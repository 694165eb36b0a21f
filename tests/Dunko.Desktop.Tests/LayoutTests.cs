/*
 * Builds the game scene on a temporary data folder, steps it by hand and reads back the UI draw
 * list to measure what a player would see. Launch sets _scene and _c, so it comes before any use
 * of Frames, Check or Bounds. Check notes misfits in _problems instead of stopping, and the tests
 * that launch a scene assert at their end that the list is empty, so one run reports all the
 * labels that fail. One test needs no scene and drives the text layout alone.
 */
using System.Numerics;
using Dunko.Game;
using Dunko.Platform;
using FontStashSharp;

namespace Dunko.Desktop.Tests;

/// <summary>
/// The real scene at three window sizes, walked through its screens; every label on show is laid
/// out with the window's own text layout and must fit its box without a broken word.
/// </summary>
public sealed class LayoutTests : IDisposable
{
    /// <summary>
    /// Static, so the font files are read once and shared, while xUnit makes a new instance of the
    /// class for each test case.
    /// </summary>
    private static readonly FontSystem Regular = Font("DejaVuSans.ttf"), Bold = Font("DejaVuSans-Bold.ttf");
    /// <summary>
    /// A fresh name for each test case keeps saves from one case out of the next. Only the name is
    /// made here; the folder itself is created later.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dunko-layout-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds the result of its latest Layout call in Size, Lines, Font and BlockHeight, so read
    /// these before laying out another text.
    /// </summary>
    private readonly TextLayout _layout = new(Regular, Bold);
    private readonly List<string> _problems = new();
    private Scene _scene = null!;
    private Controller _c = null!;

    private static FontSystem Font(string file)
    {
        var f = new FontSystem();
        f.AddFont(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", file)));
        return f;
    }

    public void Dispose()
    {
        // The null check is for the test that never launches a scene. The scene goes first, so
        // that it is closed before its folder is deleted.
        _scene?.Dispose();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so is swallowed here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The folder and the in-memory preferences are put on the scene before Build runs, so the game
    /// is built with them. A save that the game should start from must be written before this call.
    /// The two frames at the end let the new scene run before anything is measured.
    /// </summary>
    private void Launch(int w, int h)
    {
        Directory.CreateDirectory(_dir);
        _scene = new Scene(3) { ScreenSize = new Vector2(w, h) };
        _scene.Data = new DataFolder(_dir);
        _scene.Preferences = PreferenceStore.InMemory();
        _c = GameSceneBuilder.Build(_scene);
        Frames(2);
    }

    // Screen changes take about half a second.
    private void Frames(int n = 60)
    {
        // The default of 60 steps is one second of game time, twice what a screen change needs.
        for (var i = 0; i < n; i++) _scene.RunFrame(1f / 60f);
    }

    private void Check(string where)
    {
        foreach (var item in _scene.Ui.BuildDrawList())
        {
            if (item.Kind != UiDrawKind.Text || string.IsNullOrWhiteSpace(item.Text)) continue;
            // Layout returns true when the text fits. On false it still leaves the size and lines
            // it ended with, and the message below reads them.
            if (_layout.Layout(item.Text, item.FontSize, item.MinFontSize, item.Bold, item.Rect.Width, item.Rect.Height)) continue;
            _problems.Add($"{where}: \"{item.Text.Replace('\n', '|')}\" at {_layout.Size} px takes {_layout.Lines.Count} line(s), "
                + $"{_layout.BlockHeight:0} px high, in a box of {item.Rect.Width:0} x {item.Rect.Height:0}");
        }
    }

    [Fact]
    public void A_label_laid_out_again_in_another_box_or_size_is_laid_out_anew_and_the_same_one_costs_nothing()
    {
        const string text = "Drag Dunko with one finger and let go to fling him.";
        _layout.Layout(text, 30, 0, false, 300, 400);
        // ToList copies the words now, because the next Layout call changes what Lines shows.
        var narrow = _layout.Lines.Select(l => l.Text).ToList();
        _layout.Layout(text, 30, 0, false, 2000, 400);
        Assert.Single(_layout.Lines);
        _layout.Layout(text, 14, 0, true, 300, 400);
        Assert.Equal(14, _layout.Size);
        Assert.True(_layout.Font.LineHeight < 30);
        Assert.True(_layout.Layout(text, 30, 0, false, 300, 400));
        Assert.Equal(narrow, _layout.Lines.Select(l => l.Text));
        // Proves that the narrow box really wrapped the text. Otherwise the single line in the
        // 2000 pixel box would show nothing about a new layout.
        Assert.True(narrow.Count > 1);
        Assert.Equal(30, _layout.Size);
        // Drawn every frame, the same label makes no garbage.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The same arguments were laid out just above, so each of these calls repeats the latest
        // one. The byte counter covers this thread only, so tests running beside this one cannot
        // disturb it.
        for (var i = 0; i < 100; i++) _layout.Layout(text, 30, 0, false, 300, 400);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void No_label_of_the_menus_or_the_shop_overflows_its_box(int w, int h)
    {
        Launch(w, h);
        // The new data folder holds no save, and the tutorial is the first thing on show, so it is
        // checked before it is closed.
        Check("How to play");
        _c.TutorialClose();
        Frames(5);
        Check("menu");

        (string Name, Action Open, Action Back)[] screens =
        [
            ("Maps", _c.MapB, _c.MapBackB), ("Skins", _c.SkinsB, _c.SkinsBackB),
            ("Settings", _c.SettingsB, _c.SettingsBackB), ("About", _c.AboutB, _c.AboutBackB),
            ("Achievements", _c.AchievementsB, _c.AchievementsBackB), ("Leaderboard", _c.LeaderBoardB, _c.LeaderBoardBackB),
        ];
        foreach (var (name, open, back) in screens)
        {
            open();
            Frames();
            Check(name);
            back();
            // A full second back in the menu lets the closing screen finish, so its labels are not
            // counted against the next one.
            Frames();
        }

        _c.StartB();
        Frames();
        Check("game view");
        _c.OpenB();
        Frames();
        Check("tools");
        for (var s = 0; s < ItemMenu.Categories.Length; s++)
        {
            _c.MasterScreenSelect(s);
            Frames(2);
            Check(ItemMenu.Categories[s].Name + " page");
            // No frames are run here; the two after the next selection cover both steps.
            _c.ReturnToMasterItemB();
        }

        // Rich enough to be offered every tool, so every question is asked once.
        _c.newStatus!.scorePoints = 1_000_000;
        Quibcoin.instance!.AddQuibCoins(1_000_000);
        for (var i = 0; i < _c.items.Length; i++)
        {
            // An unlocked tool is passed over, as only the others are put up for sale.
            if (_c.newStatus.itemunlocks[i]) continue;
            _c.SelectItem(i);
            Frames(1);
            Check("buy " + _c.items[i].name);
            _c.CancelBuyB();
        }

        Assert.True(_problems.Count == 0, string.Join("\n", _problems));
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_banner_keeps_its_title_on_two_lines_and_stands_inside_the_screen(int w, int h)
    {
        Launch(w, h);
        var a = Achievements.instance!;
        var plate = a.achievementDisplayScreen!.GameObject.Transform.Find("Plate")!;
        // Canvas units times the scale factor gives screen pixels: at a scale of 1.5 the margin is
        // 6 pixels. It is added around the plate in the checks below.
        var edge = 4f * a.achievementDisplayScreen.GameObject.Transform.Parent!.GameObject.GetComponent<Canvas>()!.ScaleFactor;
        // The longest name the list may grow to, beside the real ones.
        a.save.achievements[0].name = "Grand Champion of Flinging";
        for (var i = 0; i < a.save.achievements.Length; i++)
        {
            a.UnlockAchievement(i);
            // 100 frames are about 1.7 seconds, enough for the banner to be in place when it is
            // measured.
            Frames(100);
            var text = a.achievementDisplayNameTxt!;
            // Shows that the banner has moved on to this achievement and does not still carry the
            // one before.
            Assert.True(text.Text.EndsWith(a.save.achievements[i].name, StringComparison.Ordinal), text.Text);
            Check("banner " + i);
            // Single throws unless exactly one text item carries these words, so a missing or
            // doubled title fails here.
            var item = _scene.Ui.BuildDrawList().Single(d => d.Kind == UiDrawKind.Text && d.Text == text.Text);
            _layout.Layout(item.Text!, item.FontSize, item.MinFontSize, item.Bold, item.Rect.Width, item.Rect.Height);
            Assert.True(_layout.Lines.Count <= 2, $"\"{text.Text}\" takes {_layout.Lines.Count} lines at {_layout.Size} px, {w} x {h}");
            Assert.True(_layout.Size >= AchievementsScreen.BannerTitleMinPixels, $"\"{text.Text}\" is drawn at {_layout.Size} px, {w} x {h}");

            var r = _scene.Ui.GetScreenRect(plate.GameObject);
            // Y grows upwards, so YMax is the top edge of the plate and is held against the screen
            // height.
            Assert.True(r.X - edge >= 0 && r.YMax + edge <= h && r.Y - edge >= 0, $"banner {i} at {r} in {w} x {h}");
        }
        // Nearly seven seconds, after which the last banner has gone. It leaves to the left, so
        // its right edge plus the margin must not pass x = 0.
        Frames(400);
        var hidden = _scene.Ui.GetScreenRect(plate.GameObject);
        Assert.True(hidden.XMax + edge <= 0, $"the hidden banner shows at {hidden}");
        Assert.True(_problems.Count == 0, string.Join("\n", _problems));
    }
    /// <summary>
    /// In every level's placing phase the hint and the placing line fit their boxes, stand clear of
    /// the health bar, the budget, the level's name and the Tools button, and cover no part of Dunko.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_level_views_labels_fit_and_leave_the_bar_the_buttons_and_Dunko_clear(int w, int h)
    {
        Directory.CreateDirectory(_dir);
        // Written before Launch so that the game finds it when it is built. It holds one true for
        // each row of Levels.Rows.
        SaveFiles.Write(new DataFolder(_dir), SaveFiles.LevelFile, new LevelSave(Enumerable.Repeat(true, Levels.Rows.Length).ToArray()));
        Launch(w, h);
        _c.TutorialClose();
        var lm = LevelManager.instance!;
        var hud = new[] { _c.dunkoHealthbar!, _c.levelMoneyTxt!.GameObject, _c.levelCountTxt!.GameObject, _c.openButton! };
        var labels = new[] { "Placing Text", "Hint Text" }.Select(n => lm.editOverlay!.Transform.Find(n)!.GameObject).ToArray();
        for (var level = 0; level < lm.levels.Length; level++)
        {
            // The first level is entered from the menu, the later ones straight through the level
            // manager.
            if (level == 0) _c.StartLevelB(0);
            else
            {
                // As the win screen's Next does: time runs again for the opening.
                _scene.Time.TimeScale = 1f;
                lm.OpenLevel(level, true);
            }
            Frames();
            Assert.Equal(level, lm.currentLevel);
            // Time stands still in the placing phase. That is why the scale is set back to 1
            // before the next level is opened.
            Assert.Equal(0f, _scene.Time.TimeScale);
            Check("level " + level);
            var body = Bounds(_c.dunkoController!.GameObject);
            foreach (var label in labels)
            {
                var text = label.GetComponent<UiText>()!;
                var box = _scene.Ui.GetScreenRect(label);
                foreach (var other in hud)
                {
                    var r = _scene.Ui.GetScreenRect(other);
                    // Two boxes overlap when each starts before the other ends, on both axes. The
                    // comparisons are strict, so a box ending at x = 100 and one starting at 100
                    // only touch, and pass.
                    Assert.False(box.X < r.XMax && r.X < box.XMax && box.Y < r.YMax && r.Y < box.YMax, $"level {level}: {label.Name} {box} runs into {other.Name} {r}");
                }
                // The words as drawn: from the box's top left, as wide as the longest line.
                var item = _scene.Ui.BuildDrawList().Single(d => d.Kind == UiDrawKind.Text && d.Text == text.Text);
                _layout.Layout(item.Text!, item.FontSize, item.MinFontSize, item.Bold, item.Rect.Width, item.Rect.Height);
                var width = _layout.Lines.Max(l => _layout.Measure(l.Text));
                // With a box whose top is at 500 and a text block 40 high, the words cover y from
                // 460 to 500. The empty rest of the box may lie over Dunko.
                var drawn = RectF.FromMinMax(new Vector2(box.X, box.YMax - _layout.BlockHeight), new Vector2(box.X + width, box.YMax));
                Assert.False(drawn.X < body.XMax && body.X < drawn.XMax && drawn.Y < body.YMax && body.Y < drawn.YMax, $"level {level}: \"{text.Text}\" {drawn} covers Dunko {body}");
            }
        }
        Assert.True(_problems.Count == 0, string.Join("\n", _problems));
    }

    // Dunko's parts as drawn, in screen pixels.
    private RectF Bounds(GameObject figure)
    {
        // Min starts at the largest value and max at the smallest, so the first sprite replaces
        // both.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var sr in figure.GetComponentsInChildren<SpriteRenderer>())
        {
            // The absolute scale keeps the half size positive for a mirrored sprite: a width of 2
            // at scale -1.5 gives 1.5. A negative half would swap the corners.
            var half = sr.Size * new Vector2(MathF.Abs(sr.Transform.LossyScale.X), MathF.Abs(sr.Transform.LossyScale.Y)) / 2f;
            min = Vector2.Min(min, _c.cam!.WorldToScreen(sr.Transform.Position2D - half));
            max = Vector2.Max(max, _c.cam.WorldToScreen(sr.Transform.Position2D + half));
        }
        return RectF.FromMinMax(min, max);
    }
}
