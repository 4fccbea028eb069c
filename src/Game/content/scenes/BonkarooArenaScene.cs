/*
 * Assembles the shooting arena in one pass, in the order its pieces depend on each other: look,
 * camera and sun, park, level loop, impact pools, screen, weapons, win celebration. The screen is
 * bound to the game manager, and the weapon rig needs the screen's touch area and vignette, so
 * neither step can move up. The park and the screen come from ArenaReload when it still holds them
 * and are built anew otherwise. BuildPark and BuildScreen only create and return; Build does the
 * tracking and binding, so kept and fresh copies go through the same later steps.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Audio;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.Content.Weapons;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>
/// Scene 3, the shooting arena: a sunny park with the player's standpoint at the origin (camera and weapon),
/// the level root where the level template is built, the impact pools, the weapon groups, and the screen:
/// level label and score, pause, retry and skip, the tutorials, the ad-break overlay and the charge vignette.
/// </summary>
public static class BonkarooArenaScene
{
    /// <summary>The player's eye above and behind the standpoint, and where it looks.</summary>
    public static readonly Vector3 CameraOffset = new(0f, 2.25f, -2.6f);
    /// <summary>
    /// A point to look at, not a direction. From the offset above, the view drops 0.7 over 12.6
    /// units of depth, about 3 degrees downwards.
    /// </summary>
    public static readonly Vector3 CameraLookAt = new(0f, 1.55f, 10f);
    public const float FieldOfView = 54f;

    private static readonly Color Ink = Color.FromHex("#1B2A41");
    private static readonly Color Cream = Color.FromHex("#FFFDF5");
    private static readonly Color Orange = Color.FromHex("#FF8A3D");
    private static readonly Color Green = Color.FromHex("#3BC46A");
    private static readonly Color Blue = Color.FromHex("#3A86FF");
    private static readonly Color Pink = Color.FromHex("#FF4F9A");

    public static void Build()
    {
        DressDefaults();

        // ---------------------------------------------------------------- the player's standpoint
        var player = new Entity("Player");
        var camEntity = new Entity("Main Camera") { Tag = Camera.MainCameraTag };
        camEntity.Transform.SetParent(player.Transform, false);
        // The player entity sits unrotated at the origin, so this local offset is also the world
        // position that LookAt starts from. LookAt must come after it, or the angle would be
        // computed from the wrong place.
        camEntity.Transform.LocalPosition = CameraOffset;
        camEntity.Transform.LookAt(CameraLookAt);
        var camera = camEntity.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.ClearFlags = CameraClearFlags.Sky;
        camEntity.AddComponent<Bonkaroo.Engine.Audio.AudioListener>();

        var sunEntity = new Entity("Directional Light");
        sunEntity.Transform.Rotation = VectorMath.Euler(48f, -35f, 0f);
        var sun = sunEntity.AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.9f;

        // A reload of the arena keeps the park and the screen (ArenaReload), as built.
        ArenaReload.TrackPark(ArenaReload.TakeKeptPark() ?? BuildPark());

        // ---------------------------------------------------------------- level loop
        var arena = new Entity("Arena");
        var dataHandler = arena.AddComponent<GameDataHandler_Bonkaroo>();
        var controller = new Entity("Level Controller");
        controller.Transform.SetParent(arena.Transform, false);
        // Switched off before LevelsManager and GameManager are added beneath it, so both stay
        // inactive while their references to each other, the camera and the data handler are
        // filled in. Build never switches it on again; the data handler is given the entity
        // through its Controller field. A new reference for either manager belongs in the wiring
        // below.
        controller.SetActive(false);
        var levelRoot = new Entity("Levels Manager");
        levelRoot.Transform.SetParent(controller.Transform, false);
        var levels = levelRoot.AddComponent<LevelsManager>();
        var gmEntity = new Entity("Game Manager");
        gmEntity.Transform.SetParent(controller.Transform, false);
        var gm = gmEntity.AddComponent<GameManager>();
        dataHandler.Controller = controller;

        levels.gameManager = gm;
        levels.PlayerCamera = camera;
        levels.PlayerToMoveObject = player.Transform;
        levels.GameAreaDirectionalLight = sunEntity;
        levels.levelsDataHolder = LevelCatalogue.Holder;
        levels.gameDataHandler = dataHandler;
        gm.levelsManager = levels;
        gm.gameDataHandler = dataHandler;
        gm.LevelFinishExtraSound = ArenaSounds.Source(gmEntity, ArenaSounds.Fanfare, 0.8f);

        BuildImpactEffects();

        // ---------------------------------------------------------------- screen
        var ui = ArenaReload.TakeKeptScreen();
        // A kept screen may have overlays open or a score showing from the level before, so it is
        // put back to the state recorded by Capture at the end of BuildScreen. A fresh one is
        // already in that state.
        if (ui != null) ui.Restore();
        else ui = BuildScreen();
        // Needed on both paths: the game manager is new in every Build, so a kept screen would
        // otherwise stay tied to the previous one.
        ui.Bind(gm);
        // Registered again on every build, kept or fresh, so that the next reload can find the
        // screen; the park is handled the same way above.
        ArenaReload.TrackScreen(ui);

        // ---------------------------------------------------------------- weapons
        // Only the weapon switched on is built; a reload of the arena keeps its pools (ArenaReload), the rest of its
        // rig is built again.
        var selector = new Entity("Weapon Selector").AddComponent<WeaponSelectorHandler>();
        selector.WeaponsSelectionDatas.AddRange(WeaponGroups.Build(new WeaponRigContext
        {
            Camera = camera,
            TouchArea = ui.TouchInputArea,
            Vignette = ui.Vignette,
            Levels = levels,
            GameManager = gm,
        }));
        // Has to follow the AddRange call, because it chooses from the groups in that list.
        selector.BuildWeaponToActivate();

        var celebration = gmEntity.AddComponent<WinCelebration>();
        celebration.Banner = ui.WinBanner;
        celebration.Confetti = ArenaEffects.WinConfetti(camEntity.Transform);
        // The game manager is new in each Build, so the listener is added once to each manager,
        // even when the banner belongs to a kept screen.
        gm.OnLevelWin.AddListener(celebration.Show);

        new Entity("Back Key").AddComponent<BackKeyHandler>();
    }

    /// <summary>The look every level starts from; a level may change the sky and switch the sun off.</summary>
    private static void DressDefaults()
    {
        // Writes to the shared settings object, so values left by the previous level are
        // overwritten. A look setting that is not assigned here keeps whatever it held, so
        // anything a level starts to change needs its default added to this list.
        var s = RenderSettings.Current;
        s.Skybox = null;
        s.SkyTop = Color.FromHex("#3A8DF0");
        s.SkyHorizon = Color.FromHex("#CFEAFF");
        s.SkyBottom = Color.FromHex("#A7C7A2");
        s.AmbientColor = new Color(0.78f, 0.8f, 0.86f);
        s.AmbientIntensity = 0.72f;
        s.AmbientSkyTint = 0.4f;
        s.Fog = true;
        s.FogColor = Color.FromHex("#D8ECFA");
        // The camera is at z -2.6, so the hill centres at z 55 to 70 are about 58 to 73 units
        // away, between the two fog limits. Moving either limit changes how far the hills fade
        // into the haze.
        s.FogStart = 28f;
        s.FogEnd = 90f;
        s.ShadowDistance = 35f;
    }

    // ------------------------------------------------------------------ the park around every level

    /// <summary>The park under one root at the origin: lawn, path, hills, trees and clouds. Scenery only, no state.</summary>
    private static Entity BuildPark()
    {
        var park = new Entity("Park");
        var p = park.Transform;
        var ground = new Entity("Ground") { Tag = StringsScript_Bonkaroo.Tag_Ground };
        ground.Transform.SetParent(p, false);
        // With a height of 1, a centre at -0.5 puts the surface at y 0, the level that trees, path
        // and stripes are placed against. In depth the ground runs from z -25 to 65.
        ground.Transform.Position = new Vector3(0, -0.5f, 20f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 90f);
        var g = new Entity("Lawn");
        g.Transform.SetParent(ground.Transform, false);
        // The visible lawn is a scaled child, while the collider sits on the unscaled parent with
        // its size in plain units. The two sizes must stay equal, or hits would land where no
        // grass is drawn.
        g.Transform.LocalScale = new Vector3(80f, 1f, 90f);
        var r = g.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.SharedMaterial = new Material(LevelArt.Grass, "Lawn") { Smoothness = 0.08f, Specular = 0.05f };

        // A sandy path from the player's feet to the stage, and mown stripes across the lawn.
        Flat(p, "Path", new Vector3(0, 0.014f, 5f), new Vector3(2.2f, 0.012f, 12f), Color.FromHex("#EED9A4"));
        // Heights are staggered so that no two surfaces share a plane and flicker: stripes span y
        // 0.002 to 0.006, and the path 0.008 to 0.020. Stripes are 2 deep and 4 apart, so light
        // and dark bands are equally wide; the first covers z 2 to 4 and the last z 22 to 24.
        for (int i = 0; i < 6; i++)
            Flat(p, "Stripe", new Vector3(0, 0.004f, 3f + i * 4f), new Vector3(60f, 0.004f, 2f), Color.FromHex("#86D27A"));

        // Hills, trees and clouds far off, for depth.
        Hill(p, new Vector3(-22f, -6f, 55f), new Vector3(40f, 18f, 20f), Color.FromHex("#8FD48A"));
        Hill(p, new Vector3(20f, -7f, 60f), new Vector3(46f, 20f, 22f), Color.FromHex("#79C476"));
        Hill(p, new Vector3(0f, -9f, 70f), new Vector3(60f, 24f, 24f), Color.FromHex("#A5DD9B"));
        // The fixed seed gives the same park on every build. Trees and clouds draw from this one
        // sequence, three values per tree and four per cloud, so adding, removing or reordering a
        // draw moves everything placed after it.
        var rng = new RandomSource(7);
        for (int i = 0; i < 14; i++)
        {
            // Even trees go left and odd ones right, seven on each side. The distance drawn is at
            // least 5.5, which keeps trunks out of the middle where the levels are played: a draw
            // of 8 gives x -8 for tree 0 and x 8 for tree 1.
            float side = i % 2 == 0 ? -1f : 1f;
            float x = side * rng.Range(5.5f, 14f);
            float z = rng.Range(4f, 34f);
            Tree(p, new Vector3(x, 0, z), rng.Range(0.8f, 1.4f), i);
        }
        // Clouds are spaced 10 apart from x -24 to 26, each shifted by up to 2 either way, so they
        // look scattered but cannot bunch up on one side.
        for (int i = 0; i < 6; i++)
            Cloud(p, new Vector3(-24f + i * 10f + rng.Range(-2f, 2f), rng.Range(14f, 22f), rng.Range(50f, 70f)), rng.Range(2.5f, 4.5f));
        return park;
    }

    private static void Flat(Transform park, string name, Vector3 at, Vector3 size, Color colour)
    {
        var e = new Entity(name);
        e.Transform.SetParent(park, false);
        e.Transform.Position = at;
        e.Transform.LocalScale = size;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.SharedMaterial = LevelArt.Material(colour);
        r.ShadowCasting = false;
    }

    private static void Hill(Transform park, Vector3 at, Vector3 size, Color colour)
    {
        // The callers pass centres below y 0, so only the upper part of the stretched sphere can
        // rise above the ground as a rounded hill.
        var e = new Entity("Hill");
        e.Transform.SetParent(park, false);
        e.Transform.Position = at;
        e.Transform.LocalScale = size;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        r.SharedMaterial = new Material(colour, "Hill") { Smoothness = 0.05f, Specular = 0.02f };
        r.ShadowCasting = false;
    }

    private static readonly Color[] Crowns = { Color.FromHex("#4CAF50"), Color.FromHex("#66BB6A"), Color.FromHex("#2E9E5B"), Color.FromHex("#8BC34A") };

    private static void Tree(Transform park, Vector3 at, float size, int i)
    {
        var e = new Entity("Tree");
        e.Transform.SetParent(park, false);
        e.Transform.Position = at;
        // Scales trunk and crown together about the foot of the tree. The trunk is 1.6 high and
        // centred at 0.8, so it starts at the ground whatever the scale; at 1.4 its top is at
        // 2.24.
        e.Transform.LocalScale = new Vector3(size);
        LevelArt.Cylinder(e, 0.35f, 1.6f, Color.FromHex("#8D6E63"), new Vector3(0, 0.8f, 0));
        // The index also decides the side in BuildPark, so with four colours the left trees use
        // only entries 0 and 2 and the right ones only 1 and 3. Changing the number of colours
        // changes that split.
        var crown = Crowns[i % Crowns.Length];
        LevelArt.Sphere(e, 2.1f, crown, new Vector3(0, 2.3f, 0));
        LevelArt.Sphere(e, 1.4f, LevelArt.Lighter(crown), new Vector3(0.5f, 2.9f, -0.3f));
    }

    /// <summary>
    /// One material shared by every puff of every cloud, so a change to it at run time shows on all
    /// of them. Unlit keeps the undersides from turning grey.
    /// </summary>
    private static readonly Material CloudMaterial = new(Color.White, "Cloud") { Unlit = true };

    private static void Cloud(Transform park, Vector3 at, float size)
    {
        var e = new Entity("Cloud");
        e.Transform.SetParent(park, false);
        e.Transform.Position = at;
        for (int i = 0; i < 4; i++)
        {
            // Puffs shrink from left to right and every second one is raised. For size 4 they
            // measure 4, 3.4, 2.8 and 2.2, at x -3.6, -1.2, 1.2 and 3.6, with the second and
            // fourth lifted by 1.
            var puff = LevelArt.Sphere(e, size * (1f - i * 0.15f), Color.White, new Vector3((i - 1.5f) * size * 0.6f, (i % 2) * size * 0.25f, 0), CloudMaterial);
            // Relies on LevelArt.Sphere returning an entity that carries its own MeshRenderer;
            // without one this line would throw.
            puff.GetComponent<MeshRenderer>()!.ShadowCasting = false;
        }
    }

    // ------------------------------------------------------------------ impact effects

    private static void BuildImpactEffects()
    {
        // The manager outlives loads; with its pools intact the next arena load takes it over as it is.
        if (HitParticlesManager.TakeOver() != null) return;
        var root = new Entity("Hit Particles Manager");
        var manager = root.AddComponent<HitParticlesManager>();
        var sparks = new Entity("Sparks Pool");
        // Both pools hang under the manager's root, so they are kept or lost together with it. A
        // further pool needs the same parent to be there when the manager is taken over.
        sparks.Transform.SetParent(root.Transform, false);
        var sparkPool = sparks.AddComponent<PoolHandler>();
        sparkPool.TemplatesToPoolFrom.Add(ArenaEffects.HitSparks);
        sparkPool.MaxPoolSize = 8;
        var dust = new Entity("Concrete Impact Pool");
        dust.Transform.SetParent(root.Transform, false);
        var dustPool = dust.AddComponent<PoolHandler>();
        dustPool.TemplatesToPoolFrom.Add(ArenaEffects.GroundDust);
        dustPool.MaxPoolSize = 10;
        manager.ImpactPools.SparksParticle = sparkPool;
        manager.ImpactPools.ConcreteImpactPool = dustPool;
    }

    // ------------------------------------------------------------------ the screen

    /// <summary>The screen, not yet wired to a game manager (<see cref="ArenaScreen.Bind"/>).</summary>
    private static ArenaScreen BuildScreen()
    {
        // Every overlay is built in full and only then switched off, so the references stored on
        // ArenaScreen are complete before anything is shown. Later code shows and hides these
        // entities and does not have to create them.
        var canvas = UiBuilder.Canvas("Arena Canvas", 10);
        var root = canvas.Transform;
        var s = canvas.Entity.AddComponent<ArenaScreen>();

        // Touches anywhere that is not a control aim and shoot.
        var touchPanel = UiBuilder.Panel("Touch Area Panel", root);
        // Created ahead of the buttons, dialogs and banner, so those lie above it and get their
        // touches first. Build hands this panel to the weapon rig as its touch area.
        var touchArea = UiBuilder.Panel("Touch Input Area", touchPanel.Transform);
        s.TouchAreaPanel = touchPanel.Entity;
        s.TouchInputArea = touchArea;

        s.Vignette = ChargeVignette.Build(root);

        var safe = UiBuilder.Panel("Safe Area", root);
        s.SafeArea = safe.Entity.AddComponent<SafeAreaScript>();

        // Level label and score, top centre.
        var labelCard = UiBuilder.Rect("Level Card", safe.Transform, new Vector2(0.5f, 1f), new Vector2(380, 118), new Vector2(0, -90));
        // The corner radius is half the card's height, 118 / 2 = 59, which makes the ends fully
        // round. The score card (84 and 42), its fill (72 and 36) and the hint cards (150 and 75)
        // follow the same rule, so change height and radius together.
        UiBuilder.Image(labelCard, Cream, 59).OutlineColor = Ink.WithAlpha(0.35f);
        var levelText = UiBuilder.Title(UiBuilder.Panel("Level Label", labelCard.Transform), string.Format(System.Globalization.CultureInfo.InvariantCulture, GameUi.LevelFormat, 1), 66, Ink, Cream);
        levelText.OutlineWidth = 0f;
        levelText.ShadowColor = Color.Clear;
        s.LevelText = levelText;

        var scoreCard = UiBuilder.Rect("Score Card", safe.Transform, new Vector2(0.5f, 1f), new Vector2(250, 84), new Vector2(0, -196));
        UiBuilder.Image(scoreCard, Ink.WithAlpha(0.78f), 42);
        // Six units smaller than the card on each side, which leaves a dark rim around the bar.
        var fillRt = UiBuilder.Rect("Score Fill", scoreCard.Transform, new Vector2(0.5f, 0.5f), new Vector2(238, 72));
        var fill = UiBuilder.Image(fillRt, Green, 36);
        // Progress is shown by revealing a share of the image from 0 to 1, not by resizing the
        // rectangle, so the rounded shape is not squashed at low scores.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var scoreText = UiBuilder.Title(UiBuilder.Panel("Score", scoreCard.Transform), "0/1", 50, Cream, Ink);
        var score = scoreCard.Entity.AddComponent<ScoreLabel>();
        score.Label = scoreText;
        score.Fill = fill;
        s.Score = score;

        // Pause (top left), retry and skip (top right).
        var pause = UiBuilder.Button("Pause Button", safe.Transform, new Vector2(0f, 1f), new Vector2(124, 124), Blue, "", 40, Cream, new Vector2(100, -90));
        // The button was made with an empty caption; these bars are its face.
        PauseGlyph(pause.Transform);
        // Must be stored before the pause screen is built, because the outer red dot is attached
        // to this button through the field.
        s.PauseButton = pause;
        s.ResetButton = UiBuilder.Button("Reset Button", safe.Transform, new Vector2(1f, 1f), new Vector2(190, 110), Orange, "Retry", 46, Cream, new Vector2(-125, -90));
        var skip = UiBuilder.Button("Skip Button", safe.Transform, new Vector2(1f, 1f), new Vector2(190, 96), Pink, "Skip ▶", 42, Cream, new Vector2(-125, -208));

        // The skip choice: the free skip while it lasts, then the skip for a video.
        var skipDim = UiBuilder.Dimmer("Skip Choice", root, Ink.WithAlpha(0.55f));
        var skipCard = UiBuilder.Rect("Skip Card", skipDim.Transform, new Vector2(0.5f, 0.5f), new Vector2(820, 560));
        UiBuilder.Image(skipCard, Cream, 60);
        UiBuilder.Title(UiBuilder.Rect("Skip Title", skipCard.Transform, new Vector2(0.5f, 0.8f), new Vector2(760, 120)), "Skip this level?", 70, Ink, Cream).OutlineWidth = 0f;
        // This button and the video one below share the same anchor and size, so they are
        // alternatives: with both active, one would cover the other.
        var freeSkip = UiBuilder.Button("Free Skip Button", skipCard.Transform, new Vector2(0.5f, 0.45f), new Vector2(620, 140), Green, "Free skip ▶", 56, Cream);
        var adSkip = UiBuilder.Button("Ad Skip Button", skipCard.Transform, new Vector2(0.5f, 0.45f), new Vector2(620, 140), Blue, "▶ Watch a video", 52, Cream);
        var closeSkip = UiBuilder.Button("Close Skip", skipCard.Transform, new Vector2(0.5f, 0.14f), new Vector2(300, 90), Color.FromHex("#9AA5B1"), "Not now", 40, Cream);
        var skipChoice = skipDim.Entity.AddComponent<SkipChoice>();
        skipChoice.Panel = skipDim.Entity;
        s.SkipChoice = skipChoice;
        s.SkipButton = skip;
        s.CloseSkipButton = closeSkip;
        s.FreeSkipButton = freeSkip;
        s.AdSkipButton = adSkip;
        skipDim.Entity.SetActive(false);

        // Pause screen: resume, retry, home.
        var pauseDim = UiBuilder.Dimmer("Pause Screen", root, Ink.WithAlpha(0.6f));
        var pauseCard = UiBuilder.Rect("Pause Card", pauseDim.Transform, new Vector2(0.5f, 0.52f), new Vector2(760, 820));
        UiBuilder.Image(pauseCard, Cream, 70);
        UiBuilder.Title(UiBuilder.Rect("Paused", pauseCard.Transform, new Vector2(0.5f, 0.84f), new Vector2(700, 150)), "Paused", 110, Orange, Ink);
        s.ResumeButton = UiBuilder.Button("Resume Button", pauseCard.Transform, new Vector2(0.5f, 0.58f), new Vector2(560, 150), Green, "Resume ▶", 64, Cream);
        var home = UiBuilder.Button("Home Button", pauseCard.Transform, new Vector2(0.5f, 0.34f), new Vector2(560, 130), Blue, "Main menu", 56, Cream);
        var homeScript = home.Entity.AddComponent<HomeAndMainMenu>();
        // Tells the home script which arena it is leaving. It gets two red dots: one on the home
        // button, seen only with the pause screen open, and one on the pause button, which stays
        // visible during play.
        homeScript.GameplaySceneIs = SceneNames.GameArea_Bonkaroo;
        homeScript.HomeBtn = home;
        (homeScript.RedDot, homeScript.RedDotText) = UiBuilder.RedDot(home.Transform, 64);
        (homeScript.RedDotOutside, homeScript.RedDotOutsideText) = UiBuilder.RedDot(s.PauseButton!.Transform, 52);
        s.Home = homeScript;
        var retry = UiBuilder.Button("Pause Retry", pauseCard.Transform, new Vector2(0.5f, 0.13f), new Vector2(420, 110), Orange, "Retry", 50, Cream);
        s.PauseRetryButton = retry;
        s.PauseScreen = pauseDim.Entity;
        pauseDim.Entity.SetActive(false);

        // First-play tutorial (shown only when the first-visit flag is up).
        var tutorial = UiBuilder.Panel("Tutorial Screen", root);
        Hint(tutorial.Transform, "Tap to shoot!", new Vector2(0.5f, 0.32f));
        s.TutorialScreen = tutorial.Entity;
        tutorial.Entity.SetActive(false);

        // The charge tutorial: hold, then release. It lets touches through to the touch area.
        var charge = UiBuilder.Panel("Charge Tutorial Screen", root);
        var focus = UiBuilder.Panel("Charge Tutorial Focus", charge.Transform);
        UiBuilder.Image(focus, Ink.WithAlpha(0.35f));
        var ring = UiBuilder.Rect("Hold Ring", focus.Transform, new Vector2(0.5f, 0.4f), new Vector2(260, 260));
        // The fill is clear, so only the 14 wide outline shows; a radius of 130 on a 260 square
        // makes it a circle.
        var ringImg = UiBuilder.Image(ring, Color.Clear, 130);
        ringImg.OutlineColor = Cream;
        ringImg.OutlineWidth = 14f;
        var hold = UiBuilder.Panel("Charge Hold Hint", charge.Transform);
        Hint(hold.Transform, "Hold to charge!", new Vector2(0.5f, 0.26f));
        var shoot = UiBuilder.Panel("Charge Shoot Hint", charge.Transform);
        Hint(shoot.Transform, "Let go to fire!", new Vector2(0.5f, 0.26f));
        s.ChargeTutorialScreen = charge.Entity;
        s.ChargeTutorialFocus = focus.Entity;
        s.ChargeTutorialHold = hold.Entity;
        s.ChargeTutorialShoot = shoot.Entity;
        // The parts are switched off one by one as well as through their parent, so turning on the
        // charge screen alone shows nothing until a part is chosen. The two hints share one
        // position and are meant to appear in turn.
        focus.Entity.SetActive(false);
        hold.Entity.SetActive(false);
        shoot.Entity.SetActive(false);
        charge.Entity.SetActive(false);

        // The ad-break overlay before a level-complete ad.
        var adBreak = UiBuilder.Dimmer("Ad Break", root, Ink.WithAlpha(0.7f));
        var adCard = UiBuilder.Rect("Ad Break Card", adBreak.Transform, new Vector2(0.5f, 0.5f), new Vector2(720, 300));
        UiBuilder.Image(adCard, Cream, 60);
        UiBuilder.Title(UiBuilder.Panel("Ad Break Text", adCard.Transform), "Ad break…", 84, Ink, Cream).OutlineWidth = 0f;
        s.AdBreak = adBreak.Entity;
        adBreak.Entity.SetActive(false);

        // The level-complete banner.
        var win = UiBuilder.Rect("Win Banner", root, new Vector2(0.5f, 0.71f), new Vector2(980, 300));
        UiBuilder.Image(win, Orange, 80).OutlineColor = Cream;
        UiBuilder.Title(UiBuilder.Rect("Win Title", win.Transform, new Vector2(0.5f, 0.6f), new Vector2(940, 160)), "LEVEL COMPLETE!", 96, Cream, Ink);
        UiBuilder.Label(UiBuilder.Rect("Win Stars", win.Transform, new Vector2(0.5f, 0.22f), new Vector2(600, 90)), "★ ★ ★", 72, Color.FromHex("#FFE45C"));
        // Build passes this entity on to WinCelebration, which is run by the game manager's win
        // event.
        s.WinBanner = win.Entity;
        win.Entity.SetActive(false);

        // Every button's click sound: forward ones sound "play", the ones that go back or close sound "back".
        Click(ClickType.BackBtn, pause, closeSkip, home);
        Click(ClickType.PlayBtn, s.ResetButton, skip, freeSkip, adSkip, s.ResumeButton, retry);
        // Built after the pause screen, so the settings open on top of it; the gear on the pause
        // card needs the finished panel to refer to.
        s.Settings = SettingsPanel.Build(root);
        SettingsPanel.AddGearButton(pauseCard.Transform, s.Settings, new Vector2(1f, 1f), new Vector2(-70, -70));

        // Has to stay the last step: it records the screen with all overlays closed, which is what
        // Restore returns to on a reload. Anything added or switched below it would be missing
        // from that record.
        s.Capture();
        return s;
    }

    private static void Click(ClickType type, params Button[] buttons)
    {
        foreach (var b in buttons) Audio_OnClick.On(b, type);
    }

    private static void Hint(Transform parent, string text, Vector2 anchor)
    {
        var card = UiBuilder.Rect("Hint Card", parent, anchor, new Vector2(760, 150));
        UiBuilder.Image(card, Ink.WithAlpha(0.8f), 75);
        UiBuilder.Title(UiBuilder.Panel("Hint", card.Transform), text, 68, Cream, Ink);
    }

    private static void PauseGlyph(Transform button)
    {
        // Steps by 2 so that i takes only -1 and 1. The bars are 20 wide and centred at -17 and
        // 17, which leaves a gap of 14 between them.
        for (int i = -1; i <= 1; i += 2)
        {
            var bar = UiBuilder.Rect("Bar", button, new Vector2(0.5f, 0.5f), new Vector2(20, 56), new Vector2(i * 17, 0));
            UiBuilder.Image(bar, Cream, 8);
        }
    }
}
