/*
 * Opens the leftover fields of the tile, layer, feature and value messages to the assembly, so
 * that VectorTileValidator can check each level by its own rule; it takes null as no such fields.
 */
using Google.Protobuf;

namespace Orvex.VectorMap.Mvt;

// Access to the fields the parser could not place, for validation.

public sealed partial class Tile
{
    internal UnknownFieldSet? UnknownFields => _unknownFields;

    public static partial class Types
    {
        public sealed partial class Layer
        {
            internal UnknownFieldSet? UnknownFields => _unknownFields;
        }

        public sealed partial class Feature
        {
            internal UnknownFieldSet? UnknownFields => _unknownFields;
        }

        public sealed partial class Value
        {
            internal UnknownFieldSet? UnknownFields => _unknownFields;
        }
    }
}
