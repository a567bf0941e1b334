namespace Pitstake.Platform.Effects;

/// <summary>How particles mix with what lies behind them.</summary>
public enum ParticleBlend
{
    /// <summary>Soft see-through puffs that hide what is behind them (smoke, dust), drawn farthest first.</summary>
    Alpha,

    /// <summary>Light added on top (sparks, flames): order does not matter, and the dark parts vanish.</summary>
    Additive,
}
