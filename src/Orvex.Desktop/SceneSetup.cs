using Orvex.Engine;

namespace Orvex.Desktop;

/// <summary>Builds the scene a run shows, before its first frame; the window exists already (so GPU resources may be made).</summary>
public delegate void SceneBuilder(Scene scene, DesktopOptions options);
