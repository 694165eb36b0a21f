/*
 * Checks Nrbf, which reads and writes one serialized class of primitive, string and
 * primitive-array members, against the real BinaryFormatter wrapped by ReferenceFormatter. Bytes
 * go both ways: the formatter's output is read by Nrbf, and Nrbf's output is compared with the
 * formatter's or read back by it. The remaining tests feed in unsupported kinds, cut streams and
 * false lengths. Bad input to Read must surface as InvalidDataException, while bad values handed
 * to the writing side are ArgumentException.
 */
using Dunko.Tests;

namespace Dunko.Platform.Tests.Formats;

public class NrbfTests
{
    [Fact]
    public void Reads_key_file_written_by_the_reference_formatter()
    {
        var obj = Nrbf.Read(ReferenceFormatter.Serialize(new KeySave(-1000)));

        Assert.Equal("KeySave", obj.ClassName);
        Assert.Equal(ReferenceFormatter.LibraryName, obj.LibraryName);
        Assert.Equal(["key"], obj.Members.Select(m => m.Name));
        Assert.Equal(-1000, obj.Get<int>("key"));
    }

    [Fact]
    public void Reads_legacy_status_with_its_bool_arrays()
    {
        var obj = Nrbf.Read(ReferenceFormatter.Serialize(new Status(12.5f, [true, false, true], [true], [])));

        Assert.Equal("Status", obj.ClassName);
        // The comparison covers order as well as names, so members must come back as they stand in
        // the file.
        Assert.Equal(["scorePoints", "itemunlocks", "mapunlocks", "skinunlocks"], obj.Members.Select(m => m.Name));
        Assert.Equal(12.5f, obj.Get<float>("scorePoints"));
        Assert.Equal([true, false, true], obj.Get<bool[]>("itemunlocks"));
        Assert.Equal([true], obj.Get<bool[]>("mapunlocks"));
        // An empty array has to come back as a real array of length zero; null would fail this
        // assertion.
        Assert.Empty(obj.Get<bool[]>("skinunlocks"));
    }

    [Fact]
    public void Writes_the_same_bytes_as_the_reference_formatter()
    {
        // The library name is part of the output, so our objects must carry the test assembly's
        // own full name for the bytes to match.
        var lib = ReferenceFormatter.LibraryName;
        // Each pair holds the same data twice, once as a real object and once as an NrbfObject.
        // The members must be listed in the order in which the formatter writes the fields,
        // because the comparison is byte for byte.
        var cases = new (object reference, NrbfObject ours)[]
        {
            (new KeySave(-1000), new NrbfObject("KeySave", lib, new NrbfMember("key", -1000))),
            (new Status(13.5f, [true, false], [true], []), new NrbfObject("Status", lib,
                new NrbfMember("scorePoints", 13.5f), new NrbfMember("itemunlocks", new[] { true, false }),
                new NrbfMember("mapunlocks", new[] { true }), new NrbfMember("skinunlocks", Array.Empty<bool>()))),
            (new AllKinds(), ToNeutral(new AllKinds(), lib)),
        };
        foreach (var (reference, ours) in cases)
            Assert.Equal(ReferenceFormatter.Serialize(reference), Nrbf.Write(ours));
    }

    [Fact]
    public void Reference_formatter_reads_back_what_we_write_under_any_library_name()
    {
        // The binder behind Deserialize ignores the assembly name and looks the class up in the
        // test assembly, so a foreign library name still resolves to the local Status.
        var written = Nrbf.Write(new NrbfObject("Status", "Assembly-CSharp",
            new NrbfMember("scorePoints", 1e9f), new NrbfMember("itemunlocks", new[] { true }),
            new NrbfMember("mapunlocks", new[] { false, true }), new NrbfMember("skinunlocks", new[] { true, true })));

        var back = Assert.IsType<Status>(ReferenceFormatter.Deserialize(written));
        Assert.Equal(1e9f, back.scorePoints);
        Assert.Equal([true], back.itemunlocks);
        Assert.Equal([false, true], back.mapunlocks);
        Assert.Equal([true, true], back.skinunlocks);

        var key = Assert.IsType<KeySave>(ReferenceFormatter.Deserialize(Nrbf.Write(new NrbfObject("KeySave", "Game", new NrbfMember("key", 999)))));
        Assert.Equal(999, key.key);
    }

    /// <summary>
    /// The second name contains commas and is accepted as a full assembly name, whereas the writer
    /// test below expects a plain "a,b" to be refused.
    /// </summary>
    [Theory]
    [InlineData("Assembly-CSharp")]
    [InlineData("Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null")]
    [InlineData("Dunko Game")]
    public void Library_names_are_kept_as_written(string library)
    {
        var obj = Nrbf.Read(Nrbf.Write(new NrbfObject("KeySave", library, new NrbfMember("key", 1))));
        Assert.Equal(library, obj.LibraryName);
        Assert.Equal("KeySave", obj.ClassName);
    }

    [Fact]
    public void All_supported_kinds_round_trip_through_our_reader()
    {
        // The expected values below are the field initialisers of AllKinds.
        var obj = Nrbf.Read(Nrbf.Write(ToNeutral(new AllKinds(), "Lib")));

        Assert.Equal("Lib", obj.LibraryName);
        Assert.Equal(-7, obj.Get<int>("i"));
        Assert.Equal(long.MinValue, obj.Get<long>("l"));
        Assert.Equal(-0.1, obj.Get<double>("d"));
        Assert.True(obj.Get<bool>("b"));
        Assert.Equal("héllo", obj.Get<string>("s"));
        // A null string is still a present member, so Get returns null here and does not raise the
        // missing-member error.
        Assert.Null(obj.Get<string?>("none"));
        Assert.Equal([1, -2, int.MaxValue], obj.Get<int[]>("ints"));
        Assert.True(float.IsNaN(obj.Get<float[]>("floats")[0]));
    }

    [Fact]
    public void Wrong_member_type_or_name_is_a_clear_error()
    {
        var obj = Nrbf.Read(ReferenceFormatter.Serialize(new KeySave(5)));

        // Get does not convert: the file holds an int, so asking for a float fails, and the
        // message gives the requested type by its runtime name.
        Assert.Contains("not Single", Assert.Throws<InvalidDataException>(() => obj.Get<float>("key")).Message);
        Assert.Contains("no member 'kee'", Assert.Throws<InvalidDataException>(() => obj.Get<int>("kee")).Message);
    }

    [Fact]
    public void Members_outside_the_subset_are_refused_on_reading()
    {
        // These are intact formatter streams, so the refusal comes from the member kinds (a nested
        // class, a string array, a byte, boxed values) and not from damage.
        foreach (var graph in new object[] { new WithObjectMember(), new WithStringArray(), new WithOtherPrimitives(), new WithBoxedValues() })
        {
            var e = Assert.Throws<InvalidDataException>(() => Nrbf.Read(ReferenceFormatter.Serialize(graph)));
            Assert.Contains("not supported", e.Message);
        }
    }

    [Fact]
    public void Writer_refuses_values_outside_the_subset()
    {
        Assert.Throws<ArgumentException>(() => Nrbf.Write(new NrbfObject("X", "L", new NrbfMember("d", 1m))));
        Assert.Throws<ArgumentException>(() => Nrbf.Write(new NrbfObject("X", "L", new NrbfMember("s", new[] { "a" }))));
        // Write is not called here: the duplicate name is already refused while the object is
        // being built.
        Assert.Throws<ArgumentException>(() => new NrbfObject("X", "L", new NrbfMember("a", 1), new NrbfMember("a", 2)));
        // Names the decoder would refuse are refused when writing, not discovered at the next launch.
        Assert.Throws<ArgumentException>(() => Nrbf.Write(new NrbfObject("X", "a,b", new NrbfMember("a", 1))));
        Assert.Throws<ArgumentException>(() => Nrbf.Write(new NrbfObject("X, Lib", "L", new NrbfMember("a", 1))));
    }

    /// <summary>
    /// Builds labelled bad inputs by cutting or patching genuine streams. For example, key[..^1]
    /// loses just the closing record, and status[..^8] stops inside the record of the last array.
    /// The label serves only to name the case in failure messages.
    /// </summary>
    public static TheoryData<string, byte[]> HostileInputs()
    {
        var key = ReferenceFormatter.Serialize(new KeySave(3));
        // The first array needs exactly three entries, because WithFirstArrayLength checks for
        // that length before patching it.
        var status = ReferenceFormatter.Serialize(new Status(1f, [true, true, true], [true], [true]));
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "garbage", "not a save file at all"u8.ToArray() },
            { "header only", key[..17] },
            { "truncated key", key[..^3] },
            { "no end record", key[..^1] },
            { "truncated array", status[..^8] },
            { "array claims 2^31-1 entries", WithFirstArrayLength(status, int.MaxValue) },
            { "array claims a negative length", WithFirstArrayLength(status, -1) },
            { "library name claims 2 GB", WithLibraryNameLength(key) },
            { "a bare string, not a class", ReferenceFormatter.Serialize("text") },
        };
    }

    [Theory]
    [MemberData(nameof(HostileInputs))]
    public void Hostile_input_fails_fast_with_a_clear_exception(string what, byte[] bytes)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();

        var e = Assert.Throws<InvalidDataException>(() => Nrbf.Read(bytes));

        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(2), $"{what}: took {sw.Elapsed}");
        // The limit is 16 MiB, counted on this thread, where Read runs. A reader that allocated by
        // the claimed length would go far past it, since int.MaxValue bools take about 2 GB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, $"{what}: allocated too much");
    }

    [Fact]
    public void Damaged_files_either_read_or_fail_with_invalid_data()
    {
        var original = ReferenceFormatter.Serialize(new Status(3f, [true, false], [true], [true]));
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(7);
        for (var n = 0; n < 20_000; n++)
        {
            var bytes = original.ToArray();
            // Overwrites one to three bytes, as the upper bound of Next is exclusive. A draw may
            // write the value that was already there, so some inputs remain readable.
            for (var k = random.Next(1, 4); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            // About one input in four is also cut, to a length between zero and one byte short of
            // the whole.
            if (random.Next(4) == 0) bytes = bytes[..random.Next(bytes.Length)];

            // Both outcomes are accepted; an exception of another type escapes and fails the test.
            try { Nrbf.Read(bytes); }
            catch (InvalidDataException) { }
        }
    }

    /// <summary>
    /// Returns a copy with the length of the first array replaced. The search takes the first byte
    /// equal to 15 from index 10 on, which could be a chance match, so the old length is checked
    /// before it is overwritten.
    /// </summary>
    private static byte[] WithFirstArrayLength(byte[] bytes, int length)
    {
        var copy = bytes.ToArray();
        // ArraySinglePrimitive (15), object id, then the length.
        var at = Array.FindIndex(copy, 10, b => b == 15) + 5;
        Assert.Equal(3, BitConverter.ToInt32(copy, at)); // found the three-entry item array
        BitConverter.GetBytes(length).CopyTo(copy, at);
        return copy;
    }

    private static byte[] WithLibraryNameLength(byte[] bytes)
    {
        // Header (17 bytes), BinaryLibrary tag and id, then the 7-bit encoded name length.
        var head = bytes[..22];
        // Each byte carries seven bits, lowest first: four bytes fill 28 bits and 0x07 adds the
        // next three, giving 2,147,483,647. Only three bytes of name follow.
        byte[] hugeLength = [0xFF, 0xFF, 0xFF, 0xFF, 0x07];
        return [.. head, .. hugeLength, .. "abc"u8.ToArray()];
    }

    /// <summary>
    /// Mirrors AllKinds in field order. A field added there needs a member at the same place here,
    /// or the byte comparison with the formatter fails.
    /// </summary>
    private static NrbfObject ToNeutral(AllKinds a, string lib) => new("AllKinds", lib,
        new NrbfMember("i", a.i), new NrbfMember("l", a.l), new NrbfMember("f", a.f), new NrbfMember("d", a.d),
        new NrbfMember("b", a.b), new NrbfMember("s", a.s), new NrbfMember("none", a.none),
        new NrbfMember("ints", a.ints), new NrbfMember("longs", a.longs), new NrbfMember("doubles", a.doubles),
        new NrbfMember("floats", a.floats));
}
