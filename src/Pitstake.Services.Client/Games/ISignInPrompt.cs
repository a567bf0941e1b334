namespace Pitstake.Services.Client.Games;

/// <summary>The game's own sign-in question: whether to sign in, and under which display name.</summary>
public interface ISignInPrompt
{
    /// <summary>Asks; <paramref name="answer"/> gets the display name chosen, or null when the player declines.</summary>
    void Ask(Action<string?> answer);
}
