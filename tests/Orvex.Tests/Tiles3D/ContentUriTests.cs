/*
 * Pins down how a tile reference becomes a request address: ContentUri derives the directory and
 * kind and strips queries, ModelListService adds the directory and the access pair, and
 * TileContent masks that pair for the log. The cases are plain strings in and out, with no network
 * or scene. The expected strings are exact, so a change in escaping or slashes shows up here.
 */
using Tiles3D;

namespace Orvex.Tests.Tiles3D;

public sealed class ContentUriTests
{
    private const string Address = "https://models.example" + ModelListService.ServicePath;

    /// <summary>
    /// Leading "./" and "../" steps go, and one slash is put in front. If a .b3dm file name has at
    /// least three parts between dashes, the first three become folders and the reference follows
    /// again: 1-2-3.b3dm gives /1/2/3/1-2-3.b3dm, and a-b-c-d.b3dm uses only a, b and c. With two
    /// parts, as in a-b.b3dm, no folders are added. The last case keeps its "./" in the repeated
    /// part.
    /// </summary>
    [Theory]
    [InlineData("1-2-3.b3dm", "/1/2/3/1-2-3.b3dm")]
    [InlineData("../../tiles/5-6-7.b3dm", "/tiles/5/6/7/tiles/5-6-7.b3dm")]
    [InlineData("a-b-c-d.b3dm", "/a/b/c/a-b-c-d.b3dm")]
    [InlineData("./sub/tileset.json", "/sub/tileset.json")]
    [InlineData("sub/tileset.json", "/sub/tileset.json")]
    [InlineData("a-b.json", "/a-b.json")]
    [InlineData("x.b3dm", "/x.b3dm")]
    [InlineData("/x.b3dm", "/x.b3dm")]
    [InlineData("a/../b.b3dm", "/a/b.b3dm")]
    [InlineData("a-b.b3dm", "/a-b.b3dm")]
    [InlineData("./12-34-56.b3dm", "/12/34/56/./12-34-56.b3dm")]
    public void Directory_of_a_reference(string uri, string directory) =>
        Assert.Equal(directory, ContentUri.DirectoryOf(uri));

    [Fact]
    public void Url_carries_the_directory_unencoded_and_the_access_pair()
    {
        // The expected address below has its slashes as they are, not as %2F.
        var service = new ModelListService(Address, new string('a', 64), new string('b', 64));

        Assert.Equal(
            Address + "?directory=/1/2/3/1-2-3.b3dm&ak=" + new string('a', 64) + "&sk=" + new string('b', 64),
            service.GetUrl("1-2-3.b3dm"));
    }

    [Theory]
    [InlineData("reference with '#'", "a#b.b3dm", "AKSECRET", "SKSECRET", "/a%23b.b3dm")]
    [InlineData("reference with '&'", "a&ak=x.b3dm", "AKSECRET", "SKSECRET", "/a%26ak=x.b3dm")]
    [InlineData("pair with '&' and '#'", "x.b3dm", "AKSECRET&1", "SKSECRET#2", "/x.b3dm")]
    public void Url_keeps_the_access_pair_in_the_query_and_masked_in_the_log(string name, string uri, string ak, string sk, string directory)
    {
        _ = name;
        var url = new Uri(new ModelListService(Address, ak, sk).GetUrl(uri));

        // Parsing decodes the values, so they must equal the raw inputs. An unescaped '#' would
        // cut the query off into the fragment, and an unescaped "&ak=" in the reference would add
        // a second ak, which ParseQueryString joins to the first with a comma.
        var query = System.Web.HttpUtility.ParseQueryString(url.Query);
        Assert.Equal((ContentUri.DirectoryOf(uri), ak, sk), (query["directory"], query["ak"], query["sk"]));
        Assert.Contains("directory=" + directory + "&", url.OriginalString, StringComparison.Ordinal);
        Assert.Empty(url.Fragment);
        // Both keys contain SECRET, so one search shows whether either value gets through the
        // mask.
        var masked = TileContent.MaskAccessPair(url.OriginalString);
        Assert.DoesNotContain("SECRET", masked, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("tileset.json", ContentKind.Tileset)]
    [InlineData("a/b/1-2-3.b3dm", ContentKind.B3dm)]
    public void Kind_follows_the_suffix(string uri, ContentKind kind) => Assert.Equal(kind, ContentUri.KindOf(uri));

    /// <summary>
    /// The suffix is compared with case, so .B3DM and .JSON are refused like an unknown or an empty
    /// name.
    /// </summary>
    [Theory]
    [InlineData("model.B3DM")]
    [InlineData("tileset.JSON")]
    [InlineData("model.glb")]
    [InlineData("")]
    public void Other_suffixes_are_refused(string uri)
    {
        var e = Assert.Throws<NotSupportedException>(() => ContentUri.KindOf(uri));
        Assert.Equal("Content uri only support .json or .b3dm!", e.Message);
    }

    [Theory]
    [InlineData("x.b3dm?v=2&t=1", "x.b3dm")]
    [InlineData("x.b3dm", "x.b3dm")]
    [InlineData("?x", "")]
    public void Query_is_cut_at_the_first_question_mark(string uri, string stripped) =>
        Assert.Equal(stripped, ContentUri.StripQuery(uri));

    /// <summary>
    /// Parameter names match in either case and keep their spelling, at any place in the query. A
    /// bare "ak" gains "=***", a fragment stays, and "/akx" inside the directory value is left
    /// alone because it is not a parameter name.
    /// </summary>
    [Theory]
    [InlineData("http://h/p?directory=/a.b3dm&ak=secret1&sk=secret2", "http://h/p?directory=/a.b3dm&ak=***&sk=***")]
    [InlineData("http://h/p?sk=s&directory=/x&AK=a", "http://h/p?sk=***&directory=/x&AK=***")]
    [InlineData("http://h/p?ak", "http://h/p?ak=***")]
    [InlineData("http://h/p", "http://h/p")]
    [InlineData("http://h/p?directory=/akx.b3dm&ak=1#frag", "http://h/p?directory=/akx.b3dm&ak=***#frag")]
    public void Logged_addresses_mask_the_access_pair(string url, string masked) =>
        Assert.Equal(masked, TileContent.MaskAccessPair(url));
}
