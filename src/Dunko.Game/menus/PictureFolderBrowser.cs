using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The desktop's picture gallery: a folder browser drawn with the game's own UI. It opens in the
/// player's Pictures folder (else home), lists folders and PNG or JPEG files, and answers the pick
/// with the chosen file, or with none when the player cancels. A picture dropped on the window
/// while it is open is picked too. Reading pictures needs no permission on the desktop.
/// </summary>
public sealed class PictureFolderBrowser : Behaviour, IImagePicker
{
    /// <summary>One line of the list.</summary>
    public sealed record Entry(string Name, string Path, bool IsFolder);

    /// <summary>More than this many entries in one folder are not listed (a folder of 50000 files would stall the UI).</summary>
    public const int MaxEntries = 400;

    /// <summary>Pictures larger than this get no thumbnail; decoding them just to draw 100 pixels is not cheap.</summary>
    public const long MaxThumbnailBytes = 6L * 1024 * 1024;

    public const int ThumbnailSide = 96;

    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    public GameObject? panel;
    public UiText? titleText;
    public UiText? folderText;
    public UiText? noteText;
    public UiScrollView? scroll;

    /// <summary>The list's content; rows are its children, made as needed and reused.</summary>
    public RectTransform? list;

    /// <summary>Builds one row under <see cref="list"/>; the row calls back with its slot number.</summary>
    public Func<int, Action, BrowserRow>? makeRow;

    public float rowHeight = 100f;

    /// <summary>Where the browser opens; empty means the player's Pictures folder.</summary>
    public string startFolder = "";

    private readonly List<BrowserRow> _rows = new();
    private readonly List<Entry> _entries = new();
    private readonly Dictionary<string, Sprite> _thumbnails = new();

    // Pictures that gave no thumbnail (refused, damaged, too large): not tried again on the next visit.
    private readonly HashSet<string> _noThumbnail = new();

    // The shown folder's pictures still to decode, and whether a decode is running.
    private List<string> _wanted = new();
    private int _nextWanted;
    private bool _decoding;
    private Action<PickedImage?>? _answer;

    public bool IsOpen => _answer != null;
    public string CurrentFolder { get; private set; } = "";
    public IReadOnlyList<Entry> Entries => _entries;

    protected override void Awake() => Scene.Services.FileDropped += OnDropped;
    protected override void OnRemoved() => Scene.Services.FileDropped -= OnDropped;

    // ---- the platform's side ----

    public PermissionAnswer CheckPermission() => PermissionAnswer.Granted;
    public void RequestPermission(Action<PermissionAnswer> answer) => answer(PermissionAnswer.Granted);

    public void Pick(string title, string mimeFilter, Action<PickedImage?> result)
    {
        // A second pick while one is open: the first is answered as backed out.
        Answer(null);
        _answer = result;
        if (titleText != null) titleText.Text = title;
        Open(CurrentFolder != "" && Directory.Exists(CurrentFolder) ? CurrentFolder : StartFolder());
        panel?.Show();
    }

    // ---- the buttons ----

    public void UpB()
    {
        SoundManager.instance?.Play("Press");
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(CurrentFolder));
        if (!string.IsNullOrEmpty(parent)) Open(parent);
    }

    public void HomeB()
    {
        SoundManager.instance?.Play("Press");
        Open(UserFolders.Home());
    }

    public void PicturesB()
    {
        SoundManager.instance?.Play("Press");
        Open(UserFolders.Pictures());
    }

    public void CancelB()
    {
        SoundManager.instance?.Play("Press");
        Answer(null);
    }

    /// <summary>A row: a folder opens, a picture is picked.</summary>
    public void ChooseRow(int slot)
    {
        if (slot < 0 || slot >= _entries.Count) return;
        SoundManager.instance?.Play("Press");
        var e = _entries[slot];
        if (e.IsFolder) Open(e.Path);
        else Answer(new PickedImage(e.Path));
    }

    private void OnDropped(string path)
    {
        if (IsOpen) Answer(new PickedImage(path));
    }

    private void Answer(PickedImage? picked)
    {
        var answer = _answer;
        _answer = null;
        _wanted.Clear();
        panel?.Hide();
        answer?.Invoke(picked);
    }

    private string StartFolder() =>
        startFolder != "" && Directory.Exists(startFolder) ? startFolder : UserFolders.Pictures();

    // ---- the list ----

    /// <summary>Shows a folder: its folders first, then its pictures, each group by name; hidden ones left out.</summary>
    public void Open(string folder)
    {
        try
        {
            CurrentFolder = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // Nothing the list offers gets here; a bad start folder or a dropped name might.
            if (noteText != null) noteText.Text = "This folder cannot be read.";
            return;
        }
        _entries.Clear();
        var more = 0;
        var note = "";
        try
        {
            more = List(CurrentFolder, _entries);
            if (more > 0) note = $"{more} more not shown.";
            else if (_entries.Count == 0) note = "No folders or pictures here.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            note = "This folder cannot be read.";
        }
        if (folderText != null) folderText.Text = Shortened(CurrentFolder, MaxFolderChars, keepStart: 0);
        if (noteText != null) noteText.Text = note;
        ShowRows();
        StartThumbnails();
    }

    /// <summary>Fills <paramref name="into"/> with what a folder shows; returns how many were left out past <see cref="MaxEntries"/>.</summary>
    public static int List(string folder, List<Entry> into)
    {
        var options = new EnumerationOptions
        {
            IgnoreInaccessible = true,
            AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
            RecurseSubdirectories = false,
            ReturnSpecialDirectories = false,
        };
        var dir = new DirectoryInfo(folder);
        var folders = new List<Entry>();
        var pictures = new List<Entry>();
        var seen = 0;
        var unreachable = 0;
        foreach (var info in dir.EnumerateFileSystemInfos("*", options))
        {
            if (info.Name.StartsWith('.')) continue;
            // Inside a folder at the system's path limit, an entry's full path is longer than any
            // call takes (the runtime gives it an empty path): it could not be opened, so it is not listed.
            if (!Reachable(info.FullName))
            {
                unreachable++;
                continue;
            }
            if (info is DirectoryInfo) folders.Add(new Entry(info.Name, info.FullName, true));
            else if (IsPicture(info.Name)) pictures.Add(new Entry(info.Name, info.FullName, false));
            else continue;
            // Counting on past the limit costs nothing but the name; keeping them would.
            if (++seen > MaxEntries * 4) break;
        }
        var byName = StringComparer.OrdinalIgnoreCase;
        folders.Sort((a, b) => byName.Compare(a.Name, b.Name));
        pictures.Sort((a, b) => byName.Compare(a.Name, b.Name));
        into.AddRange(folders.Concat(pictures).Take(MaxEntries));
        return folders.Count + pictures.Count - into.Count + unreachable;
    }

    /// <summary>The longest path, in bytes, that file calls take here (Linux's PATH_MAX less its end byte).</summary>
    public const int MaxPathBytes = 4095;

    private static bool Reachable(string fullPath) =>
        fullPath.Length > 0 && System.Text.Encoding.UTF8.GetByteCount(fullPath) <= MaxPathBytes;

    /// <summary>The folder line and a row's name stay on one line: longer ones show "…" in place of their middle or start.</summary>
    public const int MaxFolderChars = 72, MaxNameChars = 60;

    /// <summary>
    /// <paramref name="text"/> cut to <paramref name="max"/> characters: its first <paramref name="keepStart"/>,
    /// "…", then as much of its end as fits (a folder keeps the end, where the player is).
    /// </summary>
    public static string Shortened(string text, int max, int keepStart)
    {
        if (text.Length <= max) return text;
        var end = max - 1 - keepStart;
        return text[..keepStart] + "…" + text[^end..];
    }

    public static bool IsPicture(string name) =>
        PictureExtensions.Any(x => name.EndsWith(x, StringComparison.OrdinalIgnoreCase));

    private void ShowRows()
    {
        if (list == null || makeRow == null) return;
        while (_rows.Count < _entries.Count)
        {
            var slot = _rows.Count;
            _rows.Add(makeRow(slot, () => ChooseRow(slot)));
        }
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            if (i >= _entries.Count)
            {
                row.GameObject.Hide();
                continue;
            }
            var e = _entries[i];
            row.GameObject.Name = "Entry " + e.Name;
            row.label.Text = Shortened(e.IsFolder ? e.Name + "/" : e.Name, MaxNameChars, keepStart: MaxNameChars * 2 / 3);
            row.SetIcon(e.IsFolder ? row.folderIcon : _thumbnails.GetValueOrDefault(e.Path) ?? row.pictureIcon, e.IsFolder);
            row.GameObject.Show();
        }
        list.SizeDelta = new Vector2(list.SizeDelta.X, _entries.Count * rowHeight);
        list.AnchoredPosition = new Vector2(list.AnchoredPosition.X, 0);
        if (scroll != null) scroll.VerticalNormalizedPosition = 1f;
    }

    // Thumbnails are decoded one at a time off the main thread. Leaving the folder drops the ones
    // not started; the one running is let finish and kept, so coming back never starts it twice.
    private void StartThumbnails()
    {
        if (_thumbnails.Count > 200) _thumbnails.Clear();
        if (_noThumbnail.Count > 1000) _noThumbnail.Clear();
        _wanted = _entries.Where(e => !e.IsFolder && !_thumbnails.ContainsKey(e.Path) && !_noThumbnail.Contains(e.Path)).Select(e => e.Path).ToList();
        _nextWanted = 0;
        if (!_decoding) NextThumbnail();
    }

    private void NextThumbnail()
    {
        if (IsRemoved) return;
        while (_nextWanted < _wanted.Count && (_thumbnails.ContainsKey(_wanted[_nextWanted]) || _noThumbnail.Contains(_wanted[_nextWanted]))) _nextWanted++;
        if (_nextWanted >= _wanted.Count) return;
        var path = _wanted[_nextWanted++];
        _decoding = true;
        Scene.Services.RunInBackground(() =>
        {
            var size = new FileInfo(path).Length;
            if (size > MaxThumbnailBytes) return null;
            return PictureFile.FitWithin(PictureFile.Load(path, PictureLimits.Default, "thumbnail"), ThumbnailSide);
        }, (texture, _) =>
        {
            _decoding = false;
            if (IsRemoved) return;
            if (texture != null)
            {
                var sprite = new Sprite(texture);
                _thumbnails[path] = sprite;
                var slot = _entries.FindIndex(e => e.Path == path);
                if (slot >= 0 && slot < _rows.Count) _rows[slot].SetIcon(sprite, false);
            }
            else _noThumbnail.Add(path);
            NextThumbnail();
        });
    }
}

/// <summary>One row of the folder browser: an icon and a name.</summary>
public sealed class BrowserRow : Component
{
    public UiText label = null!;
    public UiImage icon = null!;
    public Sprite? folderIcon;
    public Sprite? pictureIcon;

    /// <summary>The room the icon has; a thumbnail is fitted into it keeping its shape.</summary>
    public float iconSide = 80f;

    public void SetIcon(Sprite? sprite, bool isFolder)
    {
        icon.Sprite = sprite;
        icon.Color = Color.White;
        var size = new Vector2(iconSide, iconSide);
        if (!isFolder && sprite != null && sprite != pictureIcon)
        {
            var w = sprite.Rect.Width;
            var h = sprite.Rect.Height;
            var k = iconSide / MathF.Max(w, h);
            size = new Vector2(w * k, h * k);
        }
        icon.RectTransform.SizeDelta = size;
    }
}
