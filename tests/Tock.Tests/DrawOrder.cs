using Tock.Platform.Scenes;

namespace Tock.Tests;

/// <summary>Where an object stands among its siblings: later ones draw on top and catch presses first.</summary>
internal static class DrawOrder
{
    public static int SiblingIndex(GameObject obj)
    {
        var parent = obj.Transform.Parent ?? throw new InvalidOperationException($"'{obj.Name}' has no parent.");
        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (ReferenceEquals(parent.GetChild(i), obj.Transform))
            {
                return i;
            }
        }

        throw new InvalidOperationException($"'{obj.Name}' is not among its parent's children.");
    }
}
