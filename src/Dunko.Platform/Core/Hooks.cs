using System.Reflection;

namespace Dunko.Platform;

/// <summary>Which optional hooks a type really has: a hook left as its base's empty one is never called.</summary>
internal static class Hooks
{
    /// <summary>True if <paramref name="type"/> or a base between it and <paramref name="root"/> overrides the hook.</summary>
    public static bool Overrides(Type type, Type root, string hook) =>
        type.GetMethod(hook, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.DeclaringType != root;
}
