namespace Pitstake.Game.Tools.Runs;

/// <summary>
/// An online challenge from the command line: <see cref="Track"/> 0 is any track with <see cref="Stake"/> 0;
/// a track from 1 up goes with a stake of 10 or more in steps of 10, as the lobby's choosers allow.
/// </summary>
public sealed record Challenge(int Track, int Stake);
