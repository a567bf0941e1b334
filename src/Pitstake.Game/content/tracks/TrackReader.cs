/*
 * Turns JSON text into one finished TrackData, stopping at the first problem, so callers get a
 * complete track or an exception. Parse opens the document and hands its root to Read, which calls
 * a reader for each section. The centre line comes first, since nearly everything else is placed
 * by distance along it and offset across it. Line, half width, run-off and shoulder then travel in
 * an immutable Context, so the readers share no changing state. Run-off has to be read before
 * anything that asks how far the paved or open ground reaches. Limits are checked beside the value
 * they guard, mostly as soon as it is read.
 */
using System.Numerics;
using System.Text.Json;
using Pitstake.Platform.Core;
using static Pitstake.Game.content.tracks.TrackData;

namespace Pitstake.Game.content.tracks;

/// <summary>
/// Reads a track file (JSON) into <see cref="TrackData"/>, checking it on the way: every place on the
/// road is turned into world positions, and anything that would give a broken race is refused with a
/// <see cref="TrackFormatException"/> that names the file and the problem.
/// </summary>
/// <remarks>
/// Places along the road are given in point units ("at": 3.5 lies halfway between control points 3 and 4)
/// with an offset in metres to the right of the centre line (negative: left).
/// </remarks>
public static partial class TrackReader
{
    /// <summary>The tightest bend the computer driver's path may have: it steers at 5° at most.</summary>
    public const float MinDriverRadius = 50f;

    /// <summary>The steepest the road may climb or fall, and the steepest a ramp may rise.</summary>
    public const float MaxGradeDegrees = 8f;

    /// <summary>Half a car's width: a start place must leave the whole car on the road.</summary>
    public const float CarHalfWidth = 1f;

    /// <summary>Kerbs and run-off start and end on a multiple of this many metres along the road.</summary>
    public const float BandMark = 5f;

    /// <summary>Road an obstacle must leave clear on one side, for a car to pass it.</summary>
    public const float MinClearLane = 4f;

    /// <summary>
    /// These arrays are the accepted spellings, matched exactly and with case. A kind added here
    /// without its own entry in Footprint gets that switch's fallback of 1 m at size 1.
    /// </summary>
    public static readonly string[] SceneryKinds = ["pine", "tree", "palm", "bush", "rock", "building", "stand", "lamp", "cactus", "mesa"];
    /// <summary>
    /// ObstacleHalfWidth holds the size of each kind; "boulder" has no entry there and takes the
    /// 1.4 m fallback.
    /// </summary>
    public static readonly string[] ObstacleKinds = ["crate", "barrel", "block", "cone", "boulder"];
    public static readonly string[] BarrierKinds = ["rail", "wall", "tyres"];

    /// <summary>
    /// Syntax errors and a root that is not an object are turned into TrackFormatException here;
    /// the checks on content happen in Read. The file name is used for messages only, as nothing is
    /// opened.
    /// </summary>
    public static TrackData Parse(string json, string fileName)
    {
        JsonDocument doc;
        try
        {
            // Track files may hold comments and a comma after the last item, both of which the
            // parser refuses by default.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new TrackFormatException(fileName, $"not readable as JSON ({ex.Message})", ex);
        }
        // The JSON elements are views into this document and become unusable once it is disposed.
        // Everything must be read before Read returns, which is why its lazy Select calls all end
        // in ToList.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new TrackFormatException(fileName, "the file must hold one JSON object");
            return Read(new TrackJson(doc.RootElement, "", fileName));
        }
    }

    /// <summary>
    /// The order matters: line, then run-off, then the full context, then what is placed with it.
    /// The lists inside the final initialiser are read in the order written, so that order also
    /// decides which of several errors is reported.
    /// </summary>
    private static TrackData Read(TrackJson root)
    {
        // A member read further down, here or in a helper given the root, needs its name in this
        // list as well.
        root.Only("name", "title", "look", "road", "kerbs", "runoff", "terrain", "barriers", "scenery", "obstacles", "ramps", "water", "start", "finish", "startCamera", "driverPath", "driver", "training");
        string name = root.Text("name");
        var look = ReadLook(root.Object("look"));
        var roadJson = root.Object("road");
        roadJson.Only("width", "surface", "closed", "shoulder", "points");
        float width = roadJson.Number("width");
        if (width < 6f || width > 30f) throw roadJson.Fail($"width {width} m is outside 6 to 30 m");
        var surface = SurfaceOf(roadJson, "surface", "tarmac");
        bool closed = roadJson.Flag("closed", false);
        float shoulder = roadJson.Number("shoulder", 1f);
        if (shoulder < 0f || shoulder > 5f) throw roadJson.Fail($"shoulder {shoulder} m is outside 0 to 5 m");
        var line = ReadLine(roadJson, closed);

        var grade = line.SteepestGrade();
        // The extra 0.05° absorbs rounding, so a road built to exactly 8° passes: 8.04° is
        // accepted and 8.06° refused.
        if (grade.Degrees > MaxGradeDegrees + 0.05f)
            throw roadJson.Fail($"the road climbs or falls at {grade.Degrees:0.#}° after point {line.PointBefore(grade.S)}; at most {MaxGradeDegrees}°");

        // This first context has no run-off and a zero shoulder. That is enough for ReadBand,
        // which needs only the line to turn "from" and "to" into metres.
        var bare = new Context(root.FileName, line, width / 2f);
        // Run-off first: the driver's path and the scenery need to know where the road is paved beyond its edge.
        var runoffs = root.Objects("runoff").Select(k => ReadBand(bare, k, null)).ToList();
        // Makes a copy with the run-off filled in and leaves the first context unchanged. Pass
        // this one to every later reader; with the first, Clear would measure scenery against a
        // road without run-off.
        var ctx = bare with { Runoffs = runoffs, Shoulder = shoulder };
        var terrain = ReadTerrain(root.Object("terrain"));
        var water = root.Objects("water").Select(ReadWater).ToList();
        CheckWater(ctx, root, water);

        var start = root.Object("start");
        start.Only("player", "opponent");
        var player = ReadStart(ctx, start.Object("player"));
        var opponent = ReadStart(ctx, start.Object("opponent"));
        // Measured in a straight line between the two positions, height included, so it holds for
        // side by side and nose to tail alike.
        if (Vector3.Distance(player.Position, opponent.Position) < 3f)
            throw start.Fail("the player's and the opponent's start places are less than 3 m apart");

        var finishJson = root.Object("finish");
        finishJson.Only("at", "width");
        // The finish sits on the centre line at road height, with no offset and no lift.
        var finish = PlaceOnRoad(ctx, finishJson, 0f, 0f);
        // By default the line spans the road and both shoulders: a 10 m road with 1 m shoulders
        // gives 12 m.
        float finishWidth = finishJson.Number("width", width + 2f * shoulder);

        var (camera, cameraFrom) = ReadStartCamera(ctx, root.Object("startCamera"));
        var (word, path, allowed) = ReadDriverPath(ctx, root.Object("driverPath"));
        // Checked before the bend and finish checks below, which work on a path and need points to
        // work with.
        if (path.Count < 2) throw root.Fail($"driverPath has {path.Count} point{(path.Count == 1 ? "" : "s")}; it needs at least two");
        var (minRadius, tightest) = MinBendRadius(path);
        // The limit comes back from ReadDriverPath along with the path, so the radius is compared
        // with that value and not directly with MinDriverRadius.
        if (minRadius < allowed)
            throw root.Fail($"driverPath bends at {minRadius:0.#} m radius at point {tightest} ({path[tightest].X:0}, {path[tightest].Z:0}); the computer driver needs {allowed} m or more");
        CheckPathReachesFinish(root, path, finish.Position);

        return new TrackData
        {
            FileName = root.FileName,
            Name = name,
            Title = root.Text("title", name),
            Look = look,
            Line = line,
            RoadWidth = width,
            RoadSurface = surface,
            ShoulderWidth = shoulder,
            Kerbs = root.Objects("kerbs").Select(k => ReadBand(ctx, k, "kerb")).ToList(),
            Runoffs = runoffs,
            Terrain = terrain,
            Barriers = root.Objects("barriers").Select(b => ReadBarrier(ctx, b, shoulder)).ToList(),
            Scenery = ReadScenery(ctx, root.Objects("scenery")),
            Obstacles = ReadObstacles(ctx, root.Objects("obstacles")),
            Ramps = root.Objects("ramps").Select(r => ReadRamp(ctx, r)).ToList(),
            Water = water,
            PlayerStart = player,
            OpponentStart = opponent,
            Finish = finish,
            FinishWidth = finishWidth,
            StartCamera = camera,
            StartCameraFrom = cameraFrom,
            ReferenceWord = word,
            DriverPath = path,
            DriverPathMinRadius = minRadius,
            Driver = root.Has("driver") ? ReadDriver(root.Object("driver")) : DriverSettings.Template,
            Training = ReadTraining(root),
        };
    }

    /// <summary>What every reader of a place on the road needs.</summary>
    private sealed record Context(string FileName, CentreLine Line, float HalfWidth)
    {
        /// <summary>
        /// Empty until the run-off has been read; the scenery check in Clear relies on the filled
        /// list.
        /// </summary>
        public IReadOnlyList<Band> Runoffs { get; init; } = [];
        public float Shoulder { get; init; }
    }

    /// <summary>The computer driver's designer values for this track; what is left out keeps the car template's.</summary>
    private static DriverSettings ReadDriver(TrackJson j)
    {
        j.Only("maxTurnSpeed", "pathpointradius", "rayLenth");
        // Null means "not given" and is passed on as such, so it stays distinct from any number.
        // Both ends of the range are allowed: maxTurnSpeed 10 passes, 9.9 is refused.
        float? Optional(string name, float min, float max)
        {
            if (!j.Has(name)) return null;
            float v = j.Number(name);
            if (v < min || v > max) throw j.Fail($"{name} {v} is outside {min} to {max}");
            return v;
        }
        return new DriverSettings(Optional("maxTurnSpeed", 10f, 300f), Optional("pathpointradius", 4f, 40f), Optional("rayLenth", 5f, 60f));
    }

    private static Atmosphere ReadLook(TrackJson j)
    {
        j.Only("sky", "fog", "fogStart", "fogEnd", "sun", "ambient", "ground", "road", "verge");
        var sky = j.Colour("sky", new Color(0.55f, 0.72f, 0.92f));
        var sun = j.Has("sun") ? j.Vector("sun") : new Vector3(-0.4f, -0.8f, 0.35f);
        // The length test comes first in importance: a vector shorter than about 0.001 has no
        // usable direction and would spoil the Normalize below. A level sun, with Y at 0, is
        // refused too.
        if (sun.LengthSquared() < 1e-6f || sun.Y >= 0f) throw j.Fail("\"sun\" must point downwards");
        float fogStart = j.Number("fogStart", 200f);
        float fogEnd = j.Number("fogEnd", 800f);
        if (fogEnd <= fogStart) throw j.Fail("\"fogEnd\" must lie beyond \"fogStart\"");
        var ground = j.Colour("ground", new Color(0.33f, 0.55f, 0.27f));
        // Fog falls back to the sky colour and the verge to the ground colour, so a file that sets
        // only "sky" and "ground" still matches at the horizon and the roadside. The sun is stored
        // at length 1, so (0, -2, 0) becomes (0, -1, 0).
        return new Atmosphere(sky, j.Colour("fog", sky), fogStart, fogEnd, Vector3.Normalize(sun),
            j.Colour("ambient", new Color(0.4f, 0.42f, 0.48f)), ground,
            j.Colour("road", new Color(0.2f, 0.2f, 0.22f)), j.Colour("verge", ground));
    }

    private static CentreLine ReadLine(TrackJson road, bool closed)
    {
        var items = road.Objects("points", required: true);
        var points = new List<ControlPoint>();
        foreach (var p in items)
        {
            p.Only("x", "z", "y", "radius", "bank", "name");
            float radius = p.Number("radius", 0f);
            if (radius < 0f) throw p.Fail("radius must not be negative");
            float bank = p.Number("bank", 0f);
            // Bank may lean either way, from -12° to 12°.
            if (MathF.Abs(bank) > 12f) throw p.Fail($"bank {bank}° is steeper than 12°");
            string? corner = p.Has("name") ? p.Text("name") : null;
            points.Add(new ControlPoint(p.Number("x"), p.Number("z"), p.Number("y", 0f), radius, bank, corner));
        }
        // CentreLine reports its own problems through this callback, which adds the file name. An
        // index of 0 or more names the control point; a negative one means the problem concerns
        // the road as a whole.
        return new CentreLine(points, closed, (i, problem) =>
            new TrackFormatException(road.FileName, i >= 0 ? $"road.points[{i}]: {problem}" : $"road: {problem}"));
    }

    private static TerrainShape ReadTerrain(TrackJson j)
    {
        j.Only("surface", "level", "amplitude", "scale", "verge", "blend", "wallHeight", "wallStart", "wallWidth", "seed", "margin", "cell");
        float verge = j.Number("verge", 30f);
        if (verge < 10f || verge > 45f) throw j.Fail($"verge {verge} m is outside 10 to 45 m");
        float cell = j.Number("cell", 12f);
        if (cell < 4f || cell > 50f) throw j.Fail($"cell {cell} m is outside 4 to 50 m");
        float scale = j.Number("scale", 150f);
        if (scale <= 0f) throw j.Fail("scale must be positive");
        // Blend, wall width and margin are raised to a minimum instead of being refused: a "blend"
        // of 0 becomes 1 m and a "margin" of 20 becomes 50 m. Verge, cell and scale outside their
        // limits are errors.
        return new TerrainShape(SurfaceOf(j, "surface", "grass"), j.Number("level", 0f), j.Number("amplitude", 0f), scale, verge,
            MathF.Max(j.Number("blend", 60f), 1f), j.Number("wallHeight", 0f), j.Number("wallStart", 25f),
            MathF.Max(j.Number("wallWidth", 30f), 1f), j.Integer("seed", 1), MathF.Max(j.Number("margin", 250f), 50f), cell);
    }

    private static WaterVolume ReadWater(TrackJson j)
    {
        j.Only("x", "z", "sizeX", "sizeZ", "level", "depth");
        var w = new WaterVolume(j.Number("x"), j.Number("z"), j.Number("sizeX"), j.Number("sizeZ"), j.Number("level"), j.Number("depth", 4f));
        if (w.SizeX <= 0f || w.SizeZ <= 0f || w.Depth <= 0f) throw j.Fail("sizeX, sizeZ and depth must be positive");
        return w;
    }

    /// <summary>
    /// Walks the centre line in 4 m steps for each body of water and tests the road's height there.
    /// </summary>
    private static void CheckWater(Context ctx, TrackJson root, List<WaterVolume> water)
    {
        for (int i = 0; i < water.Count; i++)
            for (float s = 0f; s <= ctx.Line.Length; s += 4f)
            {
                var f = ctx.Line.Evaluate(s);
                // Both conditions must hold, so a bridge over water is fine. With the water level
                // at 2, a road at 2.4 above it is refused and one at 2.5 passes.
                if (water[i].Contains(new Vector2(f.Position.X, f.Position.Z)) && f.Position.Y < water[i].Level + 0.5f)
                    throw root.Fail($"water[{i}] floods the road after point {ctx.Line.PointBefore(s)}: the road must stay 0.5 m above the water");
            }
    }

    /// <summary>
    /// A start place is given either by "at" and "offset" along the road or by world "x" and "z".
    /// Both ways end in the same check that the car is on the road.
    /// </summary>
    private static Place ReadStart(Context ctx, TrackJson j)
    {
        j.Only("at", "offset", "x", "z", "yaw");
        Place place;
        // The place is lifted 0.3 m above the road surface, as in the world-position form below.
        if (j.Has("at")) place = PlaceOnRoad(ctx, j, j.Number("offset", 0f), 0.3f);
        else
        {
            var xz = new Vector2(j.Number("x"), j.Number("z"));
            var near = ctx.Line.Nearest(xz);
            var f = ctx.Line.Evaluate(near.S);
            // Only x and z come from the file. The height is taken from the road's cross-section
            // at the nearest point, so it follows slope and bank; the heading defaults to the
            // road's.
            var pos = new Vector3(xz.X, f.At(near.Offset).Y + 0.3f, xz.Y);
            place = new Place(pos, new Vector3(PitchOf(f), j.Number("yaw", f.Yaw), 0f));
        }
        // Measured again from the finished position, so the check does not depend on which form
        // was used. On a 10 m road the centre of the car may be up to 4 m from the centre line.
        var off = ctx.Line.Nearest(new Vector2(place.Position.X, place.Position.Z));
        if (MathF.Abs(off.Offset) > ctx.HalfWidth - CarHalfWidth)
            throw j.Fail($"the start place is {MathF.Abs(off.Offset):0.#} m from the centre line, off the road (a car needs {ctx.HalfWidth - CarHalfWidth:0.#} m or less)");
        return place;
    }

    /// <summary>A place on the road's surface at "at" (point units), facing along the road.</summary>
    private static Place PlaceOnRoad(Context ctx, TrackJson j, float offset, float lift)
    {
        float at = j.Number("at");
        CheckAt(ctx, j, at, "at");
        var f = ctx.Line.Evaluate(ctx.Line.DistanceAt(at));
        // The offset goes through the road frame, so the height follows the surface, while the
        // lift is straight up. Roll stays 0 even where the road is banked.
        return new Place(f.At(offset) + new Vector3(0f, lift, 0f), new Vector3(PitchOf(f), f.Yaw, 0f));
    }

    /// <summary>
    /// Climbing gives a negative pitch: a forward Y of 0.1 yields about -5.7°. The clamp matters
    /// because rounding can push Y just past 1, where Asin returns NaN.
    /// </summary>
    private static float PitchOf(RoadFrame f) => -MathF.Asin(Math.Clamp(f.Forward.Y, -1f, 1f)) * MathUtil.Rad2Deg;

    /// <summary>
    /// A closed road has one more stretch, from the last point back to the first. With 5 points,
    /// "at" may run from 0 to 5 when closed but only to 4 when open.
    /// </summary>
    private static void CheckAt(Context ctx, TrackJson j, float at, string member)
    {
        int max = ctx.Line.Closed ? ctx.Line.PointCount : ctx.Line.PointCount - 1;
        if (at < 0f || at > max) throw j.Fail($"\"{member}\" {at} is outside the road's points 0 to {max}");
    }

    /// <summary>
    /// Turns point units into metres along the line, refusing places outside the road first. Bands,
    /// barriers, ramps, scenery and the start camera all go through here.
    /// </summary>
    private static float DistanceOf(Context ctx, TrackJson j, string member)
    {
        float at = j.Number(member);
        CheckAt(ctx, j, at, member);
        return ctx.Line.DistanceAt(at);
    }

    private static Side SideOf(TrackJson j, string fallback = "both") => j.Text("side", fallback) switch
    {
        "left" => Side.Left,
        "right" => Side.Right,
        "both" => Side.Both,
        var other => throw j.Fail($"side \"{other}\" is not one of left, right, both"),
    };

    private static TrackSurface SurfaceOf(TrackJson j, string member, string fallback)
    {
        var name = j.Text(member, fallback);
        return TrackSurface.Find(name) ?? throw j.Fail($"unknown surface \"{name}\" (known: {TrackSurface.Names})");
    }

    /// <summary>
    /// Serves two kinds of band: a null surface means run-off, which reads its own width and
    /// surface, while a name such as "kerb" fixes the surface.
    /// </summary>
    private static Band ReadBand(Context ctx, TrackJson j, string? surface)
    {
        // Kerbs fill the shoulder, so only run-off has a width of its own.
        j.Only(surface is null ? ["from", "to", "side", "width", "surface"] : ["from", "to", "side"]);
        // A kerb gets 1 m here, which also carries it through the range check below.
        float widthM = surface is null ? j.Number("width", 10f) : 1f;
        if (widthM <= 0f || widthM > 40f) throw j.Fail($"width {widthM} m is outside 0 to 40 m");
        var s = surface is null ? SurfaceOf(j, "surface", "gravel") : TrackSurface.Find(surface)!;
        // On a 5 m mark, where the road's near and far copies both have a cross-section, so both show the same band.
        float Mark(float d) => MathF.Round(d / BandMark) * BandMark;
        // Both ends snap to the nearest mark: 12 m becomes 10 and 13 m becomes 15. An exact half
        // goes to the even multiple, so 12.5 becomes 10 and 17.5 becomes 20.
        return new Band(Mark(DistanceOf(ctx, j, "from")), Mark(DistanceOf(ctx, j, "to")), SideOf(j), widthM, s);
    }

    private static BarrierRun ReadBarrier(Context ctx, TrackJson j, float shoulder)
    {
        j.Only("from", "to", "side", "offset", "height", "kind");
        // By default the barrier stands 2 m outside the shoulder: half width 5 plus shoulder 1
        // gives 8 m from the centre line. Offset is a plain distance here, with the side given
        // separately.
        float offset = j.Number("offset", ctx.HalfWidth + shoulder + 2f);
        if (offset < ctx.HalfWidth + 0.5f) throw j.Fail($"offset {offset} m puts the barrier on the road (half its width is {ctx.HalfWidth} m)");
        float height = j.Number("height", 1f);
        if (height <= 0.2f || height > 6f) throw j.Fail($"height {height} m is outside 0.2 to 6 m");
        string kind = j.Text("kind", "rail");
        if (Array.IndexOf(BarrierKinds, kind) < 0) throw j.Fail($"unknown barrier kind \"{kind}\" (known: {string.Join(", ", BarrierKinds)})");
        return new BarrierRun(DistanceOf(ctx, j, "from"), DistanceOf(ctx, j, "to"), SideOf(j), offset, height, kind);
    }

    /// <summary>
    /// The obstacles, checked in groups: things within a few metres of each other along the road must
    /// between them leave a lane wide enough to drive through.
    /// </summary>
    private static List<ObstacleItem> ReadObstacles(Context ctx, List<TrackJson> items)
    {
        var list = items.Select(o => ReadObstacle(ctx, o)).ToList();
        // Index k means the same obstacle in items, list and placed, which lets the error below
        // name the right JSON entry. Sorting or filtering one of them alone would break that.
        var placed = list.Select(o => ctx.Line.Nearest(new Vector2(o.Position.X, o.Position.Z))).ToList();
        for (int i = 0; i < list.Count; i++)
        {
            // Each obstacle gets a group of its own, made of whatever lies within 6 m of it along
            // the road. It is in its own group too, as its distance to itself is 0.
            var spans = new List<(float From, float To)>();
            for (int k = 0; k < list.Count; k++)
            {
                float apart = MathF.Abs(placed[k].S - placed[i].S);
                // On a closed road the shorter way round counts: at 2 m and 998 m of a 1000 m lap,
                // two obstacles are 4 m apart, not 996.
                if (ctx.Line.Closed) apart = MathF.Min(apart, ctx.Line.Length - apart);
                if (apart > 6f) continue;
                float half = ObstacleHalfWidth(list[k].Kind);
                spans.Add((placed[k].Offset - half, placed[k].Offset + half));
            }
            // Tuples sort by From first, which the sweep below needs to meet the spans from left
            // to right.
            spans.Sort();
            // Starts at the road's left edge and moves right, keeping the widest gap seen. On a 10
            // m road, one crate at offset 0 covers -1 to 1 and leaves 4 m each side, which just
            // passes. Crates at -2 and 2 leave three gaps of 2 m and are refused.
            float widest = 0f, edge = -ctx.HalfWidth;
            foreach (var (from, to) in spans)
            {
                widest = MathF.Max(widest, from - edge);
                // Takes the larger value because a narrow obstacle may lie within a wider one's
                // span; moving the edge back would count covered road as free.
                edge = MathF.Max(edge, to);
            }
            widest = MathF.Max(widest, ctx.HalfWidth - edge);
            if (widest < MinClearLane)
                throw items[i].Fail($"with what stands near it, the {list[i].Kind} leaves at most {widest:0.#} m of the road clear; a car needs {MinClearLane} m to pass");
        }
        return list;
    }

    private static ObstacleItem ReadObstacle(Context ctx, TrackJson j)
    {
        j.Only("kind", "at", "offset", "yaw");
        string kind = j.Text("kind");
        if (Array.IndexOf(ObstacleKinds, kind) < 0) throw j.Fail($"unknown obstacle kind \"{kind}\" (known: {string.Join(", ", ObstacleKinds)})");
        float offset = j.Number("offset", 0f);
        // Obstacles may stand beside the road, up to 15 m past its edge: 20 m from the centre line
        // on a 10 m road.
        if (MathF.Abs(offset) > ctx.HalfWidth + 15f) throw j.Fail($"offset {offset} m is not on or beside the road");
        var place = PlaceOnRoad(ctx, j, offset, 0f);
        // The file's "yaw" is a turn relative to the road's direction, so 0 faces along the road
        // wherever the obstacle stands.
        return new ObstacleItem(kind, place.Position, place.Euler.Y + j.Number("yaw", 0f));
    }

    /// <summary>Half the width of an obstacle across the road, whichever way it is turned.</summary>
    public static float ObstacleHalfWidth(string kind) => kind switch
    {
        "crate" => 1f,
        "barrel" => 0.45f,
        "block" => 1.3f,
        "cone" => 0.2f,
        _ => 1.4f,
    };

    private static RampItem ReadRamp(Context ctx, TrackJson j)
    {
        j.Only("at", "offset", "length", "height", "width");
        var ramp = new RampItem(DistanceOf(ctx, j, "at"), j.Number("offset", 0f), j.Number("length"), j.Number("height"), j.Number("width", 6f));
        // Length is tested before the slope is used, so the slope check works on a ramp of at
        // least 3 m.
        if (ramp.Length < 3f || ramp.Height <= 0f || ramp.Width < 2f) throw j.Fail("a ramp needs a length of 3 m or more, a positive height and a width of 2 m or more");
        if (ramp.SlopeDegrees > MaxGradeDegrees + 0.05f) throw j.Fail($"the ramp rises at {ramp.SlopeDegrees:0.#}°; at most {MaxGradeDegrees}°");
        // The whole width must fit: on a 10 m road, a 6 m wide ramp may sit up to 2 m off centre.
        if (MathF.Abs(ramp.Offset) + ramp.Width / 2f > ctx.HalfWidth) throw j.Fail("the ramp reaches off the road");
        return ramp;
    }

    /// <summary>
    /// Returns the dolly's points and the position on it to start from, counted in points as "at"
    /// is for the road.
    /// </summary>
    private static (List<Vector3>, float) ReadStartCamera(Context ctx, TrackJson j)
    {
        j.Only("points", "from");
        var points = new List<Vector3>();
        foreach (var p in j.Objects("points", required: true))
        {
            p.Only("at", "offset", "height");
            var f = ctx.Line.Evaluate(DistanceOf(ctx, p, "at"));
            points.Add(f.At(p.Number("offset", 0f)) + new Vector3(0f, p.Number("height", 3f), 0f));
        }
        if (points.Count < 2) throw j.Fail($"the start camera's dolly has {points.Count} point{(points.Count == 1 ? "" : "s")}; it needs at least two");
        // Defaults to the last point. With 4 points the default is 3, fractions such as 1.5 are
        // accepted, and 0 is refused because the start must lie beyond the first point.
        float from = j.Number("from", points.Count - 1);
        if (from <= 0f || from > points.Count - 1) throw j.Fail($"\"from\" {from} is outside the dolly's positions (above 0, up to {points.Count - 1})");
        return (points, from);
    }
}
