namespace Tiles3D;

/// <summary>
/// Where content files come from: one service that answers a "directory" path with the file, given the
/// access pair. The address and the pair are deployment settings; none is built in.
/// </summary>
public sealed class ModelListService
{
    /// <summary>The path of the service's address.</summary>
    public const string ServicePath = "/wub/telvaserver/admin/apiClient/getDeviceModelList";

    /// <summary>The service's address: scheme, host and <see cref="ServicePath"/>, without query.</summary>
    public string address = "";

    public string ak = "";

    public string sk = "";

    public ModelListService()
    {
    }

    public ModelListService(string address, string ak, string sk)
    {
        this.address = address;
        this.ak = ak;
        this.sk = sk;
    }

    /// <summary>
    /// The download address of a content reference without query. The directory value goes in as it
    /// stands, without percent-encoding, as the service expects, except for "&amp;" and "#": left as they
    /// are, they would end the value (or the query) early and cut the access pair off or let a
    /// document's reference add parameters of its own. The access pair is escaped for the same reason;
    /// hexadecimal values go in unchanged.
    /// </summary>
    public string GetUrl(string uri) =>
        address + "?directory=" + ContentUri.DirectoryOf(uri).Replace("&", "%26", StringComparison.Ordinal).Replace("#", "%23", StringComparison.Ordinal)
        + "&ak=" + Uri.EscapeDataString(ak) + "&sk=" + Uri.EscapeDataString(sk);
}
