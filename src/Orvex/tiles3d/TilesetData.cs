using System.Text;
using System.Text.Json;

namespace Tiles3D;

/// <summary>
/// A tileset document. Numbers are metres in a frame of x Web Mercator easting, y northing and z
/// height, offset by the translation of the top-level root tile's transform.
/// </summary>
public sealed class TilesetData
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    public AssetData? asset { get; set; }

    public double geometricError { get; set; }

    public TileData? root { get; set; }

    /// <summary>Reads a document from its UTF-8 bytes. Fails with the JSON reader's error on bad input.</summary>
    public static TilesetData Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return FromJson(Encoding.UTF8.GetString(bytes));
    }

    /// <summary>Reads a document; member names match in any letter case and unknown members are ignored.</summary>
    public static TilesetData FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<TilesetData>(json, Options)
            ?? throw new JsonException("The tileset document is null.");
    }
}

public sealed class AssetData
{
    public string? version { get; set; }

    public string? gltfUpAxis { get; set; }

    public string? tilesetVersion { get; set; }
}

/// <summary>One tile of a tileset document.</summary>
public sealed class TileData
{
    public BoundingVolumeData? boundingVolume { get; set; }

    /// <summary>Metres; 0 means the tile is never refined.</summary>
    public double geometricError { get; set; }

    /// <summary>Read but not consulted: every tile replaces its content by its children's.</summary>
    public string? refine { get; set; }

    public ContentData? content { get; set; }

    public List<TileData>? children { get; set; }

    /// <summary>Column-major 4×4; only the translation (elements 12, 13, 14) of the top-level root is used.</summary>
    public List<double>? transform { get; set; }
}

public sealed class BoundingVolumeData
{
    /// <summary>
    /// Oriented box: centre (0–2) and three half-axis vectors (3–5, 6–8, 9–11). Read as an axis-aligned
    /// box with half lengths 3, 7 and 11.
    /// </summary>
    public List<double>? box { get; set; }
}

public sealed class ContentData
{
    /// <summary>A relative path ending ".json" or ".b3dm", optionally followed by a query.</summary>
    public string? uri { get; set; }
}

/// <summary>JSON header of a b3dm feature table; the loader skips the table, so nothing fills it.</summary>
public sealed class FeatureTableHeaderData
{
    public int BATCH_LENGTH { get; set; }

    public int INSTANCE_LENGTH { get; set; }

    public List<double>? RTC_CENTER { get; set; }
}

/// <summary>JSON header of a b3dm batch table; the loader skips the table, so nothing fills it.</summary>
public sealed class BatchTableHeaderData
{
    public List<long>? id { get; set; }

    public List<int>? dataType { get; set; }
}
