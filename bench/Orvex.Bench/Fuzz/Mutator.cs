/*
 * Makes fuzz inputs by copying a randomly chosen seed and applying a few random edits to the copy.
 * Mutate runs the rounds; in text mode about a third of them go to ReplaceValue, which edits the
 * same byte list. Both draw from one Random, so a mutant depends on every draw before it, and
 * repeating one means repeating the earlier calls with the same seeds.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Orvex.Bench.Fuzz;

/// <summary>Byte-level mutations of seeds (and, for text, of values), reproducible from a seed number.</summary>
public sealed class Mutator(int seed)
{
    /// <summary>
    /// Each entry must itself be valid JSON, since ReplaceValue parses it; strings therefore carry
    /// their own quotes.
    /// </summary>
    private static readonly string[] Values =
        ["-1e30", "1e308", "-1e308", "1e39", "0", "-1", "null", "true", "\"x\"", "[]", "{}", "\"NaN\"", "\"Infinity\"", "95", "-181", "4294967296", "\"\""];

    private readonly Random _random = new(seed);

    public byte[] Mutate(IReadOnlyList<byte[]> seeds, bool text)
    {
        // ToList copies, so the seed stays intact for later calls. An empty seed list throws here.
        var data = seeds[_random.Next(seeds.Count)].ToList();
        var rounds = 1 + _random.Next(text ? 3 : 6);
        for (var r = 0; r < rounds; r++)
        {
            if (text && _random.Next(3) == 0)
            {
                ReplaceValue(data);
                continue;
            }
            // Read again each round because edits change the length. At zero the guarded cases
            // fall through to default, which then does nothing.
            var n = data.Count;
            switch (_random.Next(8))
            {
                case 0 when n > 0:
                    data[_random.Next(n)] ^= (byte)(1 << _random.Next(8));
                    break;
                case 1 when n > 0:
                    data[_random.Next(n)] = (byte)(_random.Next(4) switch { 0 => 0, 1 => 0xFF, 2 => 0x7F, _ => 0x80 });
                    break;
                case 2 when n > 0:
                {
                    var at = _random.Next(n);
                    data.RemoveRange(at, Math.Min(n - at, 1 + _random.Next(64)));
                    break;
                }
                case 3 when n > 0:
                {
                    var at = _random.Next(n);
                    var len = Math.Min(n - at, 1 + _random.Next(256));
                    // GetRange copies the block before the insert shifts anything, so source and
                    // destination may overlap.
                    data.InsertRange(_random.Next(n), data.GetRange(at, len));
                    break;
                }
                case 4 when n > 0:
                {
                    // Cut short.
                    var cut = _random.Next(n);
                    data.RemoveRange(cut, n - cut);
                    break;
                }
                case 5 when n > 4:
                {
                    // A 32-bit field set to an edge value.
                    var at = _random.Next(n - 4);
                    var v = _random.Next(4) switch { 0 => 0u, 1 => uint.MaxValue, 2 => 0x7FFFFFFFu, _ => (uint)_random.Next() };
                    // Lowest byte first: 0x7FFFFFFF is written as FF FF FF 7F.
                    for (var b = 0; b < 4; b++)
                        data[at + b] = (byte)(v >> (8 * b));
                    break;
                }
                case 6:
                {
                    var other = seeds[_random.Next(seeds.Count)];
                    if (other.Length > 0 && n > 0)
                    {
                        var at = _random.Next(other.Length);
                        data.InsertRange(_random.Next(n), other.Skip(at).Take(1 + _random.Next(512)));
                    }
                    break;
                }
                default:
                    if (n > 0)
                        data[_random.Next(n)] = (byte)_random.Next(256);
                    break;
            }
        }
        return [.. data];
    }

    // Text inputs: a JSON value replaced by an edge value.
    private void ReplaceValue(List<byte> data)
    {
        // Invalid UTF-8 decodes to replacement characters, and a successful edit writes these back
        // for the whole text.
        var lines = Encoding.UTF8.GetString([.. data]).Split('\n');
        var which = _random.Next(lines.Length);
        try
        {
            if (JsonNode.Parse(lines[which]) is not JsonObject o || o.Count == 0)
                return;
            var keys = o.Select(p => p.Key).ToList();
            var key = keys[_random.Next(keys.Count)];
            if (key == "topic" && _random.Next(4) != 0)
                return;
            // Parsed afresh each time because a JsonNode can have only one parent.
            o[key] = JsonNode.Parse(Values[_random.Next(Values.Length)]);
            lines[which] = o.ToJsonString();
            // Cleared only once parsing and serializing have succeeded, so an exception leaves the
            // input unchanged.
            data.Clear();
            data.AddRange(Encoding.UTF8.GetBytes(string.Join('\n', lines)));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            // Not an object with distinct keys: left to the byte mutations.
        }
    }
}
