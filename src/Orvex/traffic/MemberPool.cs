using Orvex.Engine;

namespace Orvex;

/// <summary>One pool of member objects per member type, each filled from that type's model. Main thread.</summary>
public sealed class MemberPool : Component
{
    /// <summary>Most inactive objects kept per type; further returns are destroyed.</summary>
    public const int MaxPooledPerType = 200;

    public List<TypeOfModel> models = [];

    public readonly Dictionary<Member.Type, ObjectPool<SceneObject>> dict = [];

    /// <summary>An active member object of <paramref name="type"/> with a blank <see cref="Member"/>.</summary>
    /// <exception cref="KeyNotFoundException">No model serves <paramref name="type"/>.</exception>
    public SceneObject Get(Member.Type type)
    {
        if (!dict.TryGetValue(type, out var pool))
            throw new KeyNotFoundException($"No member model is configured for type {type}; add a {nameof(TypeOfModel)} entry for it.");
        var obj = pool.Get();
        MemberOf(obj).ResetForReuse(type);
        return obj;
    }

    /// <summary>Gives a member object back to the pool of its type.</summary>
    /// <exception cref="InvalidOperationException">The pool already holds the object.</exception>
    public void Release(SceneObject obj)
    {
        var member = MemberOf(obj);
        member.lastFrameTime = 0;
        dict[member.type].Release(obj);
    }

    protected override void OnCreate()
    {
        foreach (var entry in models)
        {
            var template = entry.model ?? throw new InvalidOperationException($"The member model of type {entry.type} is missing.");
            dict.Add(entry.type, new ObjectPool<SceneObject>(
                () => Scene.Instantiate(template, Transform),
                obj => obj.SetActive(true),
                obj => obj.SetActive(false),
                obj => obj.Destroy(),
                collectionCheck: true,
                defaultCapacity: 1,
                maxSize: MaxPooledPerType));
        }
    }

    protected override void OnDestroy()
    {
        foreach (var pool in dict.Values)
            pool.Dispose();
    }

    private static Member MemberOf(SceneObject obj) =>
        obj.GetComponent<Member>() ?? throw new InvalidOperationException($"'{obj.Name}' carries no {nameof(Member)}.");
}
