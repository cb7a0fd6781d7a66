namespace Orvex;

/// <summary>
/// The host application's static methods, looked up by class and method name: one registry per running
/// program (<see cref="ProgramHost.Registry"/>). The host registers its methods at start-up; the scene
/// opens a class, calls a method and releases the handle. Any thread.
/// </summary>
public sealed class HostRegistry
{
    private readonly Lock _gate = new();
    private readonly Dictionary<(string Class, string Method), Func<string?>> _methods = [];

    public void Register(string className, string methodName, Func<string?> method)
    {
        lock (_gate)
            _methods[(className, methodName)] = method;
    }

    public void Register(string className, string methodName, Action method) =>
        Register(className, methodName, () =>
        {
            method();
            return null;
        });

    public void Clear()
    {
        lock (_gate)
            _methods.Clear();
    }

    internal bool HasClass(string className)
    {
        lock (_gate)
            return _methods.Keys.Any(k => k.Class == className);
    }

    internal Func<string?>? Find(string className, string methodName)
    {
        lock (_gate)
            return _methods.GetValueOrDefault((className, methodName));
    }
}

/// <summary>A handle on one host class; release it with <see cref="Dispose"/> after the call.</summary>
public sealed class HostClass : IDisposable
{
    private readonly HostRegistry _registry;
    private bool _released;

    private HostClass(HostRegistry registry, string name)
    {
        _registry = registry;
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// A class of the running program's host (<see cref="ProgramHost.Current"/>); fails when it has no
    /// class of that name (for example when no host application runs).
    /// </summary>
    public static HostClass Open(string className)
    {
        var registry = ProgramHost.Current.Registry;
        if (!registry.HasClass(className))
            throw new InvalidOperationException($"Host class not found: {className}");
        return new HostClass(registry, className);
    }

    /// <summary>Calls a static method without arguments; returns its text result (none for methods without one).</summary>
    public string? CallStatic(string methodName)
    {
        ObjectDisposedException.ThrowIf(_released, this);
        var method = _registry.Find(Name, methodName)
            ?? throw new MissingMethodException(Name, methodName);
        return method();
    }

    public void Dispose() => _released = true;
}
