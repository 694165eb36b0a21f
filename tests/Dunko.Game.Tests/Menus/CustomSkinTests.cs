/*
 * Drives the custom skin dialog from the gallery's answer to the picture on Dunko, with a scripted
 * picker in place of a real gallery. Most tests open the dialog with ChooseCustomSkin, write a
 * source picture with Gallery and hand it over with Upload, which waits in Settle for decoding and
 * saving. The results are read in four places: the warning text, the browser's sprite, the copy in
 * the data folder and the remembered ImagePath. Relaunching on the same data shows what outlives a
 * session.
 */
using Dunko.Platform;
using Dunko.Platform.Tests.Rendering;

namespace Dunko.Game.Tests.Menus;

/// <summary>The custom skin: its dialog, the gallery answers, the copy in the data folder and the picture on Dunko.</summary>
public sealed class CustomSkinTests : IDisposable
{
    private readonly ScriptedImagePicker _picker = new();
    /// <summary>
    /// Stands for the player's own folders. It lies apart from the data folder, so a stored copy
    /// can be told from its source.
    /// </summary>
    private readonly string _outside = Directory.CreateTempSubdirectory("dunko-gallery-").FullName;
    private readonly GameHarness _h;

    /// <summary>
    /// The picker is set before the scene is built, so the game has it from its first frame.
    /// </summary>
    public CustomSkinTests() => _h = new GameHarness(beforeBuild: s => s.Services.ImagePicker = _picker);

    public void Dispose()
    {
        _h.Dispose();
        Directory.Delete(_outside, recursive: true);
    }

    private Controller C => _h.Controller;
    private ImageFileBrowser Browser => C.imageFileBrowser!;
    private string Warning => Browser.warningText!.Text;
    /// <summary>
    /// The first skin flagged as custom; without one this is -1 and indexing with it would throw.
    /// </summary>
    private int Custom => Array.FindIndex(C.skins, s => s.customSkin);

    /// <summary>
    /// The name may hold a folder, as in "my.pics/photo", so the parent folder is created first.
    /// The bytes are written as given, whatever the extension says.
    /// </summary>
    private string Gallery(string name, byte[] bytes)
    {
        var path = Path.Combine(_outside, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Runs frames until the picture in the works has arrived (it is decoded off the main thread).</summary>
    private void Settle()
    {
        // A few frames for the answers that hop frame to frame (permission, then the pick).
        _h.Frames(4);
        // The limit is wall-clock time because decoding runs on a real thread, which game frames
        // do not hurry. Running out of time does not fail here; the caller's checks then do.
        var until = DateTime.UtcNow.AddSeconds(10);
        while ((_h.Scene.Services.PendingBackgroundWork > 0 || Browser.IsLoading) && DateTime.UtcNow < until)
        {
            // The sleep leaves the worker time to decode, and the frame lets the main thread take
            // the result.
            Thread.Sleep(2);
            _h.Frame();
        }
        _h.Frame();
        Assert.True(_h.Scene.FlushSaves()); // the copy is written by the background writer
    }

    /// <summary>Owns the custom skin and chooses it on the skins screen: the dialog opens.</summary>
    private void ChooseCustomSkin()
    {
        // Ownership is set directly, so no test has to earn or buy the skin first.
        C.newStatus!.skinunlocks[Custom] = true;
        Assert.True(_h.Press("SkinsB"));
        _h.RunUntilUnlocked();
        C.SelectSkin(Custom);
        Assert.True(C.customSkinScreen!.IsShown);
    }

    /// <summary>
    /// Needs the dialog to be open, as it presses the dialog's button. A null path plays a player
    /// who backs out of the gallery.
    /// </summary>
    private void Upload(string? path)
    {
        _picker.NextPick = path == null ? null : new PickedImage(path);
        Assert.True(_h.Press("OnUpload"));
        Settle();
    }

    /// <summary>
    /// Looked up at each use, because a relaunch brings a new Dunko.
    /// </summary>
    private Transform Carrier => C.dunko!.GetChild(0);

    /// <summary>
    /// Sprite size times scale: a picture four times as tall needs a quarter of the scale to come
    /// out the same height.
    /// </summary>
    private float DrawnHeight()
    {
        var sr = Carrier.GameObject.GetComponent<SpriteRenderer>()!;
        return sr.Size.Y * Carrier.LocalScale.Y;
    }

    [Fact]
    public void Pictures_of_400_and_1600_pixels_are_drawn_the_same_height()
    {
        ChooseCustomSkin();
        Upload(Gallery("small.png", Pictures.Png(300, 400)));
        Assert.Equal(ImageFileBrowser.SucceededText, Warning);
        Assert.Equal(Palette.Unlocked, Browser.warningText!.Color);
        Assert.True(_h.Press("OnCostumSkinConfirm"));
        Assert.False(C.customSkinScreen!.IsShown);
        Assert.Same(Browser.GetSprite(), Carrier.GameObject.GetComponent<SpriteRenderer>()!.Sprite);
        var small = DrawnHeight();

        // Confirming closed the dialog; choosing the skin again opens it for the second upload.
        C.SelectSkin(Custom);
        Upload(Gallery("big.png", Pictures.Png(1200, 1600)));
        Assert.True(_h.Press("OnCostumSkinConfirm"));
        Assert.Equal(C.customSpriteScaling, small, 3);
        Assert.Equal(small, DrawnHeight(), 3);
        // The taller picture keeps its shape: 3 : 4 both times.
        var sprite = Browser.GetSprite()!;
        // 300 / 400 and 1200 / 1600 both give 0.75.
        Assert.Equal(0.75f, sprite.Rect.Width / sprite.Rect.Height, 3);
    }

    [Fact]
    public void Backing_out_of_the_gallery_fails_and_leaves_nothing_to_confirm()
    {
        ChooseCustomSkin();
        Upload(null);
        Assert.Equal(ImageFileBrowser.FailedText, Warning);
        Assert.Null(Browser.GetSprite());
        Assert.True(_h.Press("OnCostumSkinConfirm"));
        Assert.True(C.customSkinScreen!.IsShown); // stays open: nothing to wear yet
        // The gallery was really asked, with this title and file type, so the failure comes from
        // the empty answer.
        Assert.Equal(("Select Image", "image/*"), _picker.Picks[^1]);
    }

    /// <summary>
    /// The extension is the text after the last dot. Without a dot GetFileType returns the whole
    /// path, and with a dot only in a folder's name it returns "pics/photo", so neither case shows
    /// up as an empty extension.
    /// </summary>
    [Theory]
    [InlineData("photo")] // no "." at all
    [InlineData("my.pics/photo")] // the "." is in a folder's name: the copy would land outside the data folder
    [InlineData("photo.")]
    [InlineData("photo.toolongext")]
    [InlineData("photo.p g")]
    [InlineData("photo.pñg")]
    public void A_name_without_a_sound_extension_fails_and_writes_nothing(string name)
    {
        ChooseCustomSkin();
        var path = Gallery(name, Pictures.Png(20, 20));
        // Counted after the source file is written, so one more entry can only be something the
        // upload left there.
        var before = Directory.GetFileSystemEntries(_outside, "*", SearchOption.AllDirectories).Length;
        Upload(path);
        Assert.Equal(ImageFileBrowser.FailedText, Warning);
        Assert.Empty(Directory.GetFiles(_h.DataPath, "dunko*"));
        Assert.Equal(before, Directory.GetFileSystemEntries(_outside, "*", SearchOption.AllDirectories).Length);
        Assert.Equal("null", _h.Prefs.GetString("ImagePath", "null"));
    }

    [Fact]
    public void A_second_picture_replaces_a_copy_of_the_same_extension_and_lies_beside_one_of_another()
    {
        ChooseCustomSkin();
        Upload(Gallery("one.png", Pictures.Png(10, 10)));
        var second = Pictures.Png(12, 12);
        // The capital extension must end up as "dunko.png" too. The remembered path checks this
        // even where the file system ignores case.
        Upload(Gallery("two.PNG", second));
        var png = Path.Combine(_h.DataPath, "dunko.png");
        Assert.Equal(second, File.ReadAllBytes(png));
        Assert.Equal(png, _h.Prefs.GetString("ImagePath", "null"));

        Upload(Gallery("three.jpg", Pictures.Jpeg(14, 14)));
        // The older copy stays on disk, and only the remembered path says which of the two is in
        // use.
        Assert.True(File.Exists(png));
        Assert.Equal(Path.Combine(_h.DataPath, "dunko.jpg"), _h.Prefs.GetString("ImagePath", "null"));
        Assert.Equal(14, Browser.GetSprite()!.Rect.Height);
    }

    [Fact]
    public void A_picture_that_fails_to_decode_leaves_the_stored_copy_and_path_in_place()
    {
        ChooseCustomSkin();
        var good = Pictures.Png(10, 10);
        Upload(Gallery("good.png", good));
        // Whole and of a sound size, but a bit depth no decoder takes: it fails only when decoded.
        var bad = Pictures.Png(8, 8);
        // In a PNG the bit depth follows the signature (8 bytes), the chunk's length and type (4 +
        // 4) and width and height (4 + 4), which puts it at index 24.
        bad[24] = 3;
        Upload(Gallery("bad.png", bad));
        Assert.Equal(ImageFileBrowser.FailedText, Warning);
        Assert.NotEqual(Palette.Unlocked, Browser.warningText!.Color); // no longer green
        // The failed pick clears the sprite in the dialog, while the stored copy below stays as it
        // was.
        Assert.Null(Browser.GetSprite());
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(_h.DataPath, "dunko.png")));
        Assert.Equal(Path.Combine(_h.DataPath, "dunko.png"), _h.Prefs.GetString("ImagePath", "null"));
        // Saves of other records may be mid-write on the writer thread; only a picture's leftover counts.
        Assert.True(_h.Scene.FlushSaves());
        Assert.Empty(Directory.GetFiles(_h.DataPath, "*.tmp"));
    }

    [Theory]
    [InlineData(false)] // the second pick is a picture
    [InlineData(true)] // the second pick is backed out of
    public void A_slower_earlier_pick_never_writes_over_a_later_one(bool secondFails)
    {
        ChooseCustomSkin();
        // The heights 30, 40 and 50 mark the worn, the slow and the quick picture, so the height
        // found at the end tells which one was kept.
        Upload(Gallery("worn.png", Pictures.Png(10, 30)));
        Assert.True(_h.Press("OnCostumSkinConfirm"));
        C.SelectSkin(Custom);

        // The first pick's decoding is held until the second pick has been answered.
        var held = new List<Action>();
        // Background work is now only collected and runs when the test calls it. Upload is not
        // used from here on, since its Settle would wait for work that nobody starts.
        _h.Scene.Services.BackgroundStart = held.Add;
        _picker.NextPick = new PickedImage(Gallery("slow.png", Pictures.Png(10, 40)));
        Assert.True(_h.Press("OnUpload"));
        _h.Frames(4);
        Assert.Single(held);
        _picker.NextPick = secondFails ? null : new PickedImage(Gallery("quick.png", Pictures.Png(10, 50)));
        Assert.True(_h.Press("OnUpload"));
        _h.Frames(4);
        // Runs the newest first, so the slow first pick finishes last and has its chance to
        // overwrite the later one.
        for (var i = held.Count - 1; i >= 0; i--)
        {
            held[i]();
            _h.Frames(2);
        }
        // A pick that was backed out of has nothing to decode, so only the first pick's work is
        // held then.
        Assert.Equal(secondFails ? 1 : 2, held.Count);
        Assert.True(_h.Press("OnCostumSkinConfirm"));
        Assert.True(_h.Scene.FlushSaves());

        var wanted = secondFails ? 30 : 50;
        Assert.Equal(Path.Combine(_h.DataPath, "dunko.png"), _h.Prefs.GetString("ImagePath", "null"));
        // After the relaunch the picture comes from the data folder, so this checks the stored
        // copy and not just the sprite in memory.
        _h.Relaunch();
        Settle();
        Assert.Equal(wanted, Browser.GetSprite()!.Rect.Height);
        Assert.Same(Browser.GetSprite(), Carrier.GameObject.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void The_remembered_picture_is_worn_again_at_the_next_start()
    {
        ChooseCustomSkin();
        Upload(Gallery("me.png", Pictures.Png(50, 100)));
        Assert.True(_h.Press("OnCostumSkinConfirm"));
        _h.Relaunch();
        Settle();
        Assert.Equal(Custom, C.currentSkin);
        Assert.Equal(100, Browser.GetSprite()!.Rect.Height);
        Assert.Same(Browser.GetSprite(), Carrier.GameObject.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(C.customSpriteScaling, DrawnHeight(), 3);

        // Skins opens on his page, with no dialog asking for a picture he already wears.
        Assert.True(_h.Press("SkinsB"));
        _h.RunUntilUnlocked();
        Assert.False(C.customSkinScreen!.IsShown);
        Assert.Equal(Custom, C.currentSkinView);
        Assert.True(C.skins[Custom].mapMenu!.IsShown);
        Assert.Single(C.skins, s => s.mapMenu!.IsShown);
        Assert.Same(Browser.GetSprite(), Carrier.GameObject.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Theory]
    [InlineData(false)] // the copy deleted outside the game
    [InlineData(true)] // the remembered path edited to point outside the data folder
    public void A_lost_picture_forgets_its_path_and_Dunko_wears_skin_0_at_the_next_start(bool pointOutside)
    {
        ChooseCustomSkin();
        Upload(Gallery("me.png", Pictures.Png(20, 20)));
        Assert.True(_h.Press("OnCostumSkinConfirm"));
        // The file outside exists and is a sound picture, so only its place can be the reason to
        // turn it down.
        if (pointOutside) _h.Prefs.SetString("ImagePath", Gallery("elsewhere.png", Pictures.Png(20, 20)));
        else File.Delete(Path.Combine(_h.DataPath, "dunko.png"));
        _h.Relaunch();
        Settle();
        // The default here is "", unlike elsewhere, so a missing key would fail: the text "null"
        // must really have been stored.
        Assert.Equal("null", _h.Prefs.GetString("ImagePath", ""));
        Assert.Equal(0, C.currentSkin);
        Assert.Equal(0, _h.Prefs.GetInt("skin"));
        Assert.Null(Browser.GetSprite());
        // The fall-back happens once: a skin chosen afterwards stays on.
        C.newStatus!.skinunlocks[3] = true;
        C.SelectSkin(3);
        _h.Frames(5);
        Assert.Equal(3, C.currentSkin);
    }

    /// <summary>
    /// The columns are the answer to the check, the answer when asked, whether the gallery opens,
    /// and the warning. Only ShouldAsk leads to a request, so in the Denied row the later Granted
    /// is never reached.
    /// </summary>
    [Theory]
    [InlineData(PermissionAnswer.Granted, PermissionAnswer.Granted, true, "")]
    [InlineData(PermissionAnswer.ShouldAsk, PermissionAnswer.Granted, true, "")]
    [InlineData(PermissionAnswer.ShouldAsk, PermissionAnswer.ShouldAsk, false, "")]
    [InlineData(PermissionAnswer.ShouldAsk, PermissionAnswer.Denied, false, ImageFileBrowser.NoPermissionText)]
    [InlineData(PermissionAnswer.Denied, PermissionAnswer.Granted, false, ImageFileBrowser.NoPermissionText)]
    public void The_permission_answers_open_the_gallery_stay_silent_or_say_why_not(
        PermissionAnswer check, PermissionAnswer asked, bool opens, string warning)
    {
        ChooseCustomSkin();
        // Emptied first, so that a silent outcome is not mistaken for text left from before.
        Browser.warningText!.Text = "";
        _picker.Permission = check;
        _picker.AnswerWhenAsked = asked;
        Upload(Gallery("p.png", Pictures.Png(8, 8)));
        Assert.Equal(opens ? 1 : 0, _picker.Picks.Count);
        Assert.Equal(opens ? ImageFileBrowser.SucceededText : warning, Warning);
        Assert.Equal(check == PermissionAnswer.ShouldAsk ? 1 : 0, _picker.PermissionRequests);
    }

    [Fact]
    public void A_picture_dropped_on_the_window_is_picked_while_the_dialog_is_open()
    {
        var path = Gallery("dropped.jpg", Pictures.Jpeg(16, 24));
        _h.Scene.Services.DropFile(path); // no dialog: ignored
        Settle();
        Assert.Null(Browser.GetSprite());

        ChooseCustomSkin();
        _h.Scene.Services.DropFile(path);
        Settle();
        Assert.Equal(ImageFileBrowser.SucceededText, Warning);
        Assert.Equal(24, Browser.GetSprite()!.Rect.Height);
        Assert.Equal(Path.Combine(_h.DataPath, "dunko.jpg"), _h.Prefs.GetString("ImagePath", "null"));
    }

    [Fact]
    public void Cancelling_the_dialog_puts_the_default_skin_on()
    {
        ChooseCustomSkin();
        Assert.True(_h.Press("OnCostumSkinCancel"));
        Assert.False(C.customSkinScreen!.IsShown);
        Assert.Equal(0, C.currentSkin);
        // Only the worn skin goes back to 0; the skins screen stays on the custom skin's page.
        Assert.Equal(Custom, C.currentSkinView);
    }

    /// <summary>
    /// A dot in a folder's name counts as well, so the result can hold a slash and has to be
    /// checked before it goes into a file name.
    /// </summary>
    [Theory]
    [InlineData("photo", "photo")]
    [InlineData("/a/b.c/photo.png", "png")]
    [InlineData("/a/my.pics/photo", "pics/photo")]
    public void GetFileType_is_the_text_after_the_last_dot(string path, string type) =>
        Assert.Equal(type, ImageFileBrowser.GetFileType(path));
}
