using System.Text;

namespace Orvex.Desktop;

/// <summary>
/// The line the window shows while the run starts (the progress of a recording's opening pass): the
/// last line written or shown, each written one also passed on to <paramref name="echo"/>. Any thread
/// writes; the window reads.
/// </summary>
internal sealed class StartupStatus(TextWriter? echo = null) : TextWriter
{
    private volatile string? _line;
    private readonly StringBuilder _partial = new();

    /// <summary>The last whole line written; none yet.</summary>
    public string? Line => _line;

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>Shows <paramref name="line"/> on screen without passing it on (progress, which the log does not keep).</summary>
    public void Show(string line) => _line = line;

    public override void Write(char value)
    {
        lock (_partial)
        {
            if (value == '\n')
            {
                _line = _partial.ToString().TrimEnd('\r');
                _partial.Clear();
            }
            else
            {
                _partial.Append(value);
            }
        }
    }

    public override void WriteLine(string? value)
    {
        lock (_partial)
        {
            _line = _partial.Append(value).ToString();
            _partial.Clear();
        }
        echo?.WriteLine(value);
    }
}
