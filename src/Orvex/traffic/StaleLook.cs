using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The faded look of a member whose data has run out: every renderer under the member's object is
/// given faded copies of its materials (greyed, see-through, without glow), made once per renderer
/// and kept for the object's life, and its own materials back when the member is live again. Only
/// material data changes, so every renderer draws it the same way. Main thread.
/// </summary>
public sealed class StaleLook
{
    /// <summary>Opacity of a stale member's surfaces, as a fraction of their own.</summary>
    public const float Opacity = 0.35f;

    /// <summary>How far its colours go towards their own grey.</summary>
    public const float Desaturation = 0.7f;

    private readonly List<Entry> _entries = [];

    public bool IsFaded { get; private set; }

    /// <summary>The faded copy of one material.</summary>
    public static Material Fade(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var faded = new Material(source) { Name = source.Name + " (stale)", Color = FadeColor(source.Color) };
        if (source.HasColor(Material.EmissionColorProperty))
            faded.EmissionColor = Color.Black;
        return faded;
    }

    /// <summary>A colour as the faded look shows it: towards its own grey, see-through.</summary>
    public static Color FadeColor(Color c)
    {
        var grey = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
        return new Color(
            c.r + (grey - c.r) * Desaturation,
            c.g + (grey - c.g) * Desaturation,
            c.b + (grey - c.b) * Desaturation,
            c.a * Opacity);
    }

    /// <summary>Fades (or restores) every renderer under <paramref name="root"/>; nothing when already so.</summary>
    public void Apply(SceneObject root, bool faded)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (faded == IsFaded)
            return;
        IsFaded = faded;
        if (faded)
        {
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                var entry = _entries.Find(e => e.Renderer == r);
                if (entry is null)
                {
                    entry = new Entry(r);
                    _entries.Add(entry);
                }
                r.SharedMaterials = entry.FadedOf(r.SharedMaterials);
            }
            return;
        }
        foreach (var entry in _entries)
        {
            // A renderer given other materials meanwhile keeps them.
            if (ReferenceEquals(entry.Renderer.SharedMaterials, entry.Faded) && entry.Own is not null)
                entry.Renderer.SharedMaterials = entry.Own;
        }
    }

    private sealed class Entry(MeshRenderer renderer)
    {
        public MeshRenderer Renderer { get; } = renderer;

        public Material[]? Own { get; private set; }

        public Material[]? Faded { get; private set; }

        private int[] _versions = [];

        /// <summary>The faded array for the renderer's own materials, made again when they have changed.</summary>
        public Material[] FadedOf(Material[] own)
        {
            if (Faded is null || !ReferenceEquals(own, Own) && !SameMaterials(own) || Changed(own))
            {
                Own = own;
                Faded = own.Select(Fade).ToArray();
                _versions = own.Select(m => m.Version).ToArray();
            }
            Own = own;
            return Faded;
        }

        private bool SameMaterials(Material[] own) =>
            Own is not null && own.Length == Own.Length && own.Zip(Own).All(p => ReferenceEquals(p.First, p.Second));

        private bool Changed(Material[] own) => own.Length != _versions.Length || own.Where((m, i) => m.Version != _versions[i]).Any();
    }
}
