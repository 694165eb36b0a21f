using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace Dunko.Game.Tests.Saves;

/// <summary>The legacy BinaryFormatter: it writes the binary files the old game and other tools produce.</summary>
internal static class ReferenceFormatter
{
#pragma warning disable SYSLIB0011 // the obsolete formatter is the reference here
    public static byte[] Serialize(object graph)
    {
        using var ms = new MemoryStream();
        new BinaryFormatter().Serialize(ms, graph);
        return ms.ToArray();
    }

    /// <summary>Reads bytes back into this assembly's reference shapes, whatever library name they carry.</summary>
    public static object Deserialize(byte[] bytes)
    {
        using var ms = new MemoryStream(bytes);
        return new BinaryFormatter { Binder = new ByClassName() }.Deserialize(ms);
    }
#pragma warning restore SYSLIB0011

    private sealed class ByClassName : SerializationBinder
    {
        public override Type? BindToType(string assemblyName, string typeName) =>
            typeof(ReferenceFormatter).Assembly.GetType(typeName, throwOnError: true);
    }
}
