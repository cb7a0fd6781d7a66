namespace Orvex.Mcap;

/// <summary>Record opcodes of the container format (version 0).</summary>
public enum McapOp : byte
{
    Header = 0x01,
    Footer = 0x02,
    Schema = 0x03,
    Channel = 0x04,
    Message = 0x05,
    Chunk = 0x06,
    MessageIndex = 0x07,
    ChunkIndex = 0x08,
    Attachment = 0x09,
    AttachmentIndex = 0x0A,
    Statistics = 0x0B,
    Metadata = 0x0C,
    MetadataIndex = 0x0D,
    SummaryOffset = 0x0E,
    DataEnd = 0x0F,
}

/// <summary>A schema: <see cref="Name"/> and <see cref="Encoding"/> say how to read <see cref="Data"/>.</summary>
public sealed record McapSchema(ushort Id, string Name, string Encoding, byte[] Data);

/// <summary>A stream of messages on one topic, in one encoding; schema id 0 means none.</summary>
public sealed record McapChannel(ushort Id, ushort SchemaId, string Topic, string MessageEncoding, IReadOnlyDictionary<string, string> Metadata);

/// <summary>One message; times are nanoseconds since the Unix epoch.</summary>
public readonly record struct McapMessage(ushort ChannelId, uint Sequence, ulong LogTime, ulong PublishTime, ReadOnlyMemory<byte> Data);

/// <summary>Where a chunk and its message indexes lie in the file.</summary>
public sealed record McapChunkIndex(
    ulong MessageStartTime,
    ulong MessageEndTime,
    ulong ChunkStartOffset,
    ulong ChunkLength,
    IReadOnlyDictionary<ushort, ulong> MessageIndexOffsets,
    ulong MessageIndexLength,
    string Compression,
    ulong CompressedSize,
    ulong UncompressedSize);

public sealed record McapStatistics(
    ulong MessageCount,
    ushort SchemaCount,
    uint ChannelCount,
    uint AttachmentCount,
    uint MetadataCount,
    uint ChunkCount,
    ulong MessageStartTime,
    ulong MessageEndTime,
    IReadOnlyDictionary<ushort, ulong> ChannelMessageCounts);

/// <summary>The file is not in the container format, or a record in it is damaged.</summary>
public class McapFormatException : Exception
{
    public McapFormatException(string message)
        : base(message)
    {
    }

    public McapFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public McapFormatException()
    {
    }
}

/// <summary>The magic bytes that open and close every file: 0x89 "MCAP" '0' CR LF.</summary>
public static class McapMagic
{
    public static ReadOnlySpan<byte> Bytes => [0x89, (byte)'M', (byte)'C', (byte)'A', (byte)'P', (byte)'0', (byte)'\r', (byte)'\n'];
}

/// <summary>A metadata record: named key-value pairs that describe the file as a whole.</summary>
public sealed record McapMetadata(string Name, IReadOnlyDictionary<string, string> Values);

/// <summary>Where a metadata record of <see cref="Name"/> lies in the file.</summary>
public sealed record McapMetadataIndex(ulong Offset, ulong Length, string Name);

/// <summary>Where an attachment lies in the file, and what it is.</summary>
public sealed record McapAttachmentIndex(ulong Offset, ulong Length, ulong LogTime, ulong CreateTime, ulong DataSize, string Name, string MediaType);

/// <summary>
/// A part of a file that could not be read: the log-time span of the messages it would hold (as its
/// chunk declares them), where it begins, and why. <see cref="Unsupported"/> tells a chunk in a
/// compression this reader does not know from a damaged one.
/// </summary>
public sealed record McapDamage(ulong StartTime, ulong EndTime, ulong Offset, string Reason, bool Unsupported = false);
