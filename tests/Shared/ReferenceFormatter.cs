using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace Dunko.Tests;

/// <summary>
/// The legacy BinaryFormatter: it writes the binary files the old game and other tools produce,
/// and reads ours back to check them.
/// </summary>
internal static class ReferenceFormatter
{
#pragma warning disable SYSLIB0011, SYSLIB0050 // the obsolete formatter is the point here
    public static byte[] Serialize(object graph)
    {
        using var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        return ms.ToArray();
    }

    /// <summary>Reads bytes back into the test assembly's reference shapes, whatever library name they carry.</summary>
    public static object Deserialize(byte[] bytes)
    {
        using var ms = new MemoryStream(bytes);
        return new BinaryFormatter { Binder = new ByClassName() }.Deserialize(ms);
    }
#pragma warning restore SYSLIB0011, SYSLIB0050

    /// <summary>The library name the formatter writes: the test assembly's.</summary>
    public static string LibraryName => typeof(ReferenceFormatter).Assembly.FullName!;

    private sealed class ByClassName : SerializationBinder
    {
        public override Type? BindToType(string assemblyName, string typeName) =>
            typeof(ReferenceFormatter).Assembly.GetType(typeName, throwOnError: true);
    }
}
