namespace Pitstake.Game.content.tracks;

public static partial class TrackReader
{
    /// <summary>A training level's laps: timed at the finish line; on a skid pad with the lateral g the car held.</summary>
    private static TrackData.TrainingLaps? ReadTraining(TrackJson root)
    {
        if (!root.Has("training")) return null;
        var j = root.Object("training");
        j.Only("lateralG");
        return new TrackData.TrainingLaps(j.Flag("lateralG", false));
    }
}
