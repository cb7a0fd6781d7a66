namespace Orvex;

/// <summary>
/// The host application's static methods, looked up by class and method name. The host registers its
/// methods at start-up; the scene opens a class, calls a method and releases the handle.
/// </summary>
public static class HostRegistry
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<(string Class, string Method), Func<string?>> Methods = [];

    public static void Register(string className, string methodName, Func<string?> method)
    {
        lock (Gate)
            Methods[(className, methodName)] = method;
    }

    public static void Register(string className, string methodName, Action method) =>
        Register(className, methodName, () =>
        {
            method();
            return null;
        });

    public static void Clear()
    {
        lock (Gate)
            Methods.Clear();
    }

    internal static bool HasClass(string className)
    {
        lock (Gate)
            return Methods.Keys.Any(k => k.Class == className);
    }

    internal static Func<string?>? Find(string className, string methodName)
    {
        lock (Gate)
            return Methods.GetValueOrDefault((className, methodName));
    }
}

/// <summary>A handle on one host class; release it with <see cref="Dispose"/> after the call.</summary>
public sealed class HostClass : IDisposable
{
    private bool _released;

    private HostClass(string name) => Name = name;

    public string Name { get; }

    /// <summary>Fails when the host has no class of that name (for example when no host application runs).</summary>
    public static HostClass Open(string className)
    {
        if (!HostRegistry.HasClass(className))
            throw new InvalidOperationException($"Host class not found: {className}");
        return new HostClass(className);
    }

    /// <summary>Calls a static method without arguments; returns its text result (none for methods without one).</summary>
    public string? CallStatic(string methodName)
    {
        ObjectDisposedException.ThrowIf(_released, this);
        var method = HostRegistry.Find(Name, methodName)
            ?? throw new MissingMethodException(Name, methodName);
        return method();
    }

    public void Dispose() => _released = true;
}
