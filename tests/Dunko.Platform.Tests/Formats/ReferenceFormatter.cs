using System.Reflection;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace Dunko.Platform.Tests.Formats;

/// <summary>The legacy BinaryFormatter, used only to produce and check real binary save files.</summary>
internal static class ReferenceFormatter
{
#pragma warning disable SYSLIB0011, SYSLIB0050 // the obsolete formatter is the point here
    public static byte[] Serialize(object graph)
    {
        using var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        return ms.ToArray();
    }

    /// <summary>Reads bytes back, resolving class names to the test's own types whatever the library name.</summary>
    public static object Deserialize(byte[] bytes)
    {
        using var ms = new MemoryStream(bytes);
        return new BinaryFormatter { Binder = new ByClassName() }.Deserialize(ms);
    }
#pragma warning restore SYSLIB0011, SYSLIB0050

    public static string LibraryName => typeof(ReferenceFormatter).Assembly.FullName!;

    private sealed class ByClassName : SerializationBinder
    {
        public override Type? BindToType(string assemblyName, string typeName) =>
            typeof(ReferenceFormatter).Assembly.GetType(typeName, throwOnError: true);
    }
}
