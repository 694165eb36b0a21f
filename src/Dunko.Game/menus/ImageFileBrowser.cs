using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The player's own picture for the custom skin: picked from the gallery, checked, copied into the
/// data folder as "dunko." + its extension and remembered by path. Pictures are read and decoded
/// off the main thread (a large photo takes a second or more), so neither the upload nor the
/// start-up ever waits for one.
/// </summary>
public sealed class ImageFileBrowser : Behaviour
{
    /// <summary>The longest side kept in memory; the picture is drawn a few hundred pixels high at most.</summary>
    public const int MaxTextureSide = 1024;

    public const string NoPermissionText = "No permission to access data, go to the settings of this app and enable file permission";
    public const string FailedText = "Upload failed!";
    public const string SucceededText = "Upload successfull!";
    public const string LoadingText = "Loading the picture...";

    public UiText? warningText;
    public UiImage? previewImage;

    /// <summary>The room the preview has; the picture is fitted into it keeping its shape.</summary>
    public Vector2 previewBox;
    public Sprite? sprite;
    public bool resetSkin;

    /// <summary>Limits for pictures from outside; the scene may lower them.</summary>
    public PictureLimits limits = PictureLimits.Default;

    // Each upload or load gets a number; an answer for an older one is dropped.
    private int _generation;
    private bool _picking;

    /// <summary>True while a picture is being read and decoded.</summary>
    public bool IsLoading { get; private set; }

    private PreferenceStore Prefs => Scene.Preferences;

    protected override void Awake()
    {
        resetSkin = false;
        Scene.Services.FileDropped += OnFileDropped;
        var path = PrefKeys.ImagePath.Get(Prefs);
        if (path == PrefKeys.ImagePathDefault) return;
        // Only a copy the game made itself, in its own folder, is read back.
        var name = Scene.Data.NameOf(path);
        if (name == null || !IsCopyName(name))
        {
            ForgetPicture();
            return;
        }
        var full = Scene.Data.PathOf(name);
        Load(() => PictureFile.Load(full, limits, name), onError: ForgetPicture, onLoaded: () =>
        {
            var c = Controller.instance;
            if (c != null && c.currentSkin >= 0 && c.currentSkin < c.skins.Length && c.skins[c.currentSkin].customSkin)
                c.UpdateCustomSprite();
        });
    }

    protected override void OnRemoved() => Scene.Services.FileDropped -= OnFileDropped;

    protected override void Update()
    {
        if (!resetSkin) return;
        resetSkin = false;
        Controller.instance?.SelectSkin(0);
    }

    /// <summary>The dialog's upload button: asks for the permission, then opens the gallery.</summary>
    public void OnUpload()
    {
        SoundManager.instance?.Play("Press");
        var services = Scene.Services;
        switch (services.CheckImagePermission())
        {
            case PermissionAnswer.Granted:
                OpenGallery();
                break;
            case PermissionAnswer.ShouldAsk:
                services.RequestImagePermission(answer =>
                {
                    if (answer == PermissionAnswer.Granted) OpenGallery();
                    else if (answer == PermissionAnswer.Denied) SetWarning(NoPermissionText);
                    // Dismissed again: the player said nothing, so the game says nothing.
                });
                break;
            default:
                SetWarning(NoPermissionText);
                break;
        }
    }

    private void OpenGallery()
    {
        _picking = true;
        Scene.Services.PickImage("Select Image", "image/*", picked =>
        {
            _picking = false;
            FileCallback(picked?.Path);
        });
    }

    // A picture dropped on the window while the dialog is open counts as picked.
    private void OnFileDropped(string path)
    {
        if (_picking || Controller.instance?.customSkinScreen is not { IsShown: true }) return;
        FileCallback(path);
    }

    /// <summary>
    /// The gallery's answer. The copy is made aside and decoded first; only a picture that decodes
    /// replaces the stored copy and the remembered path, so a bad pick never loses the old picture.
    /// </summary>
    public void FileCallback(string? path)
    {
        if (path == null || path.Length < 2)
        {
            OnFileError();
            return;
        }
        var ext = SafeExtension(path);
        if (ext == null)
        {
            OnFileError();
            return;
        }
        var target = "dunko." + ext;
        var data = Scene.Data;
        SetWarning(LoadingText);
        byte[]? copy = null;
        Load(() =>
        {
            var bytes = PictureFile.Read(path, limits);
            var t = PictureFile.Decode(bytes, limits, target);
            copy = bytes;
            return t;
        }, onError: OnFileError, onLoaded: () =>
        {
            // Written here, on the main thread, by the newest pick only: a slower earlier pick
            // that arrives later is dropped before it can touch the stored copy.
            try
            {
                data.Save(target, copy!); // atomic, and in order with any earlier save of it
            }
            catch (IOException e)
            {
                Scene.Log.Warning("The custom picture's copy: " + e.Message);
            }
            PrefKeys.ImagePath.Set(Prefs, data.PathOf(target));
            SetWarning(SucceededText);
        });
    }

    /// <summary>Clears the picture and says so.</summary>
    public void OnFileError()
    {
        _generation++;
        IsLoading = false;
        sprite = null;
        SetWarning(FailedText);
    }

    /// <summary>The extension of a path: the text after its last "." (the whole path when it has none).</summary>
    public static string GetFileType(string path)
    {
        var i = path.LastIndexOf('.');
        return i < 0 ? path : path[(i + 1)..];
    }

    /// <summary>
    /// The extension the copy is named with: from the file name alone (a dot in a folder name does
    /// not count), letters and digits only, at most 8 of them, in lower case; null when there is none.
    /// </summary>
    public static string? SafeExtension(string path)
    {
        var name = Path.GetFileName(path.TrimEnd());
        var i = name.LastIndexOf('.');
        if (i < 0 || i == name.Length - 1) return null;
        var ext = name[(i + 1)..];
        if (ext.Length > 8 || !ext.All(char.IsAsciiLetterOrDigit)) return null;
        return ext.ToLowerInvariant();
    }

    private static bool IsCopyName(string name) => name.StartsWith("dunko.", StringComparison.Ordinal) && SafeExtension(name) != null;

    /// <summary>The loaded picture, or null.</summary>
    public Sprite? GetSprite() => sprite;

    private void Load(Func<Texture> read, Action onError, Action onLoaded)
    {
        var generation = ++_generation;
        IsLoading = true;
        Scene.Services.RunInBackground(() => PictureFile.FitWithin(read(), MaxTextureSide), (texture, error) =>
        {
            if (generation != _generation || IsRemoved) return;
            IsLoading = false;
            if (error != null || texture == null)
            {
                Scene.Log.Warning("Custom picture refused: " + (error?.Message ?? "no picture"));
                onError();
                return;
            }
            // Drawn at a fixed height whatever its pixel size, so a shrunk copy looks the same.
            sprite = new Sprite(texture, pivot: new Vector2(0.5f, 0.5f), pixelsPerUnit: 100f);
            if (previewImage != null)
            {
                previewImage.Sprite = sprite;
                previewImage.Color = Color.White;
                if (previewBox.X > 0 && previewBox.Y > 0)
                {
                    var k = MathF.Min(previewBox.X / texture.Width, previewBox.Y / texture.Height);
                    previewImage.RectTransform.SizeDelta = new Vector2(texture.Width * k, texture.Height * k);
                }
            }
            onLoaded();
        });
    }

    private void ForgetPicture()
    {
        PrefKeys.ImagePath.Set(Prefs, PrefKeys.ImagePathDefault);
        resetSkin = true;
    }

    private void SetWarning(string text)
    {
        if (warningText == null) return;
        warningText.Text = text;
        // Good news reads green; the rest keeps the warning colour the scene gave the line.
        _warningColour ??= warningText.Color;
        warningText.Color = text == SucceededText ? Palette.Unlocked : _warningColour.Value;
    }

    private Color? _warningColour;
}
