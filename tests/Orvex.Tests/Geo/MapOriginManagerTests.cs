/*
 * Tests how a map origin reaches the vector map, the tileset, the traffic members and the traffic
 * events. The constructor wires all four into one manager; the tests then change the origin by a
 * host message, by SetOrigin or by editing the origin text, and read it back from every layer. A
 * host message also moves the camera, an edited text does not, and a refused message leaves
 * origin, text and camera as they were.
 */
using System.Numerics;
using Orvex.Engine;
using Orvex.Tests.Traffic;
using Orvex.VectorMap;
using Tiles3D;

namespace Orvex.Tests.Geo;

/// <summary>The map origin manager: one origin on all four layers, the camera brought to it, bad messages changing nothing.</summary>
public sealed class MapOriginManagerTests : IDisposable
{
    private readonly TrafficWorld _world = new();
    private readonly Map _map;
    private readonly Tileset _tileset;
    private readonly MapOriginManager _manager;

    public MapOriginManagerTests()
    {
        // The two map layers only need to take the origin here: kept inactive, they load nothing.
        var mapObject = new SceneObject(_world.Scene, "VectorMap");
        mapObject.SetActive(false);
        _map = mapObject.AddComponent<Map>(m => m.vectorTileSource = "http://127.0.0.1:9/vectortiles/carto.streets/v1/[z]/[x]/[y].mvt");
        var tilesetObject = new SceneObject(_world.Scene, "Tileset");
        tilesetObject.SetActive(false);
        _tileset = tilesetObject.AddComponent<Tileset>();
        _manager = new SceneObject(_world.Scene, "MapOrigin").AddComponent<MapOriginManager>(m =>
        {
            m.vectorMap = _map;
            m.tileset = _tileset;
            m.trafficFlow = _world.Members;
            m.trafficEvents = _world.Events;
        });
        // Starts the camera on a point away from (0, 0, 0), so that the host message has to move
        // it for the centre check to pass.
        _world.LookAt(new Vector3(500, 0, 300), 400, 55);
        // The bridge's first frame reports that no host application is there; not this test's business.
        _world.Tick();
        _world.Log.Clear();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Builds a new array at each read, so a stored result keeps the earlier origins for
    /// comparison.
    /// </summary>
    private Point[] Origins => [_map.Origin, _tileset.Origin, _world.Members.Origin, _world.Events.Origin];

    private Vector3 GroundUnderScreenCentre()
    {
        var ray = _world.Camera.ScreenPointToRay(new Vector2(_world.Camera.PixelWidth / 2f, _world.Camera.PixelHeight / 2f));
        // Solves for the distance at which the ray reaches y = 0: from 300 up with a direction y
        // of -0.5 it is 600. The camera must look down at the ground, as a level ray would divide
        // by zero.
        return ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
    }

    [Fact]
    public void The_host_sets_one_origin_on_every_layer_and_the_camera_moves_to_it()
    {
        _world.Platform.Message("""{"topic":"set_map_origin","lon":113.2288329,"lat":23.0325121}""");
        var expected = new LonLat(113.2288329, 23.0325121).ToWebMercator();
        Assert.All(Origins, o => Assert.Equal(expected, o));
        Assert.Equal("113.2288329,23.0325121", _manager.origin);
        // The new origin lies at scene position zero, so the camera has arrived when the ground at
        // mid-screen is within 1 cm of it.
        Assert.True(Vector3.Distance(Vector3.Zero, GroundUnderScreenCentre()) < 1e-2f, $"the centre sees {GroundUnderScreenCentre()}");
        Assert.Empty(_world.Log.Errors);
    }

    /// <summary>
    /// Besides missing, null and non-numeric values, numbers out of range are refused: longitude
    /// -180.5 and latitudes 95 and 85.1.
    /// </summary>
    [Theory]
    [InlineData("""{"topic":"set_map_origin","lon":113.2288329}""")]
    [InlineData("""{"topic":"set_map_origin","lon":"east","lat":23.0325121}""")]
    [InlineData("""{"topic":"set_map_origin","lon":"NaN","lat":23.0325121}""")]
    [InlineData("""{"topic":"set_map_origin","lon":113.2288329,"lat":"-Infinity"}""")]
    [InlineData("""{"topic":"set_map_origin","lon":1e308,"lat":95}""")]
    [InlineData("""{"topic":"set_map_origin","lon":-180.5,"lat":23}""")]
    [InlineData("""{"topic":"set_map_origin","lon":113,"lat":85.1}""")]
    [InlineData("""{"topic":"set_map_origin","lon":null,"lat":23}""")]
    public void A_message_without_a_numeric_lon_and_lat_changes_nothing(string message)
    {
        // A valid origin other than the default comes first, so a fall back to the default or a
        // message applied by half, with a new longitude and the old latitude, would show.
        _manager.SetOrigin(113.3, 23.1);
        var before = Origins;
        var camera = _world.CameraObject.Transform.Position;
        _world.Platform.Message(message);
        Assert.Equal(before, Origins);
        Assert.Equal("113.3,23.1", _manager.origin);
        Assert.Equal(camera, _world.CameraObject.Transform.Position);
        // One refusal gives one error line with this prefix, even when both values are bad.
        var line = Assert.Single(_world.Log.Errors, l => l.StartsWith("[Platform] Refused host message: ", StringComparison.Ordinal));
        Assert.Matches("\"l(on|at)\"", line); // names the key
        Assert.DoesNotContain('\n', line); // no trace
    }

    [Fact]
    public void An_edited_origin_text_reaches_the_layers_without_moving_the_camera()
    {
        var camera = _world.CameraObject.Transform.Position;
        // With only one number the text is not used in part: the layers have the default origin,
        // not 113.1 with a default latitude.
        _manager.origin = "113.1";
        _manager.OnOriginEdited();
        Assert.All(Origins, o => Assert.Equal(LonLat.defaultValue.ToWebMercator(), o));

        // Parts after the second are left out of the origin, yet the text itself stays as typed.
        _manager.origin = "113.1,23.2,ignored";
        _manager.OnOriginEdited();
        Assert.All(Origins, o => Assert.Equal(new LonLat(113.1, 23.2).ToWebMercator(), o));
        Assert.Equal("113.1,23.2,ignored", _manager.origin);
        Assert.Equal(camera, _world.CameraObject.Transform.Position);
    }
}
