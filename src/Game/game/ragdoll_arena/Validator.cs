using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// The drag arena's view set-up for a level: which camera rig is on, the rig's cameras' field of view, where the
/// camera stands and the background stage's look. One in the scene.
/// </summary>
public sealed class Validator : Component
{
    /// <summary>The newer camera rig's root and its three cameras.</summary>
    public Entity? handlerBase;
    public Camera? mainCamera;
    public Camera? uiCamera;
    public Camera? lineRendererCamera;

    /// <summary>The older camera holder.</summary>
    public Entity? holderBase;

    /// <summary>The background stage and its renderer.</summary>
    public Entity? stage;
    public MeshRenderer? stageRenderer;

    /// <summary>
    /// Shows the level, switches on the rig it asks for (with its field of view on every camera of the newer rig),
    /// puts that rig's camera at the level's camera point and gives the stage the level's material and turn.
    /// The UI colour is the level's to keep; nothing here uses it.
    /// </summary>
    public void UpdateSceneView(Entity lvl, bool isLevelUpdated, float fov, Transform? LvlCameraPt, Material? bgMaterial,
        float bgRotationY, Color tutorialColor, Color uiColor, Tutorial? _tutorial)
    {
        lvl.SetActive(true);
        Transform? toPlace;
        if (isLevelUpdated)
        {
            holderBase?.SetActive(false);
            handlerBase?.SetActive(true);
            foreach (var cam in new[] { mainCamera, uiCamera, lineRendererCamera })
                if (cam != null) cam.FieldOfView = fov;
            toPlace = mainCamera?.Transform;
        }
        else
        {
            holderBase?.SetActive(true);
            handlerBase?.SetActive(false);
            toPlace = holderBase?.Transform;
        }
        if (toPlace != null && LvlCameraPt != null)
        {
            toPlace.Position = LvlCameraPt.Position;
            toPlace.Rotation = LvlCameraPt.Rotation;
        }
        if (stageRenderer != null && bgMaterial != null) stageRenderer.SharedMaterial = bgMaterial;
        if (stage != null) stage.Transform.Rotation = VectorMath.Euler(-90f, bgRotationY, -90f);
        _tutorial?.SetColors(tutorialColor);
    }
}
