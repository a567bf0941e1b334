using System.Text.Json.Nodes;
using Pitstake.Game.content.tracks;

namespace Pitstake.Tests.Content.Tracks;

/// <summary>
/// A small valid track file: a straight, one right-hand bend of 100 m radius and another straight, with
/// a kerb, gravel run-off, a barrier, a tree row, an obstacle, a ramp and a pond beside the road. Tests
/// break one thing in it at a time.
/// </summary>
internal static class TrackFixture
{
    public const string FileName = "fixture.json";

    public const string Json = """
    {
      "name": "fixture",
      "look": { "sky": "#88aacc" },
      "road": {
        "width": 12,
        "points": [
          { "x": 0, "z": 0, "y": 0 },
          { "x": 0, "z": 300, "y": 4, "radius": 100, "bank": 3 },
          { "x": 300, "z": 400, "y": 4 }
        ]
      },
      "kerbs": [ { "from": 0.9, "to": 1.1, "side": "right" } ],
      "runoff": [ { "from": 0.9, "to": 1.1, "side": "left", "width": 10, "surface": "gravel" } ],
      "terrain": { "surface": "grass", "verge": 30 },
      "barriers": [ { "from": 1.2, "to": 1.6, "side": "left", "offset": 10 } ],
      "scenery": [ { "kind": "tree", "from": 0.1, "to": 0.8, "every": 20, "side": "both", "offset": [15, 30] } ],
      "obstacles": [ { "kind": "crate", "at": 0.5, "offset": 3 } ],
      "ramps": [ { "at": 1.5, "length": 10, "height": 0.8 } ],
      "water": [ { "x": -120, "z": 150, "sizeX": 80, "sizeZ": 80, "level": -2 } ],
      "start": { "player": { "at": 0.05, "offset": -3 }, "opponent": { "at": 0.05, "offset": 3 } },
      "finish": { "at": 1.8 },
      "startCamera": { "points": [ { "at": 0.01 }, { "at": 0.2, "height": 10 } ] },
      "driverPath": { "referenceWord": "waypoint", "spacing": 10, "from": 0.08, "to": 2 }
    }
    """;

    public static JsonObject Node() => JsonNode.Parse(Json)!.AsObject();

    public static TrackData Parse(JsonObject node) => TrackReader.Parse(node.ToJsonString(), FileName);

    public static TrackData Parse() => TrackReader.Parse(Json, FileName);
}
