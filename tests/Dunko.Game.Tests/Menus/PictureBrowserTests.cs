using Dunko.Platform;
using Dunko.Platform.Tests.Rendering;

namespace Dunko.Game.Tests.Menus;

/// <summary>The desktop's picture gallery: the in-game folder browser, pressed through the real UI.</summary>
public sealed class PictureBrowserTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("dunko-home-").FullName;
    private readonly GameHarness _h;

    /// <summary>
    /// Covers one case per rule of the listing: an upper-case extension, a text file, a hidden file
    /// and a hidden folder. The pictures differ in size, so a test can tell by its dimensions which
    /// one was loaded.
    /// </summary>
    public PictureBrowserTests()
    {
        File.WriteAllBytes(Path.Combine(_home, "b-cat.PNG"), Pictures.Png(40, 30));
        File.WriteAllBytes(Path.Combine(_home, "A-dog.jpg"), Pictures.Jpeg(30, 40));
        File.WriteAllText(Path.Combine(_home, "notes.txt"), "not a picture");
        File.WriteAllBytes(Path.Combine(_home, ".hidden.png"), Pictures.Png(4, 4));
        Directory.CreateDirectory(Path.Combine(_home, "zoo", "deeper"));
        Directory.CreateDirectory(Path.Combine(_home, "Album"));
        Directory.CreateDirectory(Path.Combine(_home, ".cache"));
        File.WriteAllBytes(Path.Combine(_home, "zoo", "lion.png"), Pictures.Png(50, 80));
        // The picker and the start folder are set before the game starts, so the pick goes through
        // the browser and never leaves the temporary folder.
        _h = new GameHarness(beforeStart: c =>
        {
            c.Scene.Services.ImagePicker = c.pictureBrowser!;
            c.pictureBrowser!.startFolder = _home;
        });
    }

    public void Dispose()
    {
        // The game is shut down before its picture folder is deleted beneath it.
        _h.Dispose();
        Directory.Delete(_home, recursive: true);
    }

    private Controller C => _h.Controller;
    private PictureFolderBrowser Browser => C.pictureBrowser!;
    private ImageFileBrowser Pictures_ => C.imageFileBrowser!;

    private void OpenBrowser()
    {
        var custom = Array.FindIndex(C.skins, s => s.customSkin);
        // Unlocks the skin directly, so that selecting it leads to the picture dialog without a
        // purchase.
        C.newStatus!.skinunlocks[custom] = true;
        Assert.True(_h.Press("SkinsB"));
        _h.RunUntilUnlocked();
        C.SelectSkin(custom);
        Assert.True(_h.Press("OnUpload"));
        _h.Frame();
        Assert.True(Browser.panel!.IsShown);
    }

    /// <summary>
    /// Gives the pick three frames to begin, then waits for background work and loading to end.
    /// After ten seconds it gives up without failing, which leaves the caller's own assertions to
    /// report the problem.
    /// </summary>
    private void Settle()
    {
        _h.Frames(3);
        var until = DateTime.UtcNow.AddSeconds(10);
        while ((_h.Scene.Services.PendingBackgroundWork > 0 || Pictures_.IsLoading) && DateTime.UtcNow < until)
        {
            // Frames here do not wait for real time, so the pause lets the background work get on.
            Thread.Sleep(2);
            _h.Frame();
        }
        _h.Frame();
    }

    [Fact]
    public void It_lists_folders_then_pictures_by_name_and_leaves_out_hidden_entries_and_other_files()
    {
        OpenBrowser();
        Assert.Equal(_home, Browser.CurrentFolder);
        // The upper-case PNG extension is accepted, while notes.txt and the names starting with a
        // dot are missing.
        Assert.Equal(["Album", "zoo", "A-dog.jpg", "b-cat.PNG"], Browser.Entries.Select(e => e.Name));
        Assert.Equal([true, true, false, false], Browser.Entries.Select(e => e.IsFolder));
    }

    [Fact]
    public void A_folder_opens_Up_comes_back_and_a_picture_pressed_there_becomes_the_skin_picture()
    {
        OpenBrowser();
        Assert.True(_h.Press("Entry zoo"));
        Assert.Equal(["deeper", "lion.png"], Browser.Entries.Select(e => e.Name));
        Assert.True(_h.Press("Browser UpB"));
        Assert.Equal(_home, Browser.CurrentFolder);
        Assert.True(_h.Press("Entry zoo"));
        Assert.True(_h.Press("Entry lion.png"));
        Assert.False(Browser.panel!.IsShown);
        Settle();
        Assert.Equal(ImageFileBrowser.SucceededText, Pictures_.warningText!.Text);
        // Only lion.png is 80 pixels high, so this confirms which picture was loaded.
        Assert.Equal(80, Pictures_.GetSprite()!.Texture.Height);
        // The preference points to a picture in the game's own data folder, not to the file that
        // was picked.
        Assert.Equal(Path.Combine(_h.DataPath, "dunko.png"), PrefKeys.ImagePath.Get(_h.Prefs));
    }

    [Fact]
    public void Cancel_and_Escape_back_out_of_the_pick()
    {
        OpenBrowser();
        Assert.True(_h.Press("Browser CancelB"));
        Settle();
        Assert.False(Browser.IsOpen);
        // A cancelled pick ends like a failed one: the failure text appears and no sprite is set.
        Assert.Equal(ImageFileBrowser.FailedText, Pictures_.warningText!.Text);
        Assert.Null(Pictures_.GetSprite());
        // Escape closes the browser first, not the dialog under it.
        Assert.True(_h.Press("OnUpload"));
        _h.Frame();
        // The key is held for one frame so that the game sees the press before it is released.
        _h.Scene.Input.KeyDown(BackKey.Key);
        _h.Frame();
        _h.Scene.Input.KeyUp(BackKey.Key);
        Settle();
        Assert.False(Browser.IsOpen);
        Assert.True(C.customSkinScreen!.IsShown);
    }

    [Fact]
    public void A_picture_dropped_while_the_browser_is_open_is_the_pick()
    {
        OpenBrowser();
        var outside = Path.Combine(_home, "zoo", "lion.png");
        // Nothing is pressed in the browser; the dropped file alone must answer the pick and close
        // it.
        _h.Scene.Services.DropFile(outside);
        Settle();
        Assert.False(Browser.IsOpen);
        Assert.Equal(ImageFileBrowser.SucceededText, Pictures_.warningText!.Text);
        Assert.Equal(50, Pictures_.GetSprite()!.Texture.Width);
    }

    [Fact]
    public void A_slow_picture_is_decoded_once_however_often_its_folder_is_visited_and_a_refused_one_never_again()
    {
        var trap = Directory.CreateDirectory(Path.Combine(_home, "trap")).FullName;
        File.WriteAllBytes(Path.Combine(trap, "scans.jpg"), Pictures.ProgressiveJpeg(4096, 4096, 1000));
        OpenBrowser();
        Settle(); // the home folder's thumbnails are done
        var started = new List<Action>();
        _h.Scene.Services.BackgroundStart = started.Add;

        Assert.True(_h.Press("Entry trap"));
        Assert.True(_h.Press("Browser UpB"));
        Assert.True(_h.Press("Entry trap"));
        Assert.Single(started); // the first decode still runs: the second visit waits for it

        var watch = System.Diagnostics.Stopwatch.StartNew();
        started[0]();
        Assert.True(watch.ElapsedMilliseconds < 1000, $"the decode took {watch.ElapsedMilliseconds} ms");
        _h.Frames(2);
        var row = Browser.list!.GameObject.GetComponentsInChildren<BrowserRow>().Single(r => r.GameObject.Name == "Entry scans.jpg");
        Assert.Same(row.pictureIcon, row.icon.Sprite);
        Browser.Open(trap);
        _h.Frames(2);
        Assert.Single(started);
    }

    [Fact]
    public void A_folder_at_the_path_limit_opens_and_leaves_out_what_lies_beyond_it()
    {
        // Folders down to a path of the most bytes the system takes; inside the last one, made
        // relative to it, a folder and a picture whose full paths are longer than that.
        var parent = _home;
        while (parent.Length + 1 + 200 < PictureFolderBrowser.MaxPathBytes - 100) parent = Path.Combine(parent, new string('d', 200));
        Directory.CreateDirectory(parent);
        var limitName = new string('e', PictureFolderBrowser.MaxPathBytes - parent.Length - 1);
        var limit = Directory.CreateDirectory(Path.Combine(parent, limitName)).FullName;
        Assert.Equal(PictureFolderBrowser.MaxPathBytes, limit.Length);
        var mk = new System.Diagnostics.ProcessStartInfo("sh", ["-c", "mkdir beyond && printf x > far.png"]) { WorkingDirectory = limit };
        try
        {
            using (var p = System.Diagnostics.Process.Start(mk)!) p.WaitForExit();
            Assert.Equal(2, Directory.EnumerateFileSystemEntries(limit).Count());

            OpenBrowser();
            Browser.Open(parent);
            Assert.True(_h.Press("Entry " + limitName));
            Assert.Equal(limit, Browser.CurrentFolder);
            // The folder line keeps to one line and shows where he is: the end of the path.
            Assert.Equal(PictureFolderBrowser.MaxFolderChars, Browser.folderText!.Text.Length);
            Assert.EndsWith(limitName[^40..], Browser.folderText.Text);
            Assert.Empty(Browser.Entries);
            Assert.Equal("2 more not shown.", Browser.noteText!.Text);
            Assert.True(_h.Press("Browser UpB"));
            Assert.Equal(parent, Browser.CurrentFolder);
        }
        finally
        {
            // Too deep for the runtime's own delete.
            using var rm = System.Diagnostics.Process.Start("rm", ["-rf", Path.Combine(_home, new string('d', 200))])!;
            rm.WaitForExit();
        }
    }

    [Fact]
    public void An_unreadable_or_crowded_folder_says_so_instead_of_listing()
    {
        OpenBrowser();
        // This folder does not exist, which must give a note and an empty list instead of an
        // exception.
        Browser.Open(Path.Combine(_home, "gone"));
        Assert.Empty(Browser.Entries);
        Assert.Equal("This folder cannot be read.", Browser.noteText!.Text);

        var crowded = Directory.CreateDirectory(Path.Combine(_home, "crowded")).FullName;
        // Empty files are enough, because the listing goes by name. Five more than the limit are
        // created, which is the number the note must give.
        for (var i = 0; i < PictureFolderBrowser.MaxEntries + 5; i++) File.WriteAllBytes(Path.Combine(crowded, $"p{i:D4}.png"), []);
        Browser.Open(crowded);
        Assert.Equal(PictureFolderBrowser.MaxEntries, Browser.Entries.Count);
        Assert.Equal("5 more not shown.", Browser.noteText!.Text);
    }
}
