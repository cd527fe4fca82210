namespace Tolvane.Game.Foundation;

/// <summary>How the consent question is answered when no one can be asked (a headless run).</summary>
public enum UnattendedConsent
{
    /// <summary>Ask the player: the dialog waits for an answer.</summary>
    Ask,

    /// <summary>Consent is given, and stored as the player's answer.</summary>
    Accept,

    /// <summary>Consent is refused, and stored as the player's answer.</summary>
    Decline,

    /// <summary>Nobody answers: this run shows non-personalised ads and nothing is stored (headless runs).</summary>
    NotAsked,
}
