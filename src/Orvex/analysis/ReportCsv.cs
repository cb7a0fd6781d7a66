using System.Globalization;
using System.Text;

namespace Orvex.Analysis;

/// <summary>
/// Participants' reports as CSV (RFC 4180): one header line, then one line per report with its time
/// (UTC, when received), id, type, plate, position, speed (km/h as reported), heading (degrees) and
/// source. Text fields that a spreadsheet would run as a formula are written with a leading apostrophe.
/// </summary>
public static class ReportCsv
{
    public const string Header = "time,id,type,plate,lon,lat,speed,heading,source";

    public static void Write(TextWriter writer, IEnumerable<RecordedReport> reports)
    {
        ArgumentNullException.ThrowIfNull(reports);
        var rows = new Rows(writer);
        foreach (var r in reports)
            rows.Add(r);
    }

    /// <summary>A CSV written a report at a time: the header at once, then one line per <see cref="Add"/>.</summary>
    public sealed class Rows
    {
        private readonly TextWriter _writer;
        private readonly StringBuilder _line = new(128);

        public Rows(TextWriter writer)
        {
            ArgumentNullException.ThrowIfNull(writer);
            _writer = writer;
            writer.Write(Header);
            writer.Write("\r\n");
        }

        /// <summary>Lines written after the header.</summary>
        public long Count { get; private set; }

        public void Add(RecordedReport r)
        {
            var s = r.Sample;
            var line = _line;
            line.Clear();
            line.Append(DateTimeOffset.FromUnixTimeMilliseconds(s.TimeMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)).Append(',');
            Text(line, r.Id).Append(',');
            line.Append(ParticipantColours.TypeName(r.Type)).Append(',');
            Text(line, r.Plate ?? "").Append(',');
            line.Append(s.Lon.ToString("0.0000000", CultureInfo.InvariantCulture)).Append(',');
            line.Append(s.Lat.ToString("0.0000000", CultureInfo.InvariantCulture)).Append(',');
            line.Append(s.Speed.ToString("0.##", CultureInfo.InvariantCulture)).Append(',');
            line.Append(s.Heading.ToString("0.##", CultureInfo.InvariantCulture)).Append(',');
            line.Append(s.Predicted ? "predicted" : "measured");
            _writer.Write(line);
            _writer.Write("\r\n");
            Count++;
        }
    }

    /// <summary>
    /// A file name for a participant's export in the form orvex-ID-yyyyMMdd-HHmmss.csv: the id keeps its
    /// letters, digits, '-' and '_' only (at most 40), so no id can lead the file out of its folder.
    /// </summary>
    public static string FileName(string? id, long nowMs)
    {
        var safe = new StringBuilder();
        foreach (var c in id ?? "")
        {
            if (safe.Length >= 40)
                break;
            safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }
        var part = safe.Length == 0 ? "all" : safe.ToString();
        var time = DateTimeOffset.FromUnixTimeMilliseconds(nowMs).UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        return $"orvex-{part}-{time}.csv";
    }

    private static StringBuilder Text(StringBuilder line, string value)
    {
        var formula = value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r';
        var quote = formula || value.AsSpan().IndexOfAny(",\"\r\n") >= 0;
        if (!quote)
            return line.Append(value);
        line.Append('"');
        if (formula)
            line.Append('\'');
        line.Append(value.Replace("\"", "\"\"", StringComparison.Ordinal));
        return line.Append('"');
    }
}
