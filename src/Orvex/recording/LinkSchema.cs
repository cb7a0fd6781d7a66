using Google.Protobuf;
using Google.Protobuf.Reflection;
using V2X;

namespace Orvex.Recording;

/// <summary>
/// How a session is laid out in a recording: received link packets on one channel, encoded
/// <c>v2x.MessageBody</c> with the schema's descriptors; host messages as JSON text on another.
/// </summary>
public static class LinkSchema
{
    public const string PacketTopic = "/v2x/received";
    public const string HostTopic = "/host/messages";
    public const string ProtobufEncoding = "protobuf";
    public const string JsonEncoding = "json";
    public const string Library = "orvex";

    /// <summary>
    /// The full name of the message every packet carries (<c>MessageBody.Descriptor.FullName</c>), as
    /// a constant: opening a recording need not build the schema's descriptors.
    /// </summary>
    public const string MessageName = "v2x.MessageBody";

    /// <summary>
    /// The serialized <c>FileDescriptorSet</c> of the link's schema, made from the generated code's
    /// descriptors: the file of <see cref="MessageBody"/> and every file it imports, imports first.
    /// </summary>
    public static byte[] DescriptorSet()
    {
        var set = new FileDescriptorSet();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Add(MessageBody.Descriptor.File);
        return set.ToByteArray();

        void Add(FileDescriptor file)
        {
            if (!seen.Add(file.Name))
                return;
            foreach (var dependency in file.Dependencies)
                Add(dependency);
            set.File.Add(FileDescriptorProto.Parser.ParseFrom(file.SerializedData));
        }
    }
}
