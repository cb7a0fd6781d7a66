using System.Numerics;
using Orvex.Engine;

namespace Orvex.Tests.Traffic;

/// <summary>
/// A participant's model is culled as one group: its box must hold every part at every level of
/// detail, wherever the member stands and however it is turned, or a part would vanish at the edge
/// of the view or lose its shadow.
/// </summary>
public sealed class ModelGroupTests : IDisposable
{
    private readonly TrafficWorld _world = new();

    public ModelGroupTests() => _world.AddGround(4f);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Every_part_of_every_model_lies_within_its_group_at_every_level()
    {
        var members = Enum.GetValues<Member.Type>()
            .Select(type => _world.Members.CreateOrUpdateMember(TrafficWorld.At(type.ToString(), 0, (int)type * 30, hea: 37 * (int)type), type))
            .Append(_world.Members.HostMember())
            .ToList();
        var levels = new HashSet<ModelLevel>();
        // Near, middling and far: the full, coarse and tiny meshes.
        foreach (var distance in new[] { 10f, 120f, 600f })
        {
            foreach (var m in members)
            {
                m.Transform.Rotation = Angles.Euler(0, 37 + distance, 0);
                _world.LookAt(m.Transform.Position, distance, 60);
                m.Detail.Update(_world.Camera, m.Transform.Position);
                levels.Add(m.Detail.Level);
                var renderers = m.SceneObject.GetComponentsInChildren<MeshRenderer>();
                Assert.NotEmpty(renderers);
                foreach (var r in renderers.Where(r => r.Mesh is not null))
                {
                    var group = Assert.IsType<RendererGroup>(r.Group);
                    Assert.Same(m.Transform, group.Root);
                    var box = group.WorldBounds;
                    var part = r.WorldBounds;
                    Assert.True(Contains(box, part), $"{m.type} at {distance} m ({m.Detail.Level}): {r.SceneObject.Name} {part.Min}..{part.Max} outside {box.Min}..{box.Max}");
                }
            }
        }
        Assert.Equal(Enum.GetValues<ModelLevel>().Length, levels.Count);
    }

    private static bool Contains(Bounds outer, Bounds inner)
    {
        const float tolerance = 1e-3f;
        return Vector3.Min(inner.Min - outer.Min, Vector3.Zero).Length() < tolerance
            && Vector3.Max(inner.Max - outer.Max, Vector3.Zero).Length() < tolerance;
    }
}
