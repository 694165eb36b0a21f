using Dunko.Platform;

namespace Dunko.Game.Tests.Saves;

public sealed class KeyFileTests : IDisposable
{
    private readonly SaveWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void First_launch_draws_a_key_in_range_and_stores_it_as_a_key_record()
    {
        var keys = new HashSet<int>();
        foreach (var seed in Enumerable.Range(1, 40))
        {
            _world.Data.Delete(SaveFiles.KeyFile);
            _world.Launch(seed);

            var key = dataencrypter.key;
            Assert.InRange(key, -1000, 999);
            Assert.Equal(key, _world.KeyLoader.keySave!.key);
            keys.Add(key);

            var bytes = _world.Data.ReadAllBytes(SaveFiles.KeyFile);
            Assert.Equal(key, Assert.IsType<global::KeySave>(ReferenceFormatter.Deserialize(bytes)).key);
            var root = Nrbf.Read(bytes);
            Assert.Equal("KeySave", root.ClassName);
            Assert.Equal(["key"], root.Members.Select(m => m.Name));
        }
        Assert.True(keys.Count > 30, "the key should be drawn afresh, not fixed");
        Assert.Contains(keys, k => k < 0);
    }

    [Fact]
    public void A_key_file_from_the_reference_formatter_installs_its_key_and_stays_as_it_is()
    {
        var bytes = ReferenceFormatter.Serialize(new global::KeySave(-537));
        _world.Data.WriteAllBytes(SaveFiles.KeyFile, bytes);

        _world.Launch();

        Assert.Equal(-537, dataencrypter.key);
        Assert.Equal(-537, _world.KeyLoader.keySave!.key);
        Assert.Equal(bytes, _world.Data.ReadAllBytes(SaveFiles.KeyFile));
        Assert.False(_world.ErrorShown);
    }

    public static TheoryData<string, byte[]> BadKeyFiles() => new()
    {
        { "garbage", [0x42, 0x13, 0x37, 0x00, 0xFF, 0x10] },
        { "empty", [] },
        { "truncated", ReferenceFormatter.Serialize(new global::KeySave(12))[..30] },
        { "another record", ReferenceFormatter.Serialize(new global::Status(1f, [true], [true], [true])) },
        { "key of the wrong type", Nrbf.Write(new NrbfObject("KeySave", "x", new NrbfMember("key", "12"))) },
        { "no key member", Nrbf.Write(new NrbfObject("KeySave", "x", new NrbfMember("other", 12))) },
    };

    [Theory]
    [MemberData(nameof(BadKeyFiles))]
    public void A_bad_key_file_shows_its_error_after_start_up_and_keeps_the_built_in_key(string what, byte[] bytes)
    {
        _world.Data.WriteAllBytes(SaveFiles.KeyFile, bytes);

        _world.Launch();

        // The start-up hid the error screen first; the key's failure still reaches the player.
        Assert.True(_world.ErrorShown, what);
        Assert.StartsWith("Error Message: ", _world.ErrorText);
        Assert.True(_world.ErrorText.Length > "Error Message: ".Length, what);
        Assert.Equal(dataencrypter.DefaultKey, dataencrypter.key);
        Assert.Null(_world.KeyLoader.keySave);
        Assert.Equal(bytes, _world.Data.ReadAllBytes(SaveFiles.KeyFile));
    }

    [Fact]
    public void A_key_error_waits_for_a_controller_created_later()
    {
        _world.Data.WriteAllBytes(SaveFiles.KeyFile, [1, 2, 3]);
        using var scene = new Scene(3) { Data = _world.Data, Preferences = PreferenceStore.InMemory() };
        var loader = scene.CreateObject("Keys").AddComponent<KeyLoader>();
        scene.RunFrame(1f / 60f);
        Assert.NotNull(loader.pendingError);

        var controller = scene.CreateObject("Controller").AddComponent<Controller>();
        controller.Enabled = false;
        controller.errorScreen = scene.CreateObject("ErrorScreen");
        controller.errorScreen.Hide();
        controller.errorTxt = controller.errorScreen.AddComponent<UiText>();
        Controller.instance = controller;
        scene.RunFrame(1f / 60f);

        Assert.True(controller.errorScreen.IsShown);
        Assert.StartsWith("Error Message: ", controller.errorTxt.Text);
        Assert.True(scene.Log.Contains("key file"));
        Assert.Null(loader.pendingError);
    }

    [Fact]
    public void The_key_goes_back_to_the_built_in_one_when_the_run_ends()
    {
        _world.Data.WriteAllBytes(SaveFiles.KeyFile, SaveFiles.KeyBytes(new KeySave(-3)));
        _world.Launch();
        Assert.Equal(-3, dataencrypter.key);

        _world.End();

        Assert.Equal(dataencrypter.DefaultKey, dataencrypter.key);
    }
}
