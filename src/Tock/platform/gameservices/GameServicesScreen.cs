namespace Tock.Platform.GameServices;

/// <summary>What the game-services interface shows over the game.</summary>
public enum GameServicesScreen
{
    Closed,
    SigningIn,
    Board,
}
