using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tiles3D;

namespace Orvex.Sim.Tiles3D;

/// <summary>The access pair a model-list endpoint accepts. A setting; none is built in.</summary>
public sealed record ModelListAccess(string Ak, string Sk);

/// <summary>
/// The model-list service: GET <see cref="ModelListService.ServicePath"/>?directory=…&amp;ak=…&amp;sk=…
/// answers the file at that path of its source. A wrong access pair gets 403, a path that could
/// leave the source (a ".." segment, a drive, a second root, a backslash) 400, an absent file 404.
/// </summary>
public static class ModelListEndpoint
{
    public static IEndpointConventionBuilder MapModelListEndpoint(this IEndpointRouteBuilder endpoints, IModelSource source, ModelListAccess access)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(access);
        var expectedAk = Digest(access.Ak);
        var expectedSk = Digest(access.Sk);
        return endpoints.MapGet(ModelListService.ServicePath, (HttpContext http) =>
        {
            var query = http.Request.Query;
            // Both halves are always compared, each in constant time over fixed-length digests.
            var akOk = CryptographicOperations.FixedTimeEquals(Digest(query["ak"].ToString()), expectedAk);
            var skOk = CryptographicOperations.FixedTimeEquals(Digest(query["sk"].ToString()), expectedSk);
            if (!(akOk & skOk))
                return Results.StatusCode(StatusCodes.Status403Forbidden);
            var relative = ToRelativePath(query["directory"].ToString());
            if (relative is null)
                return Results.BadRequest();
            var bytes = source.Find(relative);
            if (bytes is null)
                return Results.NotFound();
            var type = relative.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream";
            return Results.Bytes(bytes, type);
        });
    }

    /// <summary>
    /// The "directory" value as a relative path of plain segments ("." segments dropped), or null when
    /// it is empty or could reach outside the source.
    /// </summary>
    public static string? ToRelativePath(string? directory)
    {
        if (string.IsNullOrEmpty(directory) || directory.Contains('\\', StringComparison.Ordinal)
            || directory.Contains(':', StringComparison.Ordinal) || directory.Contains('\0', StringComparison.Ordinal))
            return null;
        var value = directory.StartsWith('/') ? directory[1..] : directory;
        if (value.Length == 0 || value.StartsWith('/') || Path.IsPathRooted(value))
            return null;
        var segments = new List<string>();
        foreach (var segment in value.Split('/'))
        {
            if (segment is "" or "..")
                return null;
            if (segment != ".")
                segments.Add(segment);
        }
        return segments.Count == 0 ? null : string.Join('/', segments);
    }

    private static byte[] Digest(string value) => SHA256.HashData(Encoding.UTF8.GetBytes(value));
}
