using System.Numerics;
using Tock.Platform.Scenes;
using Tock.Platform.UI;

namespace Tock.UI;

/// <summary>
/// The lose menu's column of controls: SECOND CHANCE, then RESTART and HOME. When the chance is not
/// offered its pill is hidden, and the controls below move up into its place with the card closing
/// up beneath them, so no empty gap is left; offered again, they move back.
/// </summary>
public sealed class LoseChoices : Component
{
    /// <summary>The second chance's whole pill, backing and label.</summary>
    public GameObject secondChancePill = null!;

    /// <summary>The controls beneath it, top first.</summary>
    public Transform[] below = [];

    public Image card = null!;

    private float[] openY = [];
    private float lift;
    private float cardY;
    private float cardHeight;

    // Where everything stands as built, with the chance offered.
    protected internal override void Awake()
    {
        openY = new float[below.Length];
        for (var i = 0; i < below.Length; i++)
        {
            openY[i] = below[i].LocalY;
        }

        lift = secondChancePill.Transform.LocalY - openY[0];
        cardY = card.Transform.LocalY;
        cardHeight = card.Size.Y;
    }

    public void Show(bool secondChance)
    {
        secondChancePill.SetActive(secondChance);
        var up = secondChance ? 0f : lift;
        for (var i = 0; i < below.Length; i++)
        {
            below[i].LocalY = openY[i] + up;
        }

        // Its top stays where it is; its bottom comes up as far as the controls did.
        card.Transform.LocalY = cardY + (up * 0.5f);
        card.Size = new Vector2(card.Size.X, cardHeight - up);
    }
}
