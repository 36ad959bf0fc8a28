using System.Numerics;
using Tock.Platform.Scenes;
using Tock.Platform.Tweens;
using Tock.UI;

namespace Tock.Gameplay;

/// <summary>
/// The play field as the stage rules see it: the object the circles live under and the places they
/// come up at. A clock or trap comes up one way only (<see cref="Spawn"/>), so every spawn runs the
/// same steps in the same order, and the field is cleared one way only.
/// </summary>
public readonly record struct PlayField(Scene Scene, Transform Parent, Transform[] SpawnPoints)
{
    /// <summary>Where the first clock of a run comes up: the templates' own place under the field.</summary>
    public Vector3 FirstPlace => Parent.Position + (CircleTemplates.FirstPlace * Parent.LossyScale);

    /// <summary>One of the spawn points, drawn from the scene's random source.</summary>
    public Transform DrawSpawnPoint() => SpawnPoints[Scene.Random.Range(0, SpawnPoints.Length)];

    /// <summary>A copy of the template at a world place, under the field, scaled in at once.</summary>
    public GameObject Spawn(Template template, Vector3 place)
    {
        var circle = Scene.Instantiate(template, place);
        circle.Transform.SetParent(Parent, worldPositionStays: true);
        circle.Transform.ScaleTo(1f, 0f);
        return circle;
    }

    public void DestroyAllCircles()
    {
        foreach (var circle in Scene.FindGameObjectsWithTag(CircleTemplates.Tag))
        {
            Scene.Destroy(circle);
        }
    }
}
