using System.Collections;
using Orvex;
using Orvex.Engine;

namespace Tiles3D;

/// <summary>
/// The content of a 3D tile: downloads one file by address and hands the bytes to <see cref="Parse"/>
/// of the subclass. Content is always downloaded, never read from the disk cache.
/// </summary>
public class TileContent : Component
{
    public const string TAG = "TileContent";

    private const string Masked = "***";

    /// <summary>Download address, set by whoever creates the content.</summary>
    public string? url;

    /// <summary>Shown by debug drawing; nothing sets it.</summary>
    public bool isReadInCache;

    /// <summary>Set by a subclass once its content is in the scene.</summary>
    protected bool loaded;

    /// <summary>The download in flight.</summary>
    protected HttpRequest? request;

    /// <summary>A pending disk cache read; content is always downloaded, so nothing sets it, but it is aborted on dispose.</summary>
    protected CacheUtil.WaitForGetCache? waitForGetCache;

    public virtual bool Loaded => loaded;

    /// <summary>
    /// The download routine: GET <see cref="url"/>, then <see cref="Parse"/> of the body. A failed
    /// download is logged with the access pair masked and is not retried. A failed parse is logged: a
    /// format error in one line, and the tile is skipped.
    /// A download ended by <see cref="Dispose"/> ends the routine without a word.
    /// </summary>
    public IEnumerator Load()
    {
        if (string.IsNullOrEmpty(url))
            throw new InvalidOperationException("Missing tile content url.");
        request = HttpRequest.Get(url).Send();
        yield return request;
        var done = request;
        request = null;
        // Disposed while downloading (the routine, which ends with this component, can still run in
        // the frame of the dispose): stop silently.
        if (done.IsAborted || SceneObject.IsDestroyPending)
        {
            done.Dispose();
            yield break;
        }
        if (!done.Succeeded)
        {
            Log.E(TAG, "Request error: " + done.Error + ", url: " + MaskAccessPair(url));
            done.Dispose();
            yield break;
        }
        var bytes = done.Body!;
        done.Dispose();

        Task parse;
        try
        {
            parse = Parse(bytes);
        }
        catch (Exception e)
        {
            LogParseFailure(e);
            yield break;
        }
        while (!parse.IsCompleted)
            yield return null;
        if (parse.IsFaulted)
            LogParseFailure(parse.Exception!.InnerExceptions.Count == 1 ? parse.Exception.InnerException! : parse.Exception);
    }

    // A file that is not what it should be is one line (the tile is skipped); anything else is a
    // fault here and keeps its trace.
    private static void LogParseFailure(Exception e)
    {
        if (e is B3dmFormatException or InvalidDataException)
            Log.E(TAG, e.Message + "; tile skipped.");
        else
            Log.E(TAG, e);
    }

    /// <summary>Turns the downloaded bytes into scene content; may finish asynchronously on the main thread.</summary>
    public virtual Task Parse(byte[]? bytes) => throw new NotSupportedException("Parse method not implemented!");

    /// <summary>Stops the download and destroys this content's object with all its children.</summary>
    public virtual void Dispose()
    {
        request?.Abort();
        waitForGetCache?.Abort();
        if (!SceneObject.IsDestroyed)
            SceneObject.Destroy();
    }

    /// <summary>An object destroyed other than through <see cref="Dispose"/> (a parent torn down) stops its download too.</summary>
    protected override void OnDestroy()
    {
        request?.Abort();
        waitForGetCache?.Abort();
    }

    /// <summary>The address with the values of its "ak" and "sk" query parameters replaced by "***".</summary>
    public static string MaskAccessPair(string address)
    {
        var q = address.IndexOf('?', StringComparison.Ordinal);
        if (q < 0)
            return address;
        var end = address.IndexOf('#', q);
        if (end < 0)
            end = address.Length;
        var pairs = address[(q + 1)..end].Split('&');
        for (var i = 0; i < pairs.Length; i++)
        {
            var eq = pairs[i].IndexOf('=', StringComparison.Ordinal);
            var key = eq < 0 ? pairs[i] : pairs[i][..eq];
            if (key.Equals("ak", StringComparison.OrdinalIgnoreCase) || key.Equals("sk", StringComparison.OrdinalIgnoreCase))
                pairs[i] = key + "=" + Masked;
        }
        return address[..(q + 1)] + string.Join('&', pairs) + address[end..];
    }
}
