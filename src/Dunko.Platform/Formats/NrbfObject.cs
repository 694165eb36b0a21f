namespace Dunko.Platform;

/// <summary>One named member of a record read from or written to an NRBF stream.</summary>
public sealed record NrbfMember(string Name, object? Value);

/// <summary>
/// A class record of the binary (NRBF) format in neutral form: the class and library names and
/// the members in stream order. Values are <c>int</c>, <c>long</c>, <c>float</c>, <c>double</c>,
/// <c>bool</c>, <c>string</c> (or null), or one-dimensional arrays of those primitives.
/// No type of the running program is ever built from a stream.
/// </summary>
public sealed class NrbfObject
{
    public NrbfObject(string className, string libraryName, IEnumerable<NrbfMember> members)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(libraryName);
        ClassName = className;
        LibraryName = libraryName;
        Members = members.ToArray();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in Members)
        {
            ArgumentException.ThrowIfNullOrEmpty(m.Name);
            if (!seen.Add(m.Name)) throw new ArgumentException($"The member '{m.Name}' appears twice.", nameof(members));
        }
    }

    public NrbfObject(string className, string libraryName, params NrbfMember[] members)
        : this(className, libraryName, (IEnumerable<NrbfMember>)members) { }

    /// <summary>Full class name as written in the stream ("KeySave", or with its namespace).</summary>
    public string ClassName { get; }

    public string LibraryName { get; }

    public IReadOnlyList<NrbfMember> Members { get; }

    public bool Has(string name) => Members.Any(m => m.Name == name);

    /// <summary>The value of a member; a missing member or one of another type throws <see cref="InvalidDataException"/>.</summary>
    public T Get<T>(string name)
    {
        foreach (var m in Members)
        {
            if (m.Name != name) continue;
            if (m.Value is T t) return t;
            if (m.Value == null && default(T) == null) return default!;
            var actual = m.Value?.GetType().Name ?? "null";
            throw new InvalidDataException($"The member '{name}' of {ClassName} is {actual}, not {typeof(T).Name}.");
        }
        throw new InvalidDataException($"{ClassName} has no member '{name}'.");
    }
}
