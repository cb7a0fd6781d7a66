namespace Orvex;

/// <summary>The fixed table from traffic event type code to its icon (a glyph of the icon font) and display name.</summary>
public sealed class Events
{
    /// <summary>The one table; it never changes.</summary>
    public static readonly Events Table = new();

    private readonly Dictionary<string, Event> _byCode = new(StringComparer.Ordinal)
    {
        ["1"] = new("\uE614", "异常停车"),
        ["2"] = new("\uE637", "占用应急车道"),
        ["3"] = new("\uE63C", "逆行"),
        ["4"] = new("\uE6C9", "行人闯入"),
        ["5"] = new("\uE630", "非机动车闯入"),
        ["6"] = new("\uE63E", "施工区域"),
        ["7"] = new("\uE629", "拥堵"),
        ["8"] = new("\uE628", "危化品车"),
        ["9"] = new("\uE639", "压实线"),
        ["10"] = new("\uE638", "遗撒"),
        ["11"] = new("\uE67C", "交通事故"),
        ["12"] = new("\uE658", "货车占用主车道"),
        ["13"] = new("\uE63D", "低速"),
        ["14"] = new("\uE6BF", "连续变道"),
        ["15"] = new("\uE760", "超速"),
        ["16"] = new("\uE61F", "摩托车闯入"),
        ["20"] = new("\uE643", "火焰烟雾"),
        ["21"] = new("\uE64B", "团雾"),
        ["100"] = new("\uE685", "施工撒控"),
    };

    public sealed class Event(string icon, string name)
    {
        /// <summary>One private-use character of the icon font.</summary>
        public string icon { get; } = icon;

        public string name { get; } = name;
    }

    public IReadOnlyCollection<string> Codes => _byCode.Keys;

    public bool TryGet(string? code, out Event entry)
    {
        if (code is not null && _byCode.TryGetValue(code, out var e))
        {
            entry = e;
            return true;
        }
        entry = null!;
        return false;
    }
}
