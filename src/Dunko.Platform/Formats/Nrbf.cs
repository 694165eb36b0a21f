/*
 * Converts between a binary record stream and an NrbfObject, in both directions. Read decodes the
 * stream, passes each raw member through Convert and reports undecodable or unsupported content as
 * InvalidDataException. Write first checks the names and classifies each value with MemberKindOf,
 * then emits the records in a fixed order, with WritePrimitive handling the raw values. The
 * private enums supply the bytes that tag records and types. The class keeps no state between
 * calls, and the stream overloads leave the caller's stream open.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Text;

namespace Dunko.Platform;

/// <summary>
/// The small part of the .NET binary serialization format (MS-NRBF) the saves use: one class
/// record with primitive, string and primitive-array members. Reading goes through the safe
/// System.Formats.Nrbf decoder and never builds a program type; writing lays out the same
/// records the reference formatter writes for such a class.
/// </summary>
public static class Nrbf
{
    /// <summary>Reads one object; anything that is not such a class record throws <see cref="InvalidDataException"/>.</summary>
    public static NrbfObject Read(Stream stream)
    {
        // Checked outside the try, so a null stream stays an ArgumentNullException instead of
        // being turned into InvalidDataException.
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            var root = NrbfDecoder.Decode(stream, leaveOpen: true);
            if (root is not ClassRecord cls)
                throw new InvalidDataException($"The binary stream holds a {root.RecordType} record, not a class record.");

            // Member references are resolved here, so a damaged stream can still fail now.
            var members = new List<NrbfMember>();
            // Stream order is kept, because Write lays members out in list order and a read
            // followed by a write should not reorder them.
            foreach (var name in cls.MemberNames)
                members.Add(new NrbfMember(name, Convert(cls.TypeName.FullName, name, cls.GetRawValue(name))));
            // A class without an assembly name gets "mscorlib", since the NrbfObject constructor
            // rejects an empty library name.
            var library = cls.TypeName.AssemblyName?.FullName ?? "";
            return new NrbfObject(cls.TypeName.FullName, library.Length == 0 ? "mscorlib" : library, members);
        }
        catch (Exception e) when (e is SerializationException or EndOfStreamException or NotSupportedException
                                       or FormatException or OverflowException or ArgumentException
                                       or DecoderFallbackException or InvalidCastException)
        {
            // The filter also covers ArgumentException from the NrbfObject constructor, for
            // example on an empty member name. The InvalidDataExceptions thrown above are not in
            // the list, so they pass through with their own message.
            throw new InvalidDataException($"Not a readable binary record: {e.Message}", e);
        }
    }

    public static NrbfObject Read(byte[] bytes)
    {
        using var ms = new MemoryStream(bytes, writable: false);
        return Read(ms);
    }

    /// <summary>
    /// Arms are tried top to bottom: the array and boxed-primitive arms must precede
    /// SerializationRecord, which would match them too and throw. A boxed primitive is unwrapped
    /// and sent through again, so a boxed int comes out as int while a boxed byte ends in the last
    /// arm and is refused.
    /// </summary>
    private static object? Convert(string className, string member, object? raw) => raw switch
    {
        null or int or long or float or double or bool or string => raw,
        SZArrayRecord<bool> a => a.GetArray(),
        SZArrayRecord<int> a => a.GetArray(),
        SZArrayRecord<long> a => a.GetArray(),
        SZArrayRecord<float> a => a.GetArray(),
        SZArrayRecord<double> a => a.GetArray(),
        PrimitiveTypeRecord p => Convert(className, member, p.Value), // a boxed primitive stored as an object member
        SerializationRecord r => throw new InvalidDataException($"The member '{member}' of {className} is a {r.RecordType} record, which is not supported."),
        _ => throw new InvalidDataException($"The member '{member}' of {className} is a {raw.GetType().Name}, which is not supported."),
    };

    /// <summary>Writes the header, the library, the class record with its members, the arrays and the end record.</summary>
    public static void Write(Stream stream, NrbfObject obj)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(obj);
        // The decoder parses both names; never write a file that our own reader would refuse.
        if (!AssemblyNameInfo.TryParse(obj.LibraryName, out _))
            throw new ArgumentException($"'{obj.LibraryName}' is not a valid library (assembly) name.", nameof(obj));
        // A name such as "A, B" parses with an assembly part and is refused; the library goes into
        // its own record.
        if (!TypeName.TryParse(obj.ClassName, out var parsed) || parsed.AssemblyName != null)
            throw new ArgumentException($"'{obj.ClassName}' is not a valid class name.", nameof(obj));
        // Runs before the first byte is written, so an unsupported value throws with the stream
        // untouched. Entry i describes member i.
        var kinds = obj.Members.Select(m => MemberKindOf(obj, m)).ToArray();

        // The encoding writes no byte order mark and throws on a lone surrogate instead of
        // replacing it.
        using var w = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: true);
        const int rootId = 1, libraryId = 2;

        // SerializationHeaderRecord: root id, header id, version 1.0.
        w.Write((byte)RecordType.SerializedStreamHeader);
        w.Write(rootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);

        // Must come before the class record, which refers to this library by id.
        w.Write((byte)RecordType.BinaryLibrary);
        w.Write(libraryId);
        w.Write(obj.LibraryName);

        w.Write((byte)RecordType.ClassWithMembersAndTypes);
        w.Write(rootId);
        w.Write(obj.ClassName);
        w.Write(obj.Members.Count);
        foreach (var m in obj.Members) w.Write(m.Name);
        foreach (var k in kinds) w.Write((byte)k.Binary);
        // Only primitives and primitive arrays have this extra byte. Members int, string, float[]
        // give the type bytes 0, 1, 7 above and then 8, 11 here.
        foreach (var k in kinds)
            if (k.Binary is BinaryType.Primitive or BinaryType.PrimitiveArray) w.Write((byte)k.Primitive);
        w.Write(libraryId);

        // Values in member order; arrays are referenced here and follow as their own records.
        var nextId = libraryId + 1;
        // Ids 1 and 2 are taken, so values count from 3: a string, an int[] and another string get
        // 3, 4 and 5, and the array's record follows later under id 4.
        var arrays = new List<(int id, Array array, PrimitiveKind kind)>();
        for (var i = 0; i < obj.Members.Count; i++)
        {
            var value = obj.Members[i].Value;
            var k = kinds[i];
            switch (k.Binary)
            {
                // The value stands bare, with no record byte or id, as its type was already given
                // in the class record.
                case BinaryType.Primitive:
                    WritePrimitive(w, value!);
                    break;
                // A null takes no id.
                case BinaryType.String when value is null:
                case BinaryType.PrimitiveArray when value is null:
                    w.Write((byte)RecordType.ObjectNull);
                    break;
                // Equal strings are not shared; each is written in full under its own id.
                case BinaryType.String:
                    w.Write((byte)RecordType.BinaryObjectString);
                    w.Write(nextId++);
                    w.Write((string)value);
                    break;
                case BinaryType.PrimitiveArray:
                    var id = nextId++;
                    w.Write((byte)RecordType.MemberReference);
                    w.Write(id);
                    arrays.Add((id, (Array)value, k.Primitive));
                    break;
            }
        }

        // Each id must match the reference written above, or the member would point at nothing. An
        // empty array has length 0 and no elements.
        foreach (var (id, array, kind) in arrays)
        {
            w.Write((byte)RecordType.ArraySinglePrimitive);
            w.Write(id);
            w.Write(array.Length);
            w.Write((byte)kind);
            foreach (var item in array) WritePrimitive(w, item);
        }

        w.Write((byte)RecordType.MessageEnd);
        w.Flush();
    }

    public static byte[] Write(NrbfObject obj)
    {
        using var ms = new MemoryStream();
        Write(ms, obj);
        return ms.ToArray();
    }

    /// <summary>
    /// The runtime type picks the BinaryWriter overload and so the byte width, which has to agree
    /// with the kind written earlier: 4 bytes for int and float, 8 for long and double, 1 for bool.
    /// </summary>
    private static void WritePrimitive(BinaryWriter w, object value)
    {
        switch (value)
        {
            case bool b: w.Write(b); break;
            case int i: w.Write(i); break;
            case long l: w.Write(l); break;
            case float f: w.Write(f); break;
            case double d: w.Write(d); break;
            default: throw new InvalidOperationException($"Not a primitive: {value.GetType().Name}.");
        }
    }

    /// <summary>
    /// A null carries no type, so it is declared as a string, even if the member held an array
    /// elsewhere.
    /// </summary>
    private static (BinaryType Binary, PrimitiveKind Primitive) MemberKindOf(NrbfObject obj, NrbfMember m) => m.Value switch
    {
        null or string => (BinaryType.String, PrimitiveKind.None),
        bool => (BinaryType.Primitive, PrimitiveKind.Boolean),
        int => (BinaryType.Primitive, PrimitiveKind.Int32),
        long => (BinaryType.Primitive, PrimitiveKind.Int64),
        float => (BinaryType.Primitive, PrimitiveKind.Single),
        double => (BinaryType.Primitive, PrimitiveKind.Double),
        bool[] => (BinaryType.PrimitiveArray, PrimitiveKind.Boolean),
        int[] => (BinaryType.PrimitiveArray, PrimitiveKind.Int32),
        long[] => (BinaryType.PrimitiveArray, PrimitiveKind.Int64),
        float[] => (BinaryType.PrimitiveArray, PrimitiveKind.Single),
        double[] => (BinaryType.PrimitiveArray, PrimitiveKind.Double),
        _ => throw new ArgumentException($"The member '{m.Name}' of {obj.ClassName} has a value of type {m.Value.GetType().Name}, which the binary writer does not support."),
    };

    // Record and type codes of the format, only those the writer uses.
    private enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ArraySinglePrimitive = 15,
    }

    private enum BinaryType : byte { Primitive = 0, String = 1, PrimitiveArray = 7 }

    /// <summary>
    /// None marks kinds without an extra type byte and never reaches the stream.
    /// </summary>
    private enum PrimitiveKind : byte { None = 0, Boolean = 1, Double = 6, Int32 = 8, Int64 = 9, Single = 11 }
}
