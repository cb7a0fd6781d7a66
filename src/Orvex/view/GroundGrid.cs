using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// Something to stand on when there is no basemap: a neutral ground under the whole view and a
/// metric grid on it whose spacing is the scale bar's length, so every cell is one bar long at the
/// centre of the view. When the bar changes, the old lines fade out while the new ones fade in. Both
/// follow the ground point the camera looks at; the grid's lines stay on their metre marks relative
/// to the map origin. Main thread.
/// </summary>
public sealed class GroundGrid : Component
{
    /// <summary>Seconds a change of spacing takes to fade over.</summary>
    public const float FadeSeconds = 0.4f;

    /// <summary>Half the side of the ground square, metres: past the far plane of the farthest view.</summary>
    public const float GroundHalfSize = 60000f;

    /// <summary>The scale bar whose length the grid takes.</summary>
    public Scale? scale;

    public CameraControl? cameraControl;

    public Material? groundMaterial;

    /// <summary>The lines' colour; its alpha is how strong a line is at the centre of the view.</summary>
    public Color lineColor = new(0.36f, 0.37f, 0.38f, 0.5f);

    private SceneObject? _ground;
    private Lines? _current;
    private Lines? _previous;
    private float _fade = 1f;

    // The grid at a spacing of one metre: every spacing is the same mesh scaled, so a change of the
    // scale bar builds and uploads nothing.
    private Mesh? _unit;

    /// <summary>Spacing of the grid's lines now, metres; 0 before the scale bar has a length.</summary>
    public float Spacing => _current?.Spacing ?? 0f;

    /// <summary>How far the current lines have faded in, 0..1 (1 once a change has settled).</summary>
    public float FadeIn => _current is null ? 0f : _fade;

    protected override void OnCreate()
    {
        _ground = new SceneObject(Scene, "Ground");
        _ground.Transform.SetParent(Transform, false);
        var mesh = new Mesh("ground")
        {
            Vertices =
            [
                new(-GroundHalfSize, 0, GroundHalfSize), new(-GroundHalfSize, 0, -GroundHalfSize),
                new(GroundHalfSize, 0, -GroundHalfSize), new(GroundHalfSize, 0, GroundHalfSize),
            ],
            Triangles = [3, 2, 1, 3, 1, 0],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        };
        mesh.RecalculateBounds();
        var renderer = _ground.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = groundMaterial;
        renderer.CastShadows = false;
    }

    protected override void OnUpdate()
    {
        if (cameraControl is null)
            return;
        var look = cameraControl.targetPos;
        if (_ground is not null)
            _ground.Transform.LocalPosition = GridLines.Snap(look, 1000f);

        var metres = scale?.Metres ?? 0;
        if (metres > 0 && metres != _current?.Spacing)
        {
            _previous?.Destroy();
            _previous = _current;
            _unit ??= GridLines.Build(1f, "grid-unit");
            _current = new Lines(this, metres, _unit);
            // A first grid is simply there; a change fades.
            _fade = _previous is null ? 1f : 0f;
        }
        if (_current is null)
            return;
        _fade = MathF.Min(1f, _fade + Scene.Time.UnscaledDeltaTime / FadeSeconds);
        _current.Show(look, _fade);
        if (_previous is not null)
        {
            if (_fade >= 1f)
            {
                _previous.Destroy();
                _previous = null;
            }
            else
            {
                _previous.Show(look, 1f - _fade);
            }
        }
    }

    /// <summary>One set of lines at one spacing, with a material of its own to fade.</summary>
    private sealed class Lines
    {
        private readonly SceneObject _object;
        private readonly Material _material;
        private readonly Color _color;

        public Lines(GroundGrid grid, float spacing, Mesh unit)
        {
            Spacing = spacing;
            _color = grid.lineColor;
            _material = new Material("ground-grid") { Color = _color };
            // Drawn over the ground it lies on, at any distance.
            _material.SetFloat(Material.DepthLayerProperty, 1f);
            _object = new SceneObject(grid.Scene, "GridLines");
            _object.Transform.SetParent(grid.Transform, false);
            var renderer = _object.AddComponent<MeshRenderer>();
            _object.Transform.LocalScale = new Vector3(spacing, 1f, spacing);
            renderer.Mesh = unit;
            renderer.SharedMaterial = _material;
            renderer.CastShadows = false;
        }

        public float Spacing { get; }

        public void Show(Vector3 look, float strength)
        {
            var at = GridLines.Snap(look, Spacing);
            _object.Transform.LocalPosition = new Vector3(at.X, 0.02f, at.Z);
            // Never fully opaque: the lines are drawn over the ground, after it.
            var alpha = MathF.Min(_color.a * strength, 0.99f);
            if (_material.Color.a != alpha)
                _material.Color = _color.WithAlpha(alpha);
        }

        public void Destroy() => _object.Destroy();
    }
}
