using System.Globalization;
using System.Numerics;
using Orvex.Engine;

namespace Orvex.Bench;

/// <summary>
/// The triangles one participant gives the GL at each level of detail: "lit" those of the lit pass,
/// "shadow" those of the shadow pass (the renderers that cast), full/coarse/tiny. A zoomed-out view of
/// a busy street draws hundreds of tiny and coarse models in both passes, and on a software GL its
/// frame time follows the triangles submitted.
/// </summary>
public sealed class ModelTrianglesFigure : ISummaryFigure, ICommandFigure
{
    public int Order => 52;

    public string Command => "model-triangles";

    public int Run(string[] args)
    {
        foreach (var line in Run())
            Console.WriteLine(line);
        return 0;
    }

    public IEnumerable<string> Run()
    {
        var scene = new Scene(new ManualClock());
        var cameraObject = new SceneObject(scene, "Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        var models = new MemberModels();
        var templates = Enum.GetValues<Member.Type>().Select(t => (Name: t.ToString().ToLowerInvariant(), Template: models.Template(t)))
            .Append(("host", models.Host));
        var lit = new List<string>();
        var shadow = new List<string>();
        foreach (var (name, template) in templates)
        {
            var root = scene.Instantiate(template);
            var member = root.GetComponent<Member>()!;
            var renderers = root.GetComponentsInChildren<MeshRenderer>();
            var extent = renderers.Where(r => r.SceneObject.Name != "ring").Select(r => r.Mesh!.Bounds.Size).Aggregate(Vector3.Max);
            var size = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
            var counts = new List<(int Lit, int Shadow)>();
            // Well within each level: 200, 26 and 8 pixels high.
            foreach (var pixels in new[] { 200f, 26f, 8f })
            {
                var distance = size * camera.PixelHeight / (2f * pixels * MathF.Tan(camera.FieldOfView * 0.5f * Angles.Deg2Rad));
                cameraObject.Transform.Position = new Vector3(0, 0, -distance);
                member.Detail.Update(camera, Vector3.Zero);
                counts.Add((renderers.Sum(r => r.Mesh!.TriangleCount), renderers.Where(r => r.CastShadows).Sum(r => r.Mesh!.TriangleCount)));
            }
            lit.Add($"{name}={string.Join('/', counts.Select(c => c.Lit))}");
            shadow.Add($"{name}={string.Join('/', counts.Select(c => c.Shadow))}");
        }
        yield return "model-triangles-lit: " + string.Join(' ', lit);
        yield return "model-triangles-shadow: " + string.Join(' ', shadow);
    }
}
