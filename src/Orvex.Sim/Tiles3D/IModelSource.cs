namespace Orvex.Sim.Tiles3D;

/// <summary>
/// Files the model-list endpoint serves, by a relative path of "/"-separated segments that the
/// endpoint has already checked (no "..", no empty segments, no drive or root). Any thread.
/// </summary>
public interface IModelSource
{
    /// <summary>The file's bytes, or null when there is none at that path.</summary>
    byte[]? Find(string relativePath);
}

/// <summary>Files generated in memory (the demo world's models), by relative path. Thread-safe.</summary>
public sealed class MemoryModelSource : IModelSource
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces a file; the path is taken as the endpoint would take a request's ("/a/b.b3dm" or "a/b.b3dm").</summary>
    public void Add(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var relative = ModelListEndpoint.ToRelativePath(path)
            ?? throw new ArgumentException($"'{path}' is not a plain relative path.", nameof(path));
        _files[relative] = bytes;
    }

    public byte[]? Find(string relativePath) => _files.TryGetValue(relativePath, out var bytes) ? bytes : null;
}

/// <summary>
/// Files under one directory on disk; nothing outside it is ever read. Links below the directory are
/// not followed, since one could lead out of it.
/// </summary>
public sealed class DirectoryModelSource : IModelSource
{
    private readonly string _root;

    public DirectoryModelSource(string root)
    {
        _root = Path.GetFullPath(root);
        if (!Directory.Exists(_root))
            throw new DirectoryNotFoundException($"The model directory '{_root}' does not exist.");
    }

    public byte[]? Find(string relativePath)
    {
        var step = _root;
        foreach (var segment in relativePath.Split('/'))
        {
            step = Path.Combine(step, segment);
            if (new FileInfo(step).LinkTarget is not null)
                return null;
        }
        var full = Path.GetFullPath(Path.Combine(_root, relativePath.Replace('/', Path.DirectorySeparatorChar)));
        var prefix = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        return File.ReadAllBytes(full);
    }
}
