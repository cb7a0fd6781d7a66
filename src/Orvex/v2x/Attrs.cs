namespace V2X;

/// <summary>One entry of an <c>attrs</c> map; every message with attrs declares its own entry type.</summary>
public interface IAttrsEntry
{
    string Key { get; }

    string Value { get; }
}

/// <summary>Reads an <c>attrs</c> list as the map it encodes. Stateless; any thread.</summary>
public static class Attrs
{
    /// <summary>
    /// The value of <paramref name="key"/>, or null when absent. A key that occurs more than once
    /// takes its last value, as a map entry received later replaces an earlier one.
    /// </summary>
    public static string? Get<T>(IReadOnlyList<T> attrs, string key)
        where T : IAttrsEntry
    {
        for (var i = attrs.Count - 1; i >= 0; i--)
        {
            if (string.Equals(attrs[i].Key, key, StringComparison.Ordinal))
                return attrs[i].Value;
        }
        return null;
    }
}

public sealed partial class AuthRequest
{
    public static partial class Types
    {
        public sealed partial class AttrsEntry : IAttrsEntry;
    }
}

public sealed partial class LocationRequest
{
    public static partial class Types
    {
        public sealed partial class AttrsEntry : IAttrsEntry;
    }
}

public sealed partial class VehicleResponse
{
    public static partial class Types
    {
        public sealed partial class AttrsEntry : IAttrsEntry;

        public sealed partial class Obstacle
        {
            public static partial class Types
            {
                public sealed partial class AttrsEntry : IAttrsEntry;
            }
        }
    }
}

public sealed partial class EventResponse
{
    public static partial class Types
    {
        public sealed partial class AttrsEntry : IAttrsEntry;

        public sealed partial class EventInfo
        {
            public static partial class Types
            {
                public sealed partial class AttrsEntry : IAttrsEntry;
            }
        }
    }
}
