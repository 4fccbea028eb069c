using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>
/// Picks this load's level from the catalogue, builds it under itself, dresses the scene for it (sky, light,
/// camera effects, the player's standpoint, goal and label) and loads scene 3 again for the next level or a reset,
/// keeping the pools across that load.
/// </summary>
public sealed class LevelsManager : Component
{
    public const string GameNameToSend = "Bonkaroo Game";

    public GameManager? gameManager;
    public Camera? PlayerCamera;
    public Transform? PlayerToMoveObject;
    public Entity? GameAreaDirectionalLight;
    public LevelsDataHolderScriptable? levelsDataHolder;

    public LevelData? ToSpawnLevelData;
    public LevelData? CurrentLevelData;
    public int CurrentLevelIndex = -1;
    public bool IsRepeatingLevels;
    public Vector3 RagdollLookAtKillPoint;

    public bool IsTestMode;
    public int TestLevelNumber = -1;

    public GameDataHandler_Bonkaroo? gameDataHandler;

    protected override void Start()
    {
        if (!SpawnLevel()) return;
        DressScene();
    }

    private bool SpawnLevel()
    {
        int levelNumber = -1;
        bool chosen = false;
        if (gameDataHandler != null)
        {
            levelNumber = gameDataHandler.GetCurrentLevel();
            CurrentLevelIndex = levelNumber - 1;
            chosen = true;
            ArenaAdFacade.Instance?.SendLevel_Start(levelNumber, GameNameToSend);
        }
        if (IsTestMode)
        {
            CurrentLevelIndex = TestLevelNumber - 1;
            chosen = true;
            // A test run of the arena scene alone is audible.
            if (GetComponent<AudioListener>() == null) Entity.AddComponent<AudioListener>();
        }
        if (!chosen || levelsDataHolder == null) return false;

        // The stored level is read clamped to 1.. (GameDataHandler_Bonkaroo.ReadStoredLevel); this guards a
        // handler set up by hand.
        if (CurrentLevelIndex < 0) CurrentLevelIndex = 0;

        var template = levelsDataHolder.Pick(CurrentLevelIndex, out int indexInList, out IsRepeatingLevels);
        CurrentLevelIndex = indexInList;
        ToSpawnLevelData = template;
        var copy = Templates.Instantiate(template.Entity, Transform);
        CurrentLevelData = copy.GetComponent<LevelData>();
        Trace.Write("level_started", ("arena", "Bonkaroo"), ("level", IsTestMode ? TestLevelNumber : levelNumber),
            ("template", template.Entity.Name), ("weapon", Weapons.WeaponSelectorHandler.WeaponToActivate));
        return CurrentLevelData != null;
    }

    private void DressScene()
    {
        var level = CurrentLevelData!;
        if (level.SkyBoxToChange != null) RenderSettings.Current.Skybox = level.SkyBoxToChange;
        GameAreaDirectionalLight?.SetActive(level.CanShowLight);

        if (PlayerCamera != null)
        {
            foreach (var filter in level.CameraFiltersToAdd)
            {
                if (filter == null || filter.IsDestroyed) continue;
                var first = FirstGameComponent(filter.Entity);
                if (first != null) CopyComponent(first, PlayerCamera.Entity);
            }
        }

        gameManager?.GameplayDatas.SetGoalScore(level.GoalScore);

        if (level.PlayerPosition != null && PlayerToMoveObject != null)
            PlayerToMoveObject.SetPositionAndRotation(level.PlayerPosition.Position, level.PlayerPosition.Rotation);

        gameManager?.SetLevelText(GetTotalLevelsPlayed());
    }

    /// <summary>The first component of the entity that belongs to the game rather than the engine.</summary>
    private static Component? FirstGameComponent(Entity e)
    {
        var engine = typeof(Component).Assembly;
        foreach (var c in e.Components)
            if (!c.IsDestroyed && c.GetType().Assembly != engine) return c;
        return null;
    }

    /// <summary>Levels played across both arenas: drag level + shooting level - 1 (a fresh install has played 1).</summary>
    public static int GetTotalLevelsPlayed() =>
        GameDataHandler_Bonkaroo.ReadStoredLevel(PrefKeys.Level_Ragdoll) + GameDataHandler_Bonkaroo.ReadStoredLevel(PrefKeys.Level_BonkarooGame) - 1;

    public void RagollLookAtLastHit(Vector3 ImpactPosition)
    {
        RagdollLookAtKillPoint = ImpactPosition;
        CurrentLevelData?.RagollLookAtLastHit(ImpactPosition);
    }

    public void LoadNextLevel()
    {
        ArenaAdFacade.Instance?.SendLevel_EndWin(GameNameToSend);
        gameDataHandler?.GotoNextLevel(1);
        LoadGameAreaScene();
    }

    public void ResetLevel() => LoadGameAreaScene();

    /// <summary>The arena again, for the next level or a retry; the ball pool is carried over (<see cref="ArenaReload"/>).</summary>
    public void LoadGameAreaScene()
    {
        ArenaReload.KeepForReload();
        SceneManager.LoadScene((int)SceneNames.GameArea_Bonkaroo);
    }

    /// <summary>
    /// Adds to <paramref name="destination"/> a component of exactly the run-time type of <paramref name="source"/>
    /// and copies every instance field into it.
    /// </summary>
    public static Component CopyComponent(Component source, Entity destination)
    {
        var copy = destination.AddComponent(source.GetType());
        FieldCopier.Copy(source, copy);
        return copy;
    }
}
