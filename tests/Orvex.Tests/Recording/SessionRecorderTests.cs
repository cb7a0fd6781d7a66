/*
 * Checks session recording by writing MCAP data and reading it back with McapReader. Packets and
 * host messages go into a SessionRecorder, whose writer works apart from the caller, so the tests
 * wait on ChunkWritten, Stop or Finished before they look at the bytes. One test puts a
 * StalledStream in place of the file to hold the writer back; others check the embedded protobuf
 * schema and the choice of file names. Files go into a temporary folder that each test instance
 * creates and Dispose deletes.
 */
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Orvex.Mcap;
using Orvex.Recording;
using V2X;

namespace Orvex.Tests.Recording;

public sealed class SessionRecorderTests : IDisposable
{
    private const int TimeoutMs = 10_000;

    private readonly string _folder = Directory.CreateTempSubdirectory("orvex-recorder-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void The_schema_record_carries_a_descriptor_set_that_describes_the_link_messages()
    {
        var set = FileDescriptorSet.Parser.ParseFrom(LinkSchema.DescriptorSet());
        // The descriptors are linked again from serialized bytes alone, so an import missing from
        // the set would throw here.
        var files = FileDescriptor.BuildFromByteStrings(set.File.Select(f => f.ToByteString()));

        var file = Assert.Single(files);
        Assert.Equal("v2x", file.Package);
        var body = file.MessageTypes.Single(m => m.FullName == LinkSchema.MessageName);
        // Number and name are compared in pairs, so a field renamed, renumbered or dropped in the
        // embedded schema fails.
        Assert.Equal(
            MessageBody.Descriptor.Fields.InFieldNumberOrder().Select(f => (f.FieldNumber, f.Name)),
            body.Fields.InFieldNumberOrder().Select(f => (f.FieldNumber, f.Name)));
        Assert.Equal(
            MessageBody.Descriptor.File.MessageTypes.Select(m => m.FullName),
            file.MessageTypes.Select(m => m.FullName));
    }

    [Fact]
    public async Task A_recording_cut_off_before_it_was_stopped_keeps_every_message_written_and_stopping_finishes_it()
    {
        var path = Path.Combine(_folder, "session.mcap");
        var recorder = SessionRecorder.Start(path, TimeSpan.Zero);
        using var written = new ManualResetEventSlim();
        // Subscribed before the first message, so no chunk holding one goes unseen. The messages
        // may be spread over several chunks; the count is 3 once the last is written.
        recorder.ChunkWritten += () =>
        {
            if (recorder.Written == 3)
                written.Set();
        };
        byte[] payload = [0x0A, 0x01, 0x37, 0x42, 0x02, 0x08, 0x05];
        recorder.RecordPacket(1_700_000_000_000, payload);
        recorder.RecordHostMessage(1_700_000_000_010, """{"topic":"update_gps"}""");
        recorder.RecordPacket(1_700_000_000_020, [0x0A, 0x01, 0x37]);
        Assert.True(written.Wait(TimeoutMs), "the writer did not write its chunk");

        // As a crash would leave it: the file still being written, without its summary and footer.
        var partial = McapReader.Read(ReadShared(path));
        Assert.Equal(3, partial.Messages.Count);
        Assert.EndsWith("without its footer.", partial.EndNote, StringComparison.Ordinal);

        // Stop must complete before the plain read below: File.ReadAllBytes does not share the
        // file with a writer that still has it open.
        await recorder.Stop().WaitAsync(TimeSpan.FromMilliseconds(TimeoutMs));
        var file = McapReader.Read(File.ReadAllBytes(path));
        Assert.True(file.IsComplete, file.EndNote);
        Assert.Equal(LinkSchema.Library, file.Library);
        var schema = Assert.Single(file.Schemas.Values);
        Assert.Equal((LinkSchema.MessageName, "protobuf"), (schema.Name, schema.Encoding));
        Assert.Equal(LinkSchema.DescriptorSet(), schema.Data);
        var packets = file.Channels.Values.Single(c => c.Topic == LinkSchema.PacketTopic);
        var host = file.Channels.Values.Single(c => c.Topic == LinkSchema.HostTopic);
        Assert.Equal(("protobuf", schema.Id), (packets.MessageEncoding, packets.SchemaId));
        // Schema id 0 is MCAP's mark for a channel without a schema, so two channels go with a
        // single schema.
        Assert.Equal(("json", (ushort)0), (host.MessageEncoding, host.SchemaId));

        // Payloads unchanged, log time = receive time in nanoseconds.
        Assert.Equal(payload, file.Messages[0].Data.ToArray());
        Assert.Equal(1_700_000_000_000_000_000UL, file.Messages[0].LogTime);
        Assert.Equal((host.Id, """{"topic":"update_gps"}"""), (file.Messages[1].ChannelId, Encoding.UTF8.GetString(file.Messages[1].Data.Span)));
        Assert.Equal(1_700_000_000_020_000_000UL, file.Messages[2].LogTime);
    }

    [Fact]
    public async Task A_disk_that_does_not_keep_up_stops_the_recording_at_its_bound_and_the_file_is_finished_with_what_it_took()
    {
        using var disk = new StalledStream();
        // Four payloads of 1000 bytes fit into 4096 and a fifth does not, hence the 1 to 4
        // messages expected below.
        var recorder = SessionRecorder.Start("slow.mcap", disk, TimeSpan.Zero, maxQueuedBytes: 4 * 1024);
        for (var i = 0; i < 100; i++)
            recorder.RecordPacket(1_700_000_000_000 + i, new byte[1000]);

        // Refused on the link's thread as it happens, long before the writer gets anywhere.
        Assert.Contains("did not keep up", recorder.Failure?.Message, StringComparison.Ordinal);
        // Must come before the wait for Finished, as the writer is held in Write until then.
        disk.Release();
        await recorder.Finished.WaitAsync(TimeSpan.FromMilliseconds(TimeoutMs));
        var file = McapReader.Read(disk.Bytes);
        Assert.True(file.IsComplete, file.EndNote);
        Assert.InRange(file.Messages.Count, 1, 4);
        // What was kept must be the first packets without a gap: three of them would stand at 0, 1
        // and 2 ms after the start, in nanoseconds.
        Assert.Equal(Enumerable.Range(0, file.Messages.Count).Select(i => 1_700_000_000_000_000_000UL + (ulong)i * 1_000_000), file.Messages.Select(m => m.LogTime));
    }

    [Fact]
    public void A_file_name_taken_already_gets_a_number()
    {
        // 1_798_156_800_000 ms is midnight UTC at the start of 25 December 2026.
        var first = LinkRecorder.NextFileName(_folder, 1_798_156_800_000);
        Assert.Equal(Path.Combine(_folder, "orvex-20261225-000000.mcap"), first);
        File.WriteAllText(first, "");
        Assert.Equal(Path.Combine(_folder, "orvex-20261225-000000-2.mcap"), LinkRecorder.NextFileName(_folder, 1_798_156_800_000));
        // A folder named like the recording without its extension takes the number too: -2 is
        // skipped although no -2.mcap exists.
        Directory.CreateDirectory(Path.Combine(_folder, "orvex-20261225-000000-2"));
        Assert.Equal(Path.Combine(_folder, "orvex-20261225-000000-3.mcap"), LinkRecorder.NextFileName(_folder, 1_798_156_800_000));

        // A name taken between its choice and the file's creation is not overwritten.
        File.WriteAllText(first, "someone else's");
        Assert.ThrowsAny<IOException>(() => SessionRecorder.Start(first, replace: false));
        Assert.Equal("someone else's", File.ReadAllText(first));
    }

    /// <summary>A disk whose writes wait until released; what was written stays readable after disposal.</summary>
    private sealed class StalledStream : MemoryStream
    {
        private readonly ManualResetEventSlim _released = new();

        public byte[] Bytes => ToArray();

        public void Release() => _released.Set();

        /// <summary>
        /// Goes through the array overload, so that both kinds of write wait.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            // The event stays set once released, so later writes pass at once. Without a release
            // the write goes through after TimeoutMs, so a failed test cannot hang the writer.
            _released.Wait(TimeoutMs);
            base.Write(buffer, offset, count);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
                _released.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>A file another writer still holds open, read as it stands.</summary>
    internal static byte[] ReadShared(string path)
    {
        // Sharing for writing as well is what lets this open succeed while the recorder holds the
        // file open for writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
