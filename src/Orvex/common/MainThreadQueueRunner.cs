using Orvex.Engine;

namespace Orvex;

/// <summary>Drains its scene's work queue (<see cref="Scene.WorkQueue"/>) in its per-frame step.</summary>
public sealed class MainThreadQueueRunner : Component
{
    protected override void OnUpdate() => Scene.WorkQueue.RunPending();
}
