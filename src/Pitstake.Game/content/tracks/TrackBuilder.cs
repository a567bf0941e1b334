using System.Numerics;
using Pitstake.Game.profile;
using Pitstake.Platform.Cameras;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.tracks;

/// <summary>
/// Builds a track into a scene from its data: merged meshes for the road (with its markings), kerbs,
/// run-off, verges and terrain, one static mesh collider per ground surface, barriers, scenery, tagged
/// obstacles, ramps, water triggers, the start and finish markers, the start camera's dolly and the
/// computer driver's path.
/// </summary>
public sealed partial class TrackBuilder
{
    public const string RootName = "Track";
    public const string PathName = "Driver path";
    public const string PlayerStartName = "Player start";
    public const string OpponentStartName = "Opponent start";
    public const string FinishName = "Finish line";
    public const string DollyName = "Start camera track";

    /// <summary>Each water trigger's name starts with this, followed by its number.</summary>
    public const string WaterName = "Water";

    /// <summary>Metres between two cross-sections of the road's meshes.</summary>
    private const float StationSpacing = 2.5f;

    private readonly TrackData data;
    private readonly CentreLine line;
    private readonly TrackMaterials materials;
    private readonly GameObject root;
    private readonly Scene scene;

    private TrackBuilder(Scene scene, TrackData data)
    {
        this.scene = scene;
        this.data = data;
        line = data.Line;
        materials = new TrackMaterials(data.Look);
        root = scene.Create(RootName);
        noise = new TerrainNoise(data.Terrain.Seed);
    }

    /// <summary>Builds <paramref name="data"/> into <paramref name="scene"/> and says where its parts are.</summary>
    public static BuiltTrack Build(Scene scene, TrackData data)
    {
        var b = new TrackBuilder(scene, data);
        b.SetLook();
        b.BuildSections();
        b.BuildRoad();
        b.BuildTerrain();
        var ground = b.BuildGroundColliders();
        b.BuildBarriers();
        b.BuildScenery();
        b.BuildObstacles();
        b.BuildRamps();
        b.BuildFinishGantry();
        var water = b.BuildWater();
        var path = b.BuildPath();
        var dolly = b.BuildDolly();
        return new BuiltTrack
        {
            Data = data,
            Root = b.root,
            Path = path,
            PlayerStart = b.Marker(PlayerStartName, data.PlayerStart),
            OpponentStart = b.Marker(OpponentStartName, data.OpponentStart),
            Finish = b.Marker(FinishName, data.Finish),
            StartDolly = dolly,
            StartCameraFrom = data.StartCameraFrom,
            StartCameraLookAt = (data.PlayerStart.Position + data.OpponentStart.Position) / 2f + new Vector3(0f, 0.8f, 0f),
            Water = water,
            Ground = ground,
            GroundHeight = b.GroundHeight,
        };
    }

    private void SetLook()
    {
        var env = scene.Environment;
        var look = data.Look;
        env.SkyColor = look.Sky;
        env.FogColor = look.Fog;
        env.FogStart = look.FogStart;
        env.FogEnd = look.FogEnd;
        env.SunDirection = look.Sun;
        env.AmbientColor = look.Ambient;
    }

    private GameObject Child(string name, int layer = Layers.Default, string tag = objecttags.Untagged)
    {
        var obj = new GameObject(name) { Layer = layer, Tag = tag };
        obj.Transform.SetParent(root.Transform, worldPositionStays: false);
        return obj;
    }

    private static void Show(GameObject obj, Mesh mesh, params Material[] slots) =>
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterials = slots;
        });

    private Transform Marker(string name, TrackData.Place place)
    {
        var obj = Child(name);
        obj.Transform.SetPositionAndRotation(place.Position, place.Rotation);
        return obj.Transform;
    }

    private List<GameObject> BuildWater()
    {
        var list = new List<GameObject>();
        for (int i = 0; i < data.Water.Count; i++)
        {
            var w = data.Water[i];
            var obj = Child($"{WaterName} {i + 1}");
            obj.Transform.Position = new Vector3(w.X, w.Level, w.Z);
            float height = w.Depth + 1f;
            obj.AddComponent<BoxCollider>(c =>
            {
                c.IsTrigger = true;
                c.Size = new Vector3(w.SizeX, height, w.SizeZ);
                // Reaches a little above the surface, so a car that drops in meets it before it sinks.
                c.Center = new Vector3(0f, 0.3f - height / 2f, 0f);
            });
            var surface = new GameObject("Water surface");
            surface.Transform.SetParent(obj.Transform, worldPositionStays: false);
            Show(surface, MeshBuilder.CreatePlane(w.SizeX, w.SizeZ, 1, "water"), materials.Water);
            list.Add(obj);
        }
        return list;
    }

    /// <summary>
    /// The driver's path as a container of point objects named "reference word N", in path order. The
    /// container's waypoint component is added where the path component lives; its rebuild from the
    /// reference word then finds these children.
    /// </summary>
    private Transform BuildPath()
    {
        var container = Child(PathName);
        for (int i = 0; i < data.DriverPath.Count; i++)
        {
            var point = new GameObject($"{data.ReferenceWord} {i + 1}");
            point.Transform.SetParent(container.Transform, worldPositionStays: false);
            point.Transform.Position = data.DriverPath[i];
        }
        // waypoint: add the path component to `container` here, with referenceWord = data.ReferenceWord.
        return container.Transform;
    }

    private DollyTrack BuildDolly()
    {
        var obj = Child(DollyName);
        return obj.AddComponent<DollyTrack>(d => d.SetWaypoints([.. data.StartCamera]));
    }
}
