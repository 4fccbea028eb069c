using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// What a drag level asks of the arena, on the root of its template: how many ragdolls must die, where the camera
/// stands and how wide it sees, the background, the hand line's width, the tutorial hint and its colour.
/// </summary>
public sealed class LevelsData : Component, ILevelCameraData
{
    public int NumberOfRagDolls = 1;
    public Transform? LevelCameraPoint;
    public Vector3 cameraFollowOffset = new(0f, 0f, -0.1f);
    public Transform? PlayerFollowPoint;
    public bool hasOutline;
    public bool requireDepthComponent;
    public bool isLevelUpdated;
    public float cameraFOV = 50f;
    public bool useForwardMovement;
    public int maxSphereCastBudget = 10;
    public Material? bgMaterial;
    public float bgRotationY;
    public Color uiColor = Color.White;
    public float handLineRendererWidth = 0.03f;
    public bool hideSideBtns;
    public Tutorial? _tutorial;
    public Color tutorialColor = Color.White;

    public int GetNumberOfRagDolls() => NumberOfRagDolls;
    public float GetCameraFOV() => cameraFOV;
    public Vector3 GetCameraFollowOffset() => cameraFollowOffset;
    public int GetMaxSphereCastBudget() => maxSphereCastBudget;
    public Material? GetLevelBgMaterial() => bgMaterial;
    public Transform? GetLevelCameraPoint() => LevelCameraPoint;
    public Transform? GetPlayerFollowPoint() => PlayerFollowPoint;
    public bool IsLevelUpdated() => isLevelUpdated;
    public bool IsUsingForwardMovement() => useForwardMovement;
    public float GetHandLineRendererWidth() => handLineRendererWidth;
    public bool HasOutline() => hasOutline;
    public bool RequireDepthComponent() => requireDepthComponent;
    public bool CanHideSideBtns() => hideSideBtns;
    public Color GetUIColor() => uiColor;

    /// <summary>The background's rotation in degrees: it lies on its side, turned by <see cref="bgRotationY"/>.</summary>
    public Vector3 GetBgRotation() => new(-90f, bgRotationY, -90f);

    /// <summary>Sets the scene's view up for this level, then colours the tutorial hint (a level without one skips that).</summary>
    public void Validate(Validator validator)
    {
        validator.UpdateSceneView(Entity, isLevelUpdated, cameraFOV, LevelCameraPoint, bgMaterial, bgRotationY, tutorialColor, uiColor, _tutorial);
        _tutorial?.SetColors(tutorialColor);
    }

    /// <summary>Hides the tutorial hint, when the level has one.</summary>
    public void HideTutorial() => _tutorial?.Hide();
}

/// <summary>A level's tutorial hint: an arrow and a line of text under one parent.</summary>
public sealed class Tutorial : Component
{
    public Entity? parentObject;
    public Image? arrow;
    public Text? text;
    public Color color = Color.White;

    public void Show() => parentObject?.SetActive(true);
    public void Hide() => parentObject?.SetActive(false);

    public void SetColors(Color c)
    {
        color = c;
        if (arrow != null) arrow.Color = c;
        if (text != null) text.Color = c;
    }
}
