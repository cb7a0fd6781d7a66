namespace Tiles3D;

public enum ContentKind
{
    /// <summary>A nested tileset document (".json").</summary>
    Tileset,

    /// <summary>A batched 3D model (".b3dm").</summary>
    B3dm,
}

/// <summary>
/// Content references of tileset documents. They are not resolved against the document that holds
/// them: every reference, at any depth of nesting, names a file of the one model-list service.
/// </summary>
public static class ContentUri
{
    public const string UnsupportedKindMessage = "Content uri only support .json or .b3dm!";

    /// <summary>The reference without its query (the part before the first "?").</summary>
    public static string StripQuery(string uri)
    {
        var q = uri.IndexOf('?', StringComparison.Ordinal);
        return q < 0 ? uri : uri[..q];
    }

    /// <summary>The kind of a reference without query; the suffix is compared case-sensitively.</summary>
    public static ContentKind KindOf(string uri)
    {
        if (uri.EndsWith(".json", StringComparison.Ordinal))
            return ContentKind.Tileset;
        if (uri.EndsWith(".b3dm", StringComparison.Ordinal))
            return ContentKind.B3dm;
        throw new NotSupportedException(UnsupportedKindMessage);
    }

    /// <summary>
    /// The service's "directory" value for a reference without query. "../" is removed wherever it
    /// occurs (not resolved). A model named "12-34-56.b3dm" is filed under "12/34/56/"; a name of fewer
    /// than three "-" parts stays where it is. The result always starts with "/".
    /// </summary>
    public static string DirectoryOf(string uri)
    {
        var s = uri.Replace("../", "", StringComparison.Ordinal);
        if (s.EndsWith(".b3dm", StringComparison.Ordinal) && s.Contains('-', StringComparison.Ordinal))
        {
            var parts = s[..s.IndexOf(".b3dm", StringComparison.Ordinal)].Split('-');
            if (parts.Length >= 3)
                s = parts[0] + "/" + parts[1] + "/" + parts[2] + "/" + s;
        }
        if (s.StartsWith("./", StringComparison.Ordinal))
            s = s[2..];
        if (!s.StartsWith('/'))
            s = "/" + s;
        return s;
    }
}
