using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// The screen's place for a level's tutorial hint: a card with a bobbing arrow and a line of text. A level template
/// cannot draw UI of its own (it has no canvas), so when the level's <see cref="Tutorial"/> names an arrow or a text
/// that is not on a canvas, or none, the hint takes this display's instead (the level's text carried over), and
/// the display shows while the tutorial's own parent is on. <see cref="Tutorial.Hide"/> hides it as before.
/// </summary>
public sealed class TutorialHintDisplay : Component
{
    public const string DefaultText = "Drag a body and fling it!";

    /// <summary>The hint's card on the screen.</summary>
    public Entity? panel;
    public Image? arrow;
    public Text? text;

    /// <summary>The level's hint this display shows, or null.</summary>
    public Tutorial? bound;

    /// <summary>The level's own parent of its hint, when it is not this display's panel.</summary>
    [NotCopied] private Entity? _mirrored;

    /// <summary>Takes the level's hint over (null: nothing to show).</summary>
    public void Bind(Tutorial? tutorial)
    {
        bound = tutorial;
        _mirrored = null;
        if (tutorial == null)
        {
            panel?.SetActive(false);
            return;
        }
        bool ownArrow = tutorial.arrow != null && OnCanvas(tutorial.arrow);
        bool ownText = tutorial.text != null && OnCanvas(tutorial.text);
        if (ownArrow && ownText)
        {
            // The level draws its hint itself.
            panel?.SetActive(false);
            bound = null;
            return;
        }
        if (text != null)
            text.Value = tutorial.text is { } levelText && !string.IsNullOrWhiteSpace(levelText.Value) ? levelText.Value : DefaultText;
        if (!ownArrow) tutorial.arrow = arrow;
        if (!ownText) tutorial.text = text;
        if (tutorial.parentObject == null) tutorial.parentObject = panel;
        else if (tutorial.parentObject != panel) _mirrored = tutorial.parentObject;
        panel?.SetActive(_mirrored == null || _mirrored.ActiveInHierarchy);
    }

    protected override void LateUpdate()
    {
        if (_mirrored == null || panel == null) return;
        bool show = !_mirrored.IsDestroyed && _mirrored.ActiveInHierarchy;
        if (panel.ActiveSelf != show) panel.SetActive(show);
    }

    private static bool OnCanvas(Component c) => !c.IsDestroyed && c.Entity.GetComponentInParent<Canvas>() != null;
}
