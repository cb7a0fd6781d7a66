using System.Collections;
using System.Numerics;
using Orvex.Engine;

namespace Orvex;

/// <summary>
/// The scene's drawer of trail markers: each marker shows one frame's position for a while in a
/// colour, and marker objects are recycled through a pool. Main thread.
/// </summary>
public sealed class FrameDebug : Component
{
    /// <summary>Most inactive markers the pool keeps.</summary>
    public const int MaxPooledMarkers = 200;

    /// <summary>The marker; its first child carries the renderer whose material gets the colour.</summary>
    public ObjectTemplate? model;

    public ObjectPool<SceneObject>? pool;

    /// <summary>Whether the scene in use (<see cref="Scene.Current"/>) has a drawer.</summary>
    public static bool Exists() => SceneServices.InCurrentScene<FrameDebug>() is not null;

    /// <summary>The drawer of the scene in use: the first one created in it and not yet destroyed.</summary>
    public static FrameDebug Instance() =>
        SceneServices.InCurrentScene<FrameDebug>() ?? throw new InvalidOperationException("FrameDebug could not find the FrameDebug object.");

    /// <summary>Shows one marker at <paramref name="frame"/>'s position (read now) for <paramref name="during"/> scaled seconds.</summary>
    public static void Draw(Frame frame, float during, Color color)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var drawer = Instance();
        drawer.StartRoutine(drawer.ShowMarker(frame.pos, during, color));
    }

    protected override void OnCreate()
    {
        if (Scene.Services.TryAdd(this))
            SceneObject.KeepAcrossLoads = true;
        pool = new ObjectPool<SceneObject>(
            CreateMarker,
            marker => marker.SetActive(true),
            marker => marker.SetActive(false),
            marker => marker.Destroy(),
            collectionCheck: false,
            defaultCapacity: 0,
            maxSize: MaxPooledMarkers);
    }

    protected override void OnDestroy()
    {
        pool?.Dispose();
        Scene.Services.Remove(this);
    }

    private SceneObject CreateMarker()
    {
        var template = model ?? throw new InvalidOperationException("FrameDebug has no marker model.");
        return Scene.Instantiate(template, Transform);
    }

    private IEnumerator ShowMarker(Vector3 position, float during, Color color)
    {
        var marker = pool!.Get();
        marker.Transform.Position = position;
        var renderer = marker.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()
            ?? throw new InvalidOperationException($"The first child of trail marker '{marker.Name}' has no renderer.");
        renderer.Material!.SetColor(Material.EmissionColorProperty, color);
        yield return new WaitSeconds(during);
        pool.Release(marker);
    }
}
