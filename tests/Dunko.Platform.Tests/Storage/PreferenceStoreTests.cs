/*
 * Checks how the preference store keeps typed values, when it writes them and how it copes with a
 * damaged or unwritable file. File-backed tests open a store on a temporary folder, change it, and
 * then open a second store on the same folder, so what they read has really passed through the
 * file. Time is passed to Tick as a plain number of seconds, which lets a test cover minutes
 * without waiting. xUnit builds a new instance of the class per test, so neither the folder nor
 * the log leaks between tests.
 */
namespace Dunko.Platform.Tests.Storage;

public class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly Log _log = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// Every call builds a separate store over the same folder and log, so a second call sees what
    /// was written, not the first store's memory.
    /// </summary>
    private PreferenceStore Open() => PreferenceStore.Open(_tmp.Data, log: _log);

    [Fact]
    public void Values_with_defaults_and_one_type_per_key()
    {
        var p = PreferenceStore.InMemory();

        Assert.Equal(0.5f, p.GetFloat("masterVol", 0.5f));
        Assert.Equal("Not Set", p.GetString("username", "Not Set"));
        Assert.Equal(1, p.GetInt("ScreenShake", 1));
        Assert.False(p.HasKey("Kicks"));

        p.SetInt("Kicks", 41);
        p.SetFloat("brightness", -0.25f);
        p.SetString("username", "");
        Assert.Equal(41, p.GetInt("Kicks"));
        Assert.Equal(-0.25f, p.GetFloat("brightness"));
        Assert.Equal("", p.GetString("username", "Not Set"));

        // Reading as another type gives the default; setting as another type replaces the value.
        Assert.Equal(3f, p.GetFloat("Kicks", 3f));
        p.SetString("Kicks", "many");
        Assert.Equal(-1, p.GetInt("Kicks", -1));
        Assert.Equal("many", p.GetString("Kicks"));

        p.DeleteKey("Kicks");
        Assert.False(p.HasKey("Kicks"));
        Assert.Equal(7, p.GetInt("Kicks", 7));
    }

    [Fact]
    public void Saved_values_come_back_exactly_in_a_new_store()
    {
        var p = Open();
        p.SetFloat("musicVol", 0.1f);
        // JSON has no number form for NaN, and float.Epsilon is the smallest positive float, so
        // these two show that the text form loses nothing.
        p.SetFloat("odd", float.NaN);
        p.SetFloat("tiny", float.Epsilon);
        p.SetInt("map", int.MinValue);
        p.SetString("ImagePath", "/data/dunko.png \"quoted\" é\n");
        Assert.True(p.Save());

        var q = Open();
        Assert.Equal(0.1f, q.GetFloat("musicVol"));
        Assert.True(float.IsNaN(q.GetFloat("odd")));
        Assert.Equal(float.Epsilon, q.GetFloat("tiny"));
        Assert.Equal(int.MinValue, q.GetInt("map"));
        Assert.Equal("/data/dunko.png \"quoted\" é\n", q.GetString("ImagePath"));
        // Both stores share this log, so a warning from either the save or the reload would fail
        // here.
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void Writes_are_throttled_while_values_change_every_frame()
    {
        var p = Open();
        var t = 0.0;
        for (var frame = 0; frame < 180; frame++, t += 1.0 / 60) // three seconds of a slider being dragged
        {
            p.SetFloat("sfxVol", frame / 180f);
            p.Tick(t);
        }
        // The ticks run from 0 to about 2.98 seconds. With roughly one write a second that means
        // about three writes, and the range leaves room for rounding. The value changed again
        // after the last write, so the store is still dirty.
        Assert.InRange(p.WriteCount, 2, 4);
        Assert.True(p.IsDirty);

        p.Flush();
        Assert.Equal(179 / 180f, Open().GetFloat("sfxVol"));

        // Setting the same value again is no change: no write at all.
        var before = p.WriteCount;
        // t carries on from the first loop, so these two further seconds are long enough for a
        // throttled write to fall due.
        for (var frame = 0; frame < 120; frame++, t += 1.0 / 60)
        {
            p.SetFloat("sfxVol", 179 / 180f);
            p.Tick(t);
        }
        Assert.Equal(before, p.WriteCount);
        Assert.False(p.IsDirty);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"int\":{\"Kicks\":\"x\"}}")]
    [InlineData("{\"int\":[1,2]}")]
    [InlineData("")]
    public void A_corrupt_file_means_defaults_and_a_warning(string content)
    {
        _tmp.Data.WriteAllText(PreferenceStore.DefaultFileName, content);

        var p = Open();

        Assert.Equal(5, p.GetInt("Kicks", 5));
        Assert.False(p.HasKey("Kicks"));
        Assert.True(_log.Contains("preferences", LogLevel.Warning));

        // The next save replaces the damaged file with a readable one.
        p.SetInt("Kicks", 6);
        p.Save();
        Assert.Equal(6, Open().GetInt("Kicks"));
    }

    [Fact]
    public void A_failing_write_is_a_warning_and_stays_pending()
    {
        var p = Open();
        p.SetInt("skin", 2);
        // A directory in the file's place makes every write fail.
        Directory.CreateDirectory(_tmp.Data.PathOf(PreferenceStore.DefaultFileName));

        Assert.False(p.Save());
        Assert.True(p.IsDirty);
        Assert.True(_log.Contains("Could not save the preferences", LogLevel.Warning));

        // The frame's write goes to the background writer; once it has failed there, the
        // change is pending again.
        p.Tick(100);
        // Waits for the background write and reports its failure, so the next tick can't race with
        // it.
        Assert.False(_tmp.Data.Flush());
        // Half a second is less than the spacing between writes, so the change is seen pending
        // before a retry is due.
        p.Tick(100.5);
        Assert.True(p.IsDirty);

        Directory.Delete(_tmp.Data.PathOf(PreferenceStore.DefaultFileName));
        // The folder's name is free again and the time is far past the spacing, so this tick
        // retries without a new Set call.
        p.Tick(200);
        Assert.True(_tmp.Data.Flush());
        Assert.False(p.IsDirty);
        Assert.Equal("{\"int\":{\"skin\":2},\"float\":{},\"string\":{}}", File.ReadAllText(_tmp.Data.PathOf(PreferenceStore.DefaultFileName)));
    }

    [Fact]
    public void In_memory_store_never_touches_a_disk()
    {
        var p = PreferenceStore.InMemory();
        // Zero is stored on purpose: reading it back with a default of 1 shows that it counts as
        // set.
        p.SetInt("Gravity", 0);
        p.Tick(10);
        Assert.True(p.Flush());
        Assert.Null(p.Folder);
        Assert.Equal(0, p.GetInt("Gravity", 1));
        Assert.Equal(0, p.WriteCount);
    }
}
