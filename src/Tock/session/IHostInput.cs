using Tock.Platform.Scenes;

namespace Tock.Session;

/// <summary>
/// A host's input for one frame: what it draws over the game (the services' own screens) takes the
/// presses it covers first, and the rest go to the scene.
/// </summary>
public interface IHostInput
{
    /// <summary>
    /// Hands this frame's presses out; true when something over the game took them or covers it, so
    /// the scene gets none and no game time.
    /// </summary>
    bool Deliver(Scene scene);
}
